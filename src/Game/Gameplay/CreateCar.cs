using System.Numerics;
using Junction.Engine;

/// <summary>Layout of a lane's line of cars.</summary>
public sealed class CreateCar
{
    /// <summary>Level data; no operation reads it.</summary>
    public List<Transform> cars = [];

    /// <summary>Number of cars in the line (level data; no operation reads it).</summary>
    public int carAmonunt;

    /// <summary>Position of the first car; its x is where the sign stands at this lane.</summary>
    public Vector3 firstPosition;

    /// <summary>Offset from a car to the car behind it.</summary>
    public Vector3 positionDiff;

    /// <summary>Direction of travel (level data; no operation reads it).</summary>
    public CarManager.Direction _direction;
}
