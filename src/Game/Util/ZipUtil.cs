namespace Base;

/// <summary>Archive helpers of the mobile builds; on this platform they do nothing.</summary>
public static class ZipUtil
{
    /// <summary>Does nothing here.</summary>
    public static void Unzip(string zipFilePath, string location) => _ = (zipFilePath, location);

    /// <summary>Does nothing here.</summary>
    public static void Zip(string zipFileName, params string[] files) => _ = (zipFileName, files);

    /// <summary>Does nothing here and returns no list.</summary>
    public static List<string>? ZipDirectoryContents(string zipFileName, string folderPath)
    {
        _ = (zipFileName, folderPath);
        return null;
    }
}
