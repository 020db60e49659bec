using System.Reflection;

namespace Junction.Engine.Content;

/// <summary>Finds the types that content files name, by simple or full name.</summary>
/// <remarks>
/// Searched: the engine and the assemblies given (a runtime's <see cref="GameRuntimeOptions.ContentAssemblies"/>).
/// A simple name must be unique among the candidates of the kind looked for (components, or any
/// type for data); full names always win. Built once and read only, so thread-safe.
/// </remarks>
public sealed class ContentTypes
{
    private readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    /// <summary>Indexes the engine's types and those of <paramref name="assemblies"/>.</summary>
    public ContentTypes(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        foreach (var assembly in new[] { typeof(ContentTypes).Assembly }.Concat(assemblies).Distinct())
        {
            Index(assembly);
        }
    }

    /// <summary>Finds the type called <paramref name="name"/> among those that pass <paramref name="filter"/>.</summary>
    /// <param name="name">A simple name (unique among candidates) or a full name.</param>
    /// <param name="filter">Which types count as candidates, for example component types only.</param>
    /// <param name="type">The type found.</param>
    /// <param name="error">Why nothing was found: unknown, or ambiguous with the candidates' full names.</param>
    public bool TryFind(string name, Func<Type, bool> filter, out Type type, out string error)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (_byFullName.TryGetValue(name, out var full) && filter(full))
        {
            type = full;
            error = "";
            return true;
        }
        if (_bySimpleName.TryGetValue(name, out var list))
        {
            var candidates = list.Where(filter).ToList();
            if (candidates.Count == 1)
            {
                type = candidates[0];
                error = "";
                return true;
            }
            if (candidates.Count > 1)
            {
                var names = candidates.Select(t => t.FullName).Order(StringComparer.Ordinal);
                type = null!;
                error = $"type name '{name}' is ambiguous: {string.Join(", ", names)}; use the full name";
                return false;
            }
        }
        type = null!;
        error = $"unknown type '{name}'";
        return false;
    }

    private void Index(Assembly assembly)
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
            _byFullName.TryAdd(t.FullName, t);
            if (t.FullName.Contains('+', StringComparison.Ordinal))
            {
                _byFullName.TryAdd(t.FullName.Replace('+', '.'), t);
            }
            if (!_bySimpleName.TryGetValue(t.Name, out var list))
            {
                list = [];
                _bySimpleName[t.Name] = list;
            }
            if (!list.Contains(t))
            {
                list.Add(t);
            }
        }
    }
}
