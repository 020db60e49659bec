namespace Junction.Engine.Content;

/// <summary>A place in a content file: the file, relative to the content root, and the JSON path of an object of fields.</summary>
public sealed record ContentOrigin(string File, string FieldsPath)
{
    /// <summary>The JSON path of the field <paramref name="name"/> of that object.</summary>
    public string PathOf(string name) => $"{FieldsPath}.{name}";

    /// <summary>An error about the field <paramref name="name"/>, naming this file and the field's JSON path.</summary>
    public ContentException Error(string name, string detail) => new(File, PathOf(name), detail, name);
}

/// <summary>A data object that wants to know the content file it was built from (set by the loader).</summary>
public interface IContentSourced
{
    /// <summary>The file and the JSON path of the object's fields.</summary>
    ContentOrigin? Origin { get; set; }
}
