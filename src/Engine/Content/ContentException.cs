namespace Junction.Engine.Content;

/// <summary>A content file that cannot be read or built: names the file, the JSON path inside it and the offending name.</summary>
/// <remarks>Message form: <c>FILE: JSONPATH: detail</c>, the file relative to the content root with '/' separators.</remarks>
public sealed class ContentException : Exception
{
    /// <summary>Makes an error about <paramref name="file"/> at <paramref name="jsonPath"/>.</summary>
    public ContentException(string file, string jsonPath, string detail, string? offendingName = null, Exception? inner = null)
        : base($"{file}: {jsonPath}: {detail}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Detail = detail;
        OffendingName = offendingName;
    }

    /// <summary>The file, relative to the content root (for example <c>Scenes/Start.json</c>).</summary>
    public string File { get; }

    /// <summary>Where in the file, as a JSON path from <c>$</c>.</summary>
    public string JsonPath { get; }

    /// <summary>What is wrong, without the file and path.</summary>
    public string Detail { get; }

    /// <summary>The unknown or wrong name (type, member, id, template path), when there is one.</summary>
    public string? OffendingName { get; }
}
