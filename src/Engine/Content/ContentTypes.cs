using System.Reflection;

namespace Junction.Engine.Content;

/// <summary>Finds the types that content files name, by simple or full name.</summary>
/// <remarks>
/// Searched: the engine, every loaded assembly whose name starts with <c>Junction.</c> (and the
/// <c>Junction.</c> assemblies those reference), and any assembly given to <see cref="Register"/>.
/// A simple name must be unique among the candidates of the kind looked for (components, or any
/// type for data); full names always win. Thread-safe.
/// </remarks>
public static class ContentTypes
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<Assembly> Registered = [];
    private static readonly HashSet<Assembly> Indexed = [];
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);

    /// <summary>Adds <paramref name="assembly"/> to the searched assemblies.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            Registered.Add(assembly);
        }
    }

    /// <summary>Finds the type called <paramref name="name"/> among those that pass <paramref name="filter"/>.</summary>
    /// <param name="name">A simple name (unique among candidates) or a full name.</param>
    /// <param name="filter">Which types count as candidates, for example component types only.</param>
    /// <param name="type">The type found.</param>
    /// <param name="error">Why nothing was found: unknown, or ambiguous with the candidates' full names.</param>
    public static bool TryFind(string name, Func<Type, bool> filter, out Type type, out string error)
    {
        lock (Gate)
        {
            Refresh();
            if (ByFullName.TryGetValue(name, out var full) && filter(full))
            {
                type = full;
                error = "";
                return true;
            }
            if (BySimpleName.TryGetValue(name, out var list))
            {
                Type? only = null;
                var count = 0;
                foreach (var t in list)
                {
                    if (filter(t))
                    {
                        only = t;
                        count++;
                    }
                }
                if (count == 1)
                {
                    type = only!;
                    error = "";
                    return true;
                }
                if (count > 1)
                {
                    var names = list.Where(filter).Select(t => t.FullName).Order(StringComparer.Ordinal);
                    type = null!;
                    error = $"type name '{name}' is ambiguous: {string.Join(", ", names)}; use the full name";
                    return false;
                }
            }
            type = null!;
            error = $"unknown type '{name}'";
            return false;
        }
    }

    private static void Refresh()
    {
        var pending = new List<Assembly> { typeof(ContentTypes).Assembly };
        pending.AddRange(Registered);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (IsOurs(a.GetName()))
            {
                pending.Add(a);
            }
        }
        for (var i = 0; i < pending.Count; i++)
        {
            var a = pending[i];
            if (!Indexed.Add(a))
            {
                continue;
            }
            Index(a);
            foreach (var reference in a.GetReferencedAssemblies())
            {
                if (IsOurs(reference))
                {
                    try
                    {
                        pending.Add(Assembly.Load(reference));
                    }
                    catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                    {
                        // A referenced assembly that is not deployed holds no content types.
                    }
                }
            }
        }
    }

    private static bool IsOurs(AssemblyName name) => name.Name is { } n && n.StartsWith("Junction.", StringComparison.Ordinal);

    private static void Index(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.Where(t => t is not null).Select(t => t!)];
        }
        foreach (var t in types)
        {
            if (t.IsGenericTypeDefinition || t.Name.Contains('<', StringComparison.Ordinal) || t.FullName is null)
            {
                continue;
            }
            ByFullName.TryAdd(t.FullName, t);
            if (t.FullName.Contains('+', StringComparison.Ordinal))
            {
                ByFullName.TryAdd(t.FullName.Replace('+', '.'), t);
            }
            if (!BySimpleName.TryGetValue(t.Name, out var list))
            {
                list = [];
                BySimpleName[t.Name] = list;
            }
            if (!list.Contains(t))
            {
                list.Add(t);
            }
        }
    }
}
