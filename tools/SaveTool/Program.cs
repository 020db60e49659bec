using Base;
using Junction.Engine.Storage;

namespace Junction.Tools.SaveTool;

/// <summary>Shows, writes and checks the game's save files, with the game's own reader and writer.</summary>
public static class Program
{
    private const string Usage = """
        usage: SaveTool show FILE             print the JSON text of a save file
               SaveTool write JSONFILE FILE   write a save file from JSON text
               SaveTool check DIR             say which .save files in a folder are sound
        """;

    /// <summary>Runs one command; 0 on success, 1 on a damaged file or a failure, 2 on bad usage.</summary>
    public static int Main(string[] args)
    {
        try
        {
            return args switch
            {
                ["show", var file] => Show(file),
                ["write", var json, var file] => Write(json, file),
                ["check", var dir] => Check(dir),
                _ => BadUsage(),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static int BadUsage()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int Show(string file)
    {
        var (json, problem) = Read(file);
        if (problem is not null)
        {
            Console.Error.WriteLine($"{file}: damaged: {problem}");
            return 1;
        }
        Console.WriteLine(json);
        return 0;
    }

    private static int Write(string jsonFile, string file)
    {
        var json = File.ReadAllText(jsonFile);
        SaveFile.Content content;
        try
        {
            content = SaveFile.ParseJson(json);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"{jsonFile}: not a save object: {e.Message}");
            return 1;
        }
        if (!SaveFile.IsPlainFileName(content.SaveName))
        {
            Console.Error.WriteLine($"{jsonFile}: SaveName '{content.SaveName}' is not a plain file name");
            return 1;
        }
        // Written in the game's own compact form, so the game reads back exactly what it would write.
        var save = new SaveObject
        {
            SaveName = content.SaveName!,
            IsPermanent = content.IsPermanent ?? false,
            Created = content.Created ?? false,
            SaveCluster = content.SaveCluster ?? [],
            SaveEnumLocations = content.SaveEnumLocations ?? "",
        };
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder is not null)
        {
            FileStore.CreateFolder(folder);
        }
        FileStore.WriteAtomically(file, SaveFile.Encode(save));
        Console.WriteLine($"wrote {file}");
        return 0;
    }

    private static int Check(string dir)
    {
        if (!Directory.Exists(dir))
        {
            Console.Error.WriteLine($"{dir}: no such folder");
            return 1;
        }
        var damaged = 0;
        foreach (var file in Directory.GetFiles(dir, "*.save").Order(StringComparer.Ordinal))
        {
            var (_, problem) = Read(file);
            if (problem is null)
            {
                Console.WriteLine($"{Path.GetFileName(file)}: sound");
            }
            else
            {
                damaged++;
                Console.WriteLine($"{Path.GetFileName(file)}: damaged: {problem}");
            }
        }
        return damaged == 0 ? 0 : 1;
    }

    /// <summary>The JSON text of a save file, or why it is damaged (as the game would judge it).</summary>
    private static (string? Json, string? Problem) Read(string file)
    {
        try
        {
            var json = SaveRecordStream.Decode(File.ReadAllBytes(file));
            var content = SaveFile.ParseJson(json);
            var expected = Path.GetFileNameWithoutExtension(file);
            if (content.SaveName is { } name && name != expected)
            {
                return (null, $"it names the save '{name}', not '{expected}'");
            }
            return (json, null);
        }
        catch (InvalidDataException e)
        {
            return (null, e.Message);
        }
    }
}
