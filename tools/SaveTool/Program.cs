/*
 * Runs one of three commands over save files and returns the process exit code. Main picks a
 * handler by the shape of the argument list, and each handler prints its result and returns its
 * own code, so no state is shared between them. Show and Check both judge a file through Read,
 * which turns a failed read, decode or rule check into a problem text. Write goes the other way:
 * it parses and checks JSON, then encodes it and stores the result.
 */
using Base;
using Junction.Engine.Storage;

namespace Junction.Tools.SaveTool;

/// <summary>Shows, writes and checks the game's save files, with the game's own reader and writer.</summary>
public static class Program
{
    private const string Usage = """
        usage: SaveTool show FILE             print the JSON text of a save file
               SaveTool write JSONFILE FILE   write a save file from JSON text
               SaveTool check DIR             give the verdict of every entry of a folder, as the game judges saves
               SaveTool --help                show this text

        Exit codes: 0 all sound, 1 a damaged save or a failure, 2 bad usage.
        """;

    /// <summary>Runs one command; 0 on success, 1 on a damaged file or a failure, 2 on bad usage.</summary>
    public static int Main(string[] args)
    {
        try
        {
            // Arms are tried from the top, and the length of the list counts. A known command with
            // the wrong number of arguments, such as "show" alone, fails its own arm and the
            // guarded one, so it ends in BadUsage, as does an empty list.
            return args switch
            {
                ["--help" or "-h" or "help"] => Help(),
                ["show", var file] => Show(file),
                ["write", var json, var file] => Write(json, file),
                ["check", var dir] => Check(dir),
                [var command, ..] when command is not ("show" or "write" or "check") => UnknownCommand(command),
                _ => BadUsage(),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File errors from Write or from listing a folder in Check end up here; Read handles
            // its own.
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static int Help()
    {
        Console.WriteLine(Usage);
        return 0;
    }

    private static int UnknownCommand(string command)
    {
        Console.Error.WriteLine($"SaveTool: no command '{command}'; the commands are show, write and check");
        return BadUsage();
    }

    /// <summary>
    /// Usage goes to standard error here but to standard output in Help, so output piped from a
    /// failed call doesn't contain it.
    /// </summary>
    private static int BadUsage()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int Show(string file)
    {
        // A folder passes this test, so it is reported through Read's verdict and not as missing.
        if (!File.Exists(file) && !Directory.Exists(file))
        {
            Console.Error.WriteLine($"{file}: no such file");
            return 1;
        }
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
        if (!File.Exists(jsonFile))
        {
            Console.Error.WriteLine($"{jsonFile}: no such file");
            return 1;
        }
        var json = File.ReadAllText(jsonFile);
        SaveFile.Content content;
        try
        {
            // InvalidDataException is not an IOException, so Main's filter would let it through
            // and the tool would crash.
            content = SaveFile.ParseJson(json);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"{jsonFile}: not a save object: {e.Message}");
            return 1;
        }
        // Runs before any folder or file is made, so rejected JSON leaves the disk untouched.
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
        // The full path is needed because a bare "a.save" has an empty directory part; expanded,
        // it gives the current folder. A root path gives null.
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder is not null)
        {
            FileStore.CreateFolder(folder);
        }
        // Encode finishes before WriteAtomically is entered, so if it throws, the target has not
        // been touched.
        FileStore.WriteAtomically(file, SaveFile.Encode(save));
        Console.WriteLine($"wrote {file}");
        return 0;
    }

    // Every entry of the folder, in ordinal order, with its verdict; a bad entry never stops the listing.
    private static int Check(string dir)
    {
        if (!Directory.Exists(dir))
        {
            Console.Error.WriteLine($"{dir}: no such folder");
            return 1;
        }
        var damaged = 0;
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(entry);
            string verdict;
            // The tests are ordinal and so case-sensitive: "a.save" is read, "a.save.damaged"
            // falls to the next branch, and "A.SAVE" counts as not a save file.
            if (name.EndsWith(".save", StringComparison.Ordinal))
            {
                var (_, problem) = Read(entry);
                verdict = problem is null ? "sound" : $"damaged: {problem}";
                // Only this branch raises the count, so a folder with one sound save and one set
                // aside still exits with 0.
                damaged += problem is null ? 0 : 1;
            }
            else if (name.Contains(".save.damaged", StringComparison.Ordinal))
            {
                verdict = "a damaged save the game set aside";
            }
            else if (name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                verdict = "a temporary file of an interrupted write (the game removes it at start)";
            }
            else
            {
                verdict = "not a save file";
            }
            Console.WriteLine($"{name}: {verdict}");
        }
        return damaged == 0 ? 0 : 1;
    }

    /// <summary>The JSON text of a save file, or why it is damaged (as the game would judge it).</summary>
    private static (string? Json, string? Problem) Read(string file)
    {
        try
        {
            var json = SaveRecordStream.Decode(FileStore.ReadRegularFile(file, SaveFile.MaxFileBytes));
            var content = SaveFile.ParseJson(json);
            // The rules get the file name without its last extension, "slot1" for "slot1.save",
            // next to the parsed content. Exactly one half of the returned pair is null, so
            // callers need test only the problem.
            return SaveRules.Problem(Path.GetFileNameWithoutExtension(file), content, authored: null) is { } problem
                ? (null, problem)
                : (json, null);
        }
        catch (InvalidDataException e)
        {
            return (null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Returning the failure as a problem, not throwing it, lets Check go on to the next
            // entry and count this one as damaged.
            return (null, $"cannot be read: {e.Message}");
        }
    }
}
