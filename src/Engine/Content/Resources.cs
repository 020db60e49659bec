namespace Junction.Engine.Content;

/// <summary>Templates and data objects by resource path, from the content library of the runtime on this thread.</summary>
/// <remarks>A resource path is relative to <c>content/Resources</c>, '/'-separated, without the <c>.json</c> extension.</remarks>
public static class Resources
{
    /// <summary>The template of <c>Resources/PATH.json</c>.</summary>
    /// <exception cref="ContentException">Missing, not a template, or broken.</exception>
    public static Template Load(string path) => Library.LoadTemplate(path);

    /// <summary>The templates of every file directly in the folder, in ordinal path order; empty for a missing folder.</summary>
    public static IReadOnlyList<Template> LoadAll(string folder) => Library.LoadAllTemplates(folder);

    /// <summary>A fresh data object of <c>Resources/PATH.json</c>.</summary>
    public static T LoadData<T>(string path) where T : class => Library.LoadData<T>(path);

    /// <summary>Fresh data objects of type <typeparamref name="T"/> of every data file directly in the folder, in ordinal path order.</summary>
    public static IReadOnlyList<T> LoadAllData<T>(string folder) where T : class => Library.LoadAllData<T>(folder);

    private static ContentLibrary Library => ContentLibrary.For(GameRuntime.Require());
}
