using System.Collections.Concurrent;
using System.Reflection;

namespace Junction.Engine.Content;

/// <summary>A field or settable property that a content file may set.</summary>
internal sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private ContentMember(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
        Type = field?.FieldType ?? property!.PropertyType;
    }

    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    // Shared by the runtimes of every thread; read without a lock.
    private static readonly ConcurrentDictionary<(Type, string), ContentMember?> Cache = new();

    /// <summary>The member called <paramref name="name"/>: instance fields of the type and its bases first, then settable properties; null if none.</summary>
    /// <remarks>The engine's own component state (members of <see cref="Component"/>, the fields of <see cref="Behaviour"/>) is never set from content.</remarks>
    public static ContentMember? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key => Lookup(key.Item1, key.Item2));

    private static ContentMember? Lookup(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Flags);
            if (f is not null && !f.IsLiteral)
            {
                return new ContentMember(f, null);
            }
        }
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            var p = t.GetProperty(name, Flags);
            if (p is not null && p.SetMethod is not null && p.GetIndexParameters().Length == 0)
            {
                return new ContentMember(null, p);
            }
        }
        return null;
    }
}
