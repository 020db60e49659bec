using System.Text.Json;
using Junction.Engine.Rendering;

namespace Junction.Engine.Content;

/// <summary>The content files of one runtime: scenes, templates and data objects, read and parsed once each.</summary>
/// <remarks>
/// Main thread only. Parsed JSON is cached, never built objects: every instance of a template and
/// every data object loaded is made afresh. The root folder is
/// <see cref="GameRuntimeOptions.ContentRoot"/>, else the environment variable <c>JUNCTION_CONTENT</c>,
/// else <c>content</c> beside the executable, else the nearest parent folder of the executable's
/// folder that holds <c>content/Scenes</c> or <c>content/Resources</c>.
/// </remarks>
public sealed class ContentLibrary
{
    /// <summary>The largest content file read (4 MiB, some eighty times the largest the game ships); a larger one, or an entry that is no regular file, fails the load.</summary>
    public const int MaxFileBytes = 4 << 20;

    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly Dictionary<string, JsonElement> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<string> _provided = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DeferredTemplate> _deferred = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly List<string> _building = [];
    private readonly List<string> _addedThisLoad = [];
    private int _loadDepth;

    private readonly ContentTypes _typeIndex;

    /// <summary>Makes a library reading the content folder <paramref name="root"/>, whose files may name the engine's types and those of <paramref name="assemblies"/>.</summary>
    public ContentLibrary(string root, IEnumerable<System.Reflection.Assembly>? assemblies = null)
    {
        Root = Path.GetFullPath(root);
        _typeIndex = new ContentTypes(assemblies ?? []);
        Pictures = new SpritePictures(assemblies ?? []);
    }

    /// <summary>The sprite pictures its files may name: the engine's and those its assemblies declare.</summary>
    public SpritePictures Pictures { get; }

    /// <summary>The content folder (holding <c>Scenes</c> and <c>Resources</c>).</summary>
    public string Root { get; }

    /// <summary>The library of <paramref name="runtime"/>, made on first use.</summary>
    /// <exception cref="ContentException">No content folder can be found.</exception>
    public static ContentLibrary For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var lib = runtime.TryService<ContentLibrary>();
        if (lib is null)
        {
            var root = FindRoot(runtime.Options.ContentRoot)
                ?? throw new ContentException("content", "$", $"no content folder found beside {AppContext.BaseDirectory} or above it; set JUNCTION_CONTENT");
            lib = new ContentLibrary(root, runtime.Options.ContentAssemblies);
            runtime.SetService(lib);
        }
        return lib;
    }

    /// <summary>The content folder to use: the configured one, else the environment's, else one found from the executable's folder; null if none.</summary>
    public static string? FindRoot(string? configured)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            return configured;
        }
        var env = Environment.GetEnvironmentVariable("JUNCTION_CONTENT");
        if (!string.IsNullOrEmpty(env))
        {
            return env;
        }
        var baseDir = AppContext.BaseDirectory;
        var beside = Path.Combine(baseDir, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(baseDir).Parent; dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Scenes")) || Directory.Exists(Path.Combine(candidate, "Resources")))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The template of the resource file <c>Resources/PATH.json</c>.</summary>
    /// <remarks>The first load builds the template once to check it, so a bad file fails here and not at its first instance.</remarks>
    /// <exception cref="ContentException">The file is missing, is not a template, or fails to build.</exception>
    public Template LoadTemplate(string path)
    {
        var resource = CheckResourcePath(path, "Resources");
        return GetTemplate(resource);
    }

    /// <summary>The templates of every <c>.json</c> file directly in <c>Resources/FOLDER</c>, in ordinal path order; empty when the folder does not exist.</summary>
    /// <remarks>Data object files in the folder are skipped.</remarks>
    public IReadOnlyList<Template> LoadAllTemplates(string folder)
    {
        var result = new List<Template>();
        foreach (var resource in ListFolder(folder))
        {
            if (_deferred.ContainsKey(resource) || !IsDataFile(ReadFile(ResourceFile(resource))))
            {
                result.Add(GetTemplate(resource));
            }
        }
        return result;
    }

    /// <summary>A fresh data object of the file <c>Resources/PATH.json</c>.</summary>
    /// <exception cref="ContentException">The file is missing, is not a data object of type <typeparamref name="T"/>, or holds bad values.</exception>
    public T LoadData<T>(string path) where T : class
    {
        var resource = CheckResourcePath(path, "Resources");
        var file = ResourceFile(resource);
        if (_deferred.TryGetValue(resource, out var deferred) && deferred.Build is not null)
        {
            throw new ContentException(file, "$", $"'{resource}' is not a data object file", resource);
        }
        var root = ReadFile(file);
        if (!IsDataFile(root))
        {
            throw new ContentException(file, "$", $"'{resource}' is not a data object file", resource);
        }
        return BuildData<T>(file, root) ?? throw new ContentException(file, "$.type", $"'{resource}' does not hold a {typeof(T).Name}", typeof(T).Name);
    }

    /// <summary>Fresh data objects of type <typeparamref name="T"/> (or derived) of every data file directly in <c>Resources/FOLDER</c>, in ordinal path order.</summary>
    /// <remarks>Template files and data objects of other types in the folder are skipped; a data file naming an unknown type is an error.</remarks>
    public IReadOnlyList<T> LoadAllData<T>(string folder) where T : class
    {
        var result = new List<T>();
        foreach (var resource in ListFolder(folder))
        {
            if (_deferred.TryGetValue(resource, out var deferred) && deferred.Build is not null)
            {
                continue;
            }
            var file = ResourceFile(resource);
            var root = ReadFile(file);
            if (IsDataFile(root) && BuildData<T>(file, root) is { } data)
            {
                result.Add(data);
            }
        }
        return result;
    }

    /// <summary>Builds the roots of the scene file <c>Scenes/NAME.json</c>, detached and in file order.</summary>
    /// <exception cref="ContentException">The file is missing or fails to build; nothing is left to place.</exception>
    public IReadOnlyList<SceneObject> BuildScene(string name)
    {
        var scene = CheckResourcePath(name, "Scenes");
        var file = $"Scenes/{scene}.json";
        var root = ReadFile(file);
        var build = new FileBuild(this, file);
        build.RequireKind(root, JsonValueKind.Object, "$", "a scene object {\"objects\": [...]}");
        build.CheckKeys(root, "$", ["objects"], "a scene file");
        var roots = new List<SceneObject>();
        if (root.TryGetProperty("objects", out var objects))
        {
            build.RequireKind(objects, JsonValueKind.Array, "$.objects", "an array of nodes");
            var i = 0;
            foreach (var node in objects.EnumerateArray())
            {
                roots.Add(build.BuildNode(node, FileBuild.Index("$.objects", i++)));
            }
        }
        build.ApplyPending();
        return roots;
    }

    /// <summary>Adds a template held as a description at <paramref name="path"/>, expanded and built only when first used.</summary>
    /// <remarks>
    /// For many templates expanded from descriptions that were checked when they were read: listing and
    /// loading them costs nothing until an instance (or an inspection) needs the tree, so a game with many
    /// levels boots as fast as one with a few. <paramref name="expand"/> runs at most once.
    /// </remarks>
    /// <param name="path">The resource path, listed as if it were the file <c>Resources/PATH.json</c>.</param>
    /// <param name="name">The name of the template's root object.</param>
    /// <param name="expand">Makes the template's object tree as content JSON.</param>
    /// <exception cref="ContentException">The path is not a resource path, or a file on disk already holds it.</exception>
    public void ProvideDeferred(string path, string name, Func<JsonElement> expand)
    {
        ArgumentNullException.ThrowIfNull(expand);
        Provide(path, new DeferredTemplate(name, expand, null));
    }

    private void Provide(string path, DeferredTemplate template)
    {
        ArgumentException.ThrowIfNullOrEmpty(template.Name);
        var resource = CheckResourcePath(path, "Resources");
        var file = ResourceFile(resource);
        if (!_provided.Contains(resource) && File.Exists(Path.Combine(Root, file)))
        {
            throw new ContentException(file, "$", $"'{resource}' is both a file and a described resource; remove one of them", resource);
        }
        _provided.Add(resource);
        _files.Remove(file);
        _templates.Remove(resource);
        _deferred[resource] = template;
    }

    /// <summary>Adds a template at <paramref name="path"/> whose trees are built by code, each instance afresh, only when first used.</summary>
    /// <remarks>
    /// For templates made straight from a typed description: <paramref name="build"/> makes a detached tree
    /// through the components' own members, as the content loader would from a file, and no callbacks run
    /// until the tree is placed. It may build instances of other templates with <see cref="BuildInstance"/>.
    /// </remarks>
    /// <param name="path">The resource path, listed as if it were the file <c>Resources/PATH.json</c>.</param>
    /// <param name="name">The name of the template's root object.</param>
    /// <param name="build">Makes a fresh detached tree.</param>
    /// <exception cref="ContentException">The path is not a resource path, or a file on disk already holds it.</exception>
    public void ProvideBuilt(string path, string name, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Provide(path, new DeferredTemplate(name, null, build));
    }

    /// <summary>A fresh detached tree of the template <c>Resources/PATH.json</c>, to become part of a tree built by code.</summary>
    /// <exception cref="ContentException">The template is missing, fails to build, or contains an instance of the one being built.</exception>
    public SceneObject BuildInstance(string path)
    {
        var resource = CheckResourcePath(path, "Resources");
        if (_building.Contains(resource))
        {
            throw new ContentException(ResourceFile(resource), "$", $"template '{resource}' contains an instance of itself ({string.Join(" -> ", _building)} -> {resource})", resource);
        }
        GetTemplate(resource);
        return BuildTemplateTree(resource);
    }

    internal Type FindComponentType(string name, FileBuild build, string path) => FindType(name, component: true, build, path);

    /// <summary>The template named by a <c>{"template": path}</c> value of another file.</summary>
    internal Template FindTemplate(string path, FileBuild from, string jsonPath)
    {
        var resource = CheckReference(path, from, jsonPath);
        return GetTemplate(resource);
    }

    /// <summary>A fresh tree of the template named by an instance node of another file.</summary>
    internal SceneObject BuildInstanceOf(string path, FileBuild from, string jsonPath)
    {
        var resource = CheckReference(path, from, jsonPath);
        if (_building.Contains(resource))
        {
            throw from.Error(jsonPath, $"template '{resource}' contains an instance of itself ({string.Join(" -> ", _building)} -> {resource})", resource);
        }
        GetTemplate(resource);
        return BuildTemplateTree(resource);
    }

    private string CheckReference(string path, FileBuild from, string jsonPath)
    {
        if (!IsValidPath(path))
        {
            throw from.Error(jsonPath, $"'{path}' is not a resource path (relative, '/'-separated, no extension)", path);
        }
        if (!_provided.Contains(path) && !File.Exists(Path.Combine(Root, ResourceFile(path))))
        {
            throw from.Error(jsonPath, $"unknown template '{path}'", path);
        }
        return path;
    }

    private Template GetTemplate(string resource)
    {
        if (_templates.TryGetValue(resource, out var cached))
        {
            return cached;
        }
        if (_deferred.TryGetValue(resource, out var deferred))
        {
            var lazy = new Template(deferred.Name, resource, () => BuildTemplateTree(resource), deferred: true);
            _templates[resource] = lazy;
            return lazy;
        }
        var file = ResourceFile(resource);
        if (!_loading.Add(resource))
        {
            throw new ContentException(file, "$", $"template '{resource}' contains an instance of itself", resource);
        }
        _loadDepth++;
        try
        {
            var root = ReadFile(file);
            if (root.ValueKind != JsonValueKind.Object || IsDataFile(root))
            {
                throw new ContentException(file, "$", $"'{resource}' is not a template: a template file holds one object node", resource);
            }
            var name = TemplateName(root, file);
            var template = new Template(name, resource, () => BuildTemplateTree(resource));
            _templates[resource] = template;
            _addedThisLoad.Add(resource);
            template.KeepLoadBuild(BuildTemplateTree(resource));
            return template;
        }
        catch
        {
            if (_loadDepth == 1)
            {
                // A failed load forgets every template cached while it ran: they may refer to the failed one.
                foreach (var added in _addedThisLoad)
                {
                    _templates.Remove(added);
                }
            }
            throw;
        }
        finally
        {
            _loading.Remove(resource);
            _loadDepth--;
            if (_loadDepth == 0)
            {
                _addedThisLoad.Clear();
            }
        }
    }

    private string TemplateName(JsonElement root, string file)
    {
        if (root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
        {
            return name.GetString()!;
        }
        if (root.TryGetProperty("instance", out var inner) && inner.ValueKind == JsonValueKind.String)
        {
            var build = new FileBuild(this, file);
            return FindTemplate(inner.GetString()!, build, "$.instance").Name;
        }
        throw new ContentException(file, "$", "an object node needs a \"name\"", "name");
    }

    /// <summary>Builds a fresh detached tree of a template from its cached JSON.</summary>
    private SceneObject BuildTemplateTree(string resource)
    {
        var file = ResourceFile(resource);
        if (_deferred.TryGetValue(resource, out var deferred) && deferred.Build is { } made)
        {
            _building.Add(resource);
            try
            {
                return made();
            }
            finally
            {
                _building.RemoveAt(_building.Count - 1);
            }
        }
        var root = ReadFile(file);
        _building.Add(resource);
        try
        {
            var build = new FileBuild(this, file);
            var tree = build.BuildNode(root, "$");
            build.ApplyPending();
            return tree;
        }
        finally
        {
            _building.RemoveAt(_building.Count - 1);
        }
    }

    private T? BuildData<T>(string file, JsonElement root) where T : class
    {
        var build = new FileBuild(this, file);
        build.CheckKeys(root, "$", ["type", "fields"], "a data object file");
        var typeName = build.ReadString(root.GetProperty("type"), "$.type");
        var type = FindType(typeName, component: false, build, "$.type");
        if (!typeof(T).IsAssignableFrom(type))
        {
            return null;
        }
        root.TryGetProperty("fields", out var fields);
        var data = (T)build.BuildData(type, fields, "$.type");
        if (data is IContentSourced sourced)
        {
            sourced.Origin = new ContentOrigin(file, "$.fields");
        }
        return data;
    }

    private Type FindType(string name, bool component, FileBuild build, string path)
    {
        var key = component ? "c:" + name : "d:" + name;
        if (_types.TryGetValue(key, out var type))
        {
            return type;
        }
        Func<Type, bool> filter = component
            ? static t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract
            : static t => !t.IsAbstract && !t.IsInterface && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject) && !typeof(Delegate).IsAssignableFrom(t);
        if (!_typeIndex.TryFind(name, filter, out type, out var error))
        {
            throw build.Error(path, component ? error.Replace("unknown type", "unknown component type", StringComparison.Ordinal) : error, name);
        }
        _types[key] = type;
        return type;
    }

    private static bool IsDataFile(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("type", out _) && !root.TryGetProperty("name", out _) && !root.TryGetProperty("instance", out _);

    private IEnumerable<string> ListFolder(string folder)
    {
        var trimmed = folder.Trim('/');
        var dir = trimmed.Length == 0 ? "" : CheckResourcePath(trimmed, "Resources");
        var full = Path.Combine(Root, "Resources", dir);
        var list = new List<string>();
        if (Directory.Exists(full))
        {
            foreach (var f in Directory.EnumerateFiles(full, "*.json", SearchOption.TopDirectoryOnly))
            {
                var stem = Path.GetFileNameWithoutExtension(f);
                list.Add(dir.Length == 0 ? stem : $"{dir}/{stem}");
            }
        }
        foreach (var resource in _provided)
        {
            var slash = resource.LastIndexOf('/');
            if ((slash < 0 ? "" : resource[..slash]) == dir)
            {
                list.Add(resource);
            }
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static string ResourceFile(string resource) => $"Resources/{resource}.json";

    /// <summary>The parsed root of a file relative to the root folder, read once.</summary>
    private JsonElement ReadFile(string file)
    {
        if (_files.TryGetValue(file, out var cached))
        {
            return cached;
        }
        if (file.StartsWith("Resources/", StringComparison.Ordinal) && file.EndsWith(".json", StringComparison.Ordinal)
            && _deferred.TryGetValue(file["Resources/".Length..^".json".Length], out var deferred) && deferred.Expand is not null)
        {
            _deferred.Remove(file["Resources/".Length..^".json".Length]);
            var expanded = deferred.Expand().Clone();
            _files[file] = expanded;
            return expanded;
        }
        string text;
        try
        {
            var full = Path.Combine(Root, file);
            if (!Storage.FileStore.EntryExists(full))
            {
                throw new FileNotFoundException(null, full);
            }
            text = Storage.FileStore.ReadRegularText(full, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(file, "$", $"file not found in {Root}", file, e);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException(file, "$", $"cannot read the file: {e.Message}", file, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "$", $"cannot read the file: {e.Message}", file, e);
        }
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, JsonOptions);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentException(file, e.Path ?? "$", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}", null, e);
        }
        _files[file] = root;
        return root;
    }

    private static string CheckResourcePath(string path, string kind)
    {
        if (!IsValidPath(path))
        {
            throw new ContentException($"{kind}/{path}", "$", $"'{path}' is not a resource path (relative, '/'-separated, no extension)", path);
        }
        return path;
    }

    private static bool IsValidPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\', StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal)
            || path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || Path.IsPathRooted(path))
        {
            return false;
        }
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A template held until first use: as content JSON to expand, or as code that builds its trees.</summary>
    private sealed record DeferredTemplate(string Name, Func<JsonElement>? Expand, Func<SceneObject>? Build);
}
