using System.Reflection;

namespace Junction.Engine.Paths;

/// <summary>How a host draws a <see cref="BezierPath"/>: bands laid along it, which a game describes and the host draws without knowing what they show.</summary>
/// <remarks>
/// The bands are drawn in order, later over earlier. A path's look is its object's enabled <see cref="PathStyle"/>'s,
/// else its runtime's <see cref="GameRuntime.PathLook"/>. A host builds a path's mesh again when its look is another
/// object, so a look is made once and not changed: a style that changes makes a new one.
/// </remarks>
public sealed class PathLook
{
    /// <summary>A look of <paramref name="bands"/>, drawn in order.</summary>
    public PathLook(IReadOnlyList<PathBand> bands)
    {
        ArgumentNullException.ThrowIfNull(bands);
        Bands = [.. bands];
    }

    /// <summary>A plain white band one unit wide, the look of a path when no content assembly declares one.</summary>
    public static PathLook Plain { get; } = new([new PathBand(-0.5f, 0.5f, 0.02f, Color.White)]);

    /// <summary>The bands, later over earlier.</summary>
    public IReadOnlyList<PathBand> Bands { get; }

    /// <summary>The look that <paramref name="assemblies"/> declare for paths without a style (<see cref="ContentPathLookAttribute"/>), or <see cref="Plain"/>.</summary>
    /// <exception cref="InvalidOperationException">The declared type is not a <see cref="PathStyle"/> that can be made, or more than one is declared.</exception>
    public static PathLook DeclaredBy(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        PathLook? found = null;
        Type? foundBy = null;
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var declared in assembly.GetCustomAttributes<ContentPathLookAttribute>())
            {
                if (foundBy is not null)
                {
                    throw new InvalidOperationException($"two default path looks are declared: {foundBy.FullName} and {declared.Style.FullName}");
                }
                if (!typeof(PathStyle).IsAssignableFrom(declared.Style) || declared.Style.GetConstructor(Type.EmptyTypes) is null || declared.Style.IsAbstract)
                {
                    throw new InvalidOperationException($"{declared.Style.FullName} (named by {assembly.GetName().Name}) is not a {nameof(PathStyle)} with a public parameterless constructor");
                }
                found = ((PathStyle)Activator.CreateInstance(declared.Style)!).Look;
                foundBy = declared.Style;
            }
        }
        return found ?? Plain;
    }
}

/// <summary>One band of a <see cref="PathLook"/>: a strip between two sideways offsets from the path, solid or dashed.</summary>
/// <param name="From">The strip's one side, in world units along the path's normal (<see cref="BezierPath.GetNormal"/>); negative is the other way.</param>
/// <param name="To">The strip's other side, as <paramref name="From"/>.</param>
/// <param name="Lift">Height above the path in world units, so a band over another (or over the ground) does not fight with it.</param>
/// <param name="Color">The colour, shaded by the scene's light.</param>
/// <param name="Dash">Length along the path of each dash and of each gap between; zero or less for a solid band.</param>
public readonly record struct PathBand(float From, float To, float Lift, Color Color, float Dash = 0f);

/// <summary>A component that gives the <see cref="BezierPath"/> on the same object its look; a game derives its own.</summary>
/// <remarks>Disabled, it is ignored and the path takes its runtime's <see cref="GameRuntime.PathLook"/>.</remarks>
public abstract class PathStyle : Behaviour
{
    /// <summary>The look, the same object while the style does not change.</summary>
    public abstract PathLook Look { get; }
}

/// <summary>Declares the look of a content assembly's paths that have no style: that of a <see cref="PathStyle"/> made with its defaults.</summary>
/// <param name="style">A <see cref="PathStyle"/> type with a public parameterless constructor.</param>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ContentPathLookAttribute(Type style) : Attribute
{
    /// <summary>The style whose defaults give the look.</summary>
    public Type Style { get; } = style;
}
