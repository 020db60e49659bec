using System.Text;
using Junction.Engine;
using Junction.Engine.Storage;

namespace Junction.Session.Saves;

/// <summary>Random damage of the game's JSON tables (preferences, best scores, best stars): of the bytes and of the JSON.</summary>
public static class TableMutations
{
    /// <summary>The three tables as the game writes them, by file name.</summary>
    public static readonly (string File, byte[] Bytes)[] RealTables =
    [
        ("preferences.json", "{\"FullScreen\":0,\"Music\":1,\"Sound\":1}"u8.ToArray()),
        ("best-scores.json", "{\"Level01\":1840,\"Level02\":2210,\"Tutorial01\":900}"u8.ToArray()),
        ("best-stars.json", "{\"Level01\":3,\"Level02\":2,\"Tutorial01\":1}"u8.ToArray()),
    ];

    private static readonly string[] Pieces =
    [
        "\\ud800", "\\udc00", "\\ud800\\ud800", "\\u0000", "\\", "\"", "{", "}", "[", "]", ",", ":", "1e400", "-0", "2147483648",
        "null", "true", "\u00e9", "\uFEFF", "\\uZZZZ", new string('[', 70), new string('{', 40) + "\"a\":",
    ];

    private static readonly string[] OddValues = ["\"x\",\"y\":", "1.5,\"y\":", "null,\"y\":", "{},\"y\":", "9999999999,\"y\":"];

    /// <summary>One to three random mutations of <paramref name="table"/>.</summary>
    public static byte[] Mutate(Random random, byte[] table)
    {
        ArgumentNullException.ThrowIfNull(random);
        var bytes = table;
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            bytes = random.Next(2) == 0 ? SaveMutationsBytes(random, bytes) : Json(random, bytes);
        }
        return bytes;
    }

    // The byte-level mutations of the saves: flips, changes, inserts, cuts, copies.
    private static byte[] SaveMutationsBytes(Random r, byte[] b) => SaveMutations.MutateBytes(r, b);

    // JSON-level: a piece of JSON syntax, an escape that is no Unicode, bytes that are no UTF-8 or deep nesting put in at random.
    private static byte[] Json(Random r, byte[] b)
    {
        var list = new List<byte>(b);
        var at = r.Next(list.Count + 1);
        switch (r.Next(5))
        {
            case 4:
                // One entry's value made no 32-bit integer: dropped alone, the others kept.
                var colon = Array.IndexOf(b, (byte)':', r.Next(b.Length));
                if (colon >= 0)
                {
                    list.InsertRange(colon + 1, Encoding.UTF8.GetBytes(OddValues[r.Next(OddValues.Length)]));
                }
                break;
            case 0:
                list.InsertRange(at, Encoding.UTF8.GetBytes(Pieces[r.Next(Pieces.Length)]));
                break;
            case 1:
                list.InsertRange(at, [(byte)r.Next(0x80, 0x100)]); // a lone continuation or lead byte
                break;
            case 2:
                var depth = r.Next(1, 3000);
                return Encoding.UTF8.GetBytes("{\"k\":" + new string('[', depth) + new string(']', r.Next(2) == 0 ? depth : 0) + "}");
            default:
                var text = Encoding.UTF8.GetString(b);
                var quote = text.IndexOf('"', StringComparison.Ordinal);
                if (quote >= 0)
                {
                    // A key made of a lone surrogate escape, as a 13-byte file does.
                    return Encoding.UTF8.GetBytes(text[..(quote + 1)] + Pieces[r.Next(3)] + text[(quote + 1)..]);
                }
                break;
        }
        return [.. list];
    }

    /// <summary>What the game makes of one damaged table: 0 read whole, 1 some entries dropped, 2 set aside, 3 any exception (a fault).</summary>
    public static int Verdict(string folder, string file, byte[] bytes, out Exception? error)
    {
        ArgumentNullException.ThrowIfNull(folder);
        error = null;
        foreach (var old in Directory.GetFiles(folder))
        {
            File.Delete(old);
        }
        var path = Path.Combine(folder, file);
        File.WriteAllBytes(path, bytes);
        using var runtime = new GameRuntime(new GameRuntimeOptions { DataPath = folder });
        runtime.Log.Sink = _ => { };
        var verdict = 0;
        try
        {
            runtime.Invoke(() =>
            {
                var store = new PreferenceStore(path, "table");
                verdict = !File.Exists(path + ".damaged") ? 0 : File.Exists(path) ? 1 : 2;
                store.SetInt("Probe", 1); // the table is usable after
            });
        }
        catch (Exception e)
        {
            error = e;
            return 3;
        }
        return verdict;
    }
}
