namespace Junction.Game.Levels;

/// <summary>One lane of a described level: a straight road on one axis and its line of cars.</summary>
/// <param name="Color">red, blue, green or yellow.</param>
/// <param name="Axis">"x" or "z": the axis the cars drive along.</param>
/// <param name="Dir">+1 or -1: the way the cars drive on the axis.</param>
/// <param name="Offset">The road's fixed other coordinate.</param>
/// <param name="Cars">Cars in the line.</param>
/// <param name="Spacing">Distance between two cars of the line.</param>
/// <param name="Rate">Units a second.</param>
/// <param name="Target">Distance of the target from the origin, on the far side.</param>
/// <param name="First">Distance of the first waiting car from the origin, on the near side.</param>
/// <param name="AtStart">Drives from the start of the level, without the sign.</param>
public sealed record LaneDescription(string Color, string Axis, int Dir, float Offset, int Cars = 3, float Spacing = 12, float Rate = 4, float Target = 22, float First = 6, bool AtStart = false)
{
    /// <summary>Seconds between two cars passing one point of the circulating line.</summary>
    public float Period => Spacing / Rate;
}
