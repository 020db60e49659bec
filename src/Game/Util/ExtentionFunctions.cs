using System.Globalization;
using System.Numerics;
using System.Text;
using Junction.Engine;
using Junction.Engine.Rendering;
using Junction.Engine.Widgets;
using PhysicsQueries = Junction.Engine.Physics.Physics;

namespace Base;

/// <summary>The framework's static toolbox: numbers, angles, transforms, character tests and the save-name rules.</summary>
/// <remarks>All arithmetic is in single-precision floats.</remarks>
public static class ExtentionFunctions
{
    /// <summary>Whether a text may serve as a saved value's name.</summary>
    public enum SaveNameViabilityStatus
    {
        /// <summary>Usable unchanged.</summary>
        Viable = 0,

        /// <summary>Empty or exactly "Null".</summary>
        Null = 1,

        /// <summary>1 to 3 characters.</summary>
        Incomplete = 2,

        /// <summary>4 or more characters, at least one a decimal digit.</summary>
        HasDigits = 3,
    }

    /// <summary>Sets the rectangle's upper-right offset, then its lower-left offset, to <paramref name="vector2"/>.</summary>
    public static void MoveUIObject(RectTransform rectTransform, Vector2 vector2)
    {
        rectTransform.OffsetMax = vector2;
        rectTransform.OffsetMin = vector2;
    }

    /// <summary>Where <paramref name="ray"/> first hits a collider on a layer of <paramref name="Mask"/>, without length limit; (0, 0, 0) when nothing is hit.</summary>
    public static Vector3 GetWorldPosition(Ray ray, int Mask) =>
        PhysicsQueries.Raycast(ray, out var hit, float.PositiveInfinity, Mask) ? hit.Point : Vector3.Zero;

    /// <summary>Where the camera's ray through a screen point first hits a collider on a layer of <paramref name="Mask"/>; (0, 0, 0) when nothing is hit.</summary>
    public static Vector3 GetWorldPosition(Vector3 vector3, Camera cam, int Mask) =>
        GetWorldPosition(cam.ScreenPointToRay(new Vector2(vector3.X, vector3.Y)), Mask);

    /// <summary>The transform whose collider the camera's ray through a screen point hits first on a layer of <paramref name="mask"/>; null when none is hit.</summary>
    public static Transform? GetWorldObject(Vector3 vec3, Camera cam, int mask) =>
        PhysicsQueries.Raycast(cam.ScreenPointToRay(new Vector2(vec3.X, vec3.Y)), out var hit, float.PositiveInfinity, mask) ? hit.Transform : null;

    /// <summary>(<paramref name="objectToPush"/> - (mainObj.x, mainObj.y - <paramref name="yMinus"/>, mainObj.z)) * <paramref name="force"/>.</summary>
    public static Vector3 GetHitPosition(Vector3 mainObj, Vector3 objectToPush, float yMinus, float force) =>
        (objectToPush - new Vector3(mainObj.X, mainObj.Y - yMinus, mainObj.Z)) * force;

    /// <summary><paramref name="value"/> rounded to <paramref name="digits"/> decimal places, halves to even; negative digits round to tens, hundreds.</summary>
    public static float Round(float value, int digits)
    {
        var scale = MathF.Pow(10f, digits);
        var x = value * scale;
        return MathF.Round(x, MidpointRounding.ToEven) / scale;
    }

    /// <summary><paramref name="value"/> times <paramref name="multiplier"/>.</summary>
    public static float Multi(float value, float multiplier) => value * multiplier;

    /// <summary>Maps <paramref name="value"/> from [from1, to1] onto [from2, to2]; an empty source range divides by zero under float rules.</summary>
    public static float Remap(float value, float from1, float to1, float from2, float to2) =>
        ((value - from1) / (to1 - from1) * (to2 - from2)) + from2;

    /// <summary>Clamps an angle in degrees between <paramref name="min"/> and <paramref name="max"/> on the circle; the result lies in [0, 360).</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        var a = Wrap(angle);
        var m = Wrap(min);
        var mx = Wrap(max);
        var first = Upper(a) == Upper(m) ? Fold(a) > Fold(m) : Fold(a) < Fold(m);
        var c = first ? a : m;
        var second = Upper(c) == Upper(mx) ? Fold(c) < Fold(mx) : Fold(c) > Fold(mx);
        return second ? c : mx;

        static float Wrap(float t) => t - (MathF.Floor(t / 360f) * 360f);
        static bool Upper(float t) => t > 180f;
        static float Fold(float t) => t > 180f ? t - 180f : t;
    }

    /// <summary>Sets the local scale of <paramref name="objToEnlarge"/> to <paramref name="Size"/> on every axis.</summary>
    public static void ResizeObject(Transform objToEnlarge, float Size) => objToEnlarge.LocalScale = new Vector3(Size, Size, Size);

    /// <summary>Whether every character is a Unicode letter; true for empty text.</summary>
    public static bool IsAllLetters(string s)
    {
        foreach (var c in s)
        {
            if (!char.IsLetter(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether every character is a Unicode decimal digit; true for empty text.</summary>
    public static bool IsAllDigits(string s)
    {
        foreach (var c in s)
        {
            if (!char.IsDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether every character is a letter or a decimal digit; true for empty text.</summary>
    public static bool IsAllLettersOrDigits(string s)
    {
        foreach (var c in s)
        {
            if (!char.IsLetterOrDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The number that an all-digit text spells, else 0 (also 0 for empty text).</summary>
    /// <remarks>Digits of any script count by their value.</remarks>
    public static float IsFloat(string s)
    {
        if (s.Length == 0 || !IsAllDigits(s))
        {
            return 0f;
        }
        var ascii = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            ascii.Append((char)('0' + (int)char.GetNumericValue(c)));
        }
        return float.Parse(ascii.ToString(), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>Whether <paramref name="obj"/> may serve unchanged as a saved value's name.</summary>
    public static SaveNameViabilityStatus IsVaibleForSave(string obj)
    {
        if (obj.Length <= 3 && obj != "Null" && obj.Length != 0)
        {
            return SaveNameViabilityStatus.Incomplete;
        }
        if (obj == "Null" || obj.Length == 0)
        {
            return SaveNameViabilityStatus.Null;
        }
        foreach (var c in obj)
        {
            if (char.IsDigit(c))
            {
                return SaveNameViabilityStatus.HasDigits;
            }
        }
        return SaveNameViabilityStatus.Viable;
    }

    /// <summary>A text usable as a saved value's name made from <paramref name="obj"/>, or empty text when none can be.</summary>
    public static string MakeViable(string obj)
    {
        var status = IsVaibleForSave(obj);
        switch (status)
        {
            case SaveNameViabilityStatus.Viable:
                return obj;
            case SaveNameViabilityStatus.Null:
                Log.Info("Name was " + status);
                return "";
            case SaveNameViabilityStatus.Incomplete:
                Log.Info(obj + " Was " + status);
                return obj + "_Completed_Part";
            default:
                Log.Info(obj + " " + status);
                var rest = new StringBuilder(obj.Length);
                var letters = 0;
                foreach (var c in obj)
                {
                    if (char.IsDigit(c))
                    {
                        continue;
                    }
                    rest.Append(c);
                    if (char.IsLetter(c))
                    {
                        letters++;
                    }
                }
                return letters < 4 ? "" : rest.ToString();
        }
    }
}
