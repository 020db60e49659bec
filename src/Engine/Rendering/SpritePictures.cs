using System.Numerics;
using System.Reflection;

namespace Junction.Engine.Rendering;

/// <summary>The pictures content may name for a sprite (<see cref="SpriteRenderer.Picture"/>): the engine's <see cref="Circle"/> and those the content assemblies declare.</summary>
/// <remarks>
/// An assembly declares its pictures with <see cref="ContentPicturesAttribute"/>. Built once and read only,
/// so a host may read it from any thread; the pictures are the declared objects themselves, so two sets
/// built from the same assemblies share them.
/// </remarks>
public sealed class SpritePictures
{
    private readonly Dictionary<string, SpritePicture> _byName = new(StringComparer.Ordinal);

    /// <summary>Collects the pictures that <paramref name="assemblies"/> declare, in the order given, then the engine's.</summary>
    /// <exception cref="InvalidOperationException">A holder cannot be made, or two pictures share a name.</exception>
    public SpritePictures(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var all = new List<SpritePicture>();
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var declared in assembly.GetCustomAttributes<ContentPicturesAttribute>())
            {
                if (Activator.CreateInstance(declared.Holder) is not IContentPictures holder)
                {
                    throw new InvalidOperationException($"{declared.Holder.FullName} (named by {assembly.GetName().Name}) is not an {nameof(IContentPictures)}");
                }
                all.AddRange(holder.Pictures);
            }
        }
        all.Add(Circle);
        foreach (var picture in all)
        {
            if (!_byName.TryAdd(picture.Name, picture))
            {
                throw new InvalidOperationException($"two sprite pictures are named '{picture.Name}'");
            }
        }
        All = all;
    }

    /// <summary>A filled white disc, the picture of a sprite that names none.</summary>
    public static SpritePicture Circle { get; } = new("Circle", [new PictureShape.Disc(new Vector2(SpritePicture.Extent / 2f), 122f, Color.White)]);

    /// <summary>Every picture, the declared ones first.</summary>
    public IReadOnlyList<SpritePicture> All { get; }

    /// <summary>Finds the picture named <paramref name="name"/> (exact spelling).</summary>
    public bool TryFind(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SpritePicture? picture) => _byName.TryGetValue(name, out picture);

    /// <summary>The pictures' names, in order, for messages.</summary>
    public string Names => string.Join(", ", All.Select(p => p.Name));
}

/// <summary>Declares the sprite pictures of a content assembly, which its content then names.</summary>
/// <param name="holder">A type with a public parameterless constructor that implements <see cref="IContentPictures"/>.</param>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ContentPicturesAttribute(Type holder) : Attribute
{
    /// <summary>The type that lists the pictures.</summary>
    public Type Holder { get; } = holder;
}

/// <summary>Lists the pictures a content assembly declares (<see cref="ContentPicturesAttribute"/>).</summary>
public interface IContentPictures
{
    /// <summary>The pictures, each made once and shared.</summary>
    IReadOnlyList<SpritePicture> Pictures { get; }
}
