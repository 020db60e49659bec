namespace Junction.Engine;

/// <summary>A reusable object tree, loaded from content, of which instances are made.</summary>
/// <remarks>Each instance is built afresh from the template's description, so instances share nothing.</remarks>
public sealed class Template
{
    private readonly Func<SceneObject> _build;
    private SceneObject? _loadBuild;

    /// <summary>Makes a template whose instances are built by <paramref name="build"/> (detached trees).</summary>
    /// <param name="deferred">True when the template was not built to check it at load (<see cref="Deferred"/>).</param>
    public Template(string name, string path, Func<SceneObject> build, bool deferred = false)
    {
        Name = name;
        Path = path;
        _build = build;
        Deferred = deferred;
    }

    /// <summary>True when the template comes from a description checked when it was read, and is first built when first used.</summary>
    public bool Deferred { get; }

    /// <summary>The name of the template's root object.</summary>
    public string Name { get; }

    /// <summary>The resource path it was loaded from.</summary>
    public string Path { get; }

    /// <summary>Builds a detached tree (no callbacks have run).</summary>
    internal SceneObject BuildDetached() => _build();

    /// <summary>A detached tree to look at, for checks of the content: no callbacks have run and it must never be placed in a scene.</summary>
    /// <remarks>The first call hands over the tree built when the template was loaded and checked, so a check at load costs no second build; later calls build afresh.</remarks>
    public SceneObject Inspect() => Interlocked.Exchange(ref _loadBuild, null) ?? _build();

    /// <summary>Keeps the tree built to check the template at load, for the first <see cref="Inspect"/>.</summary>
    internal void KeepLoadBuild(SceneObject tree) => _loadBuild = tree;

    public override string ToString() => Name;
}
