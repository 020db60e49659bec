/*
 * Builds a sound save and damages copies of it, to give save-reading code input it may not expect.
 * Mutate chains one to three steps, each feeding its result to the next, while MutateBytes takes a
 * single step; both go through Once, which picks the kind of damage. Most kinds edit raw bytes;
 * the others rewrite the length field or decode the JSON text, edit it and encode it again. No
 * state is kept between calls: every choice is drawn from the caller's Random, so the same seed
 * and input repeat the same choices.
 */
using System.Text;
using Base;
using Junction.Engine.Storage;

namespace Junction.Session.Saves;

/// <summary>Random damage to real save files: byte-level damage to the record stream and value-level damage to its JSON text.</summary>
public static class SaveMutations
{
    /// <summary>Values the game cannot use where it reads an integer.</summary>
    private static readonly string[] OddValues = ["-1", "abc", "2147483648", "\uFF13", "", "2", "7", " 1", "1.0", "99999999999999999999"];

    /// <summary>The bytes of a sound MainSave as the game writes it.</summary>
    public static byte[] MainSave(int tutorialPlayed = 1, int gameFinished = 0, int playerLevel = 3, int previewLevel = 3) =>
        SaveFile.Encode(new SaveObject
        {
            SaveName = "MainSave",
            SaveCluster =
            [
                new() { Name = "TutorialPlayed", Value = Text(tutorialPlayed) },
                new() { Name = "GameFinished", Value = Text(gameFinished) },
                new() { Name = "PlayerLevel", Value = Text(playerLevel) },
                new() { Name = "PreviewLevel", Value = Text(previewLevel) },
                new() { Name = "PlayerCoin", Value = "0" },
            ],
        });

    /// <summary>One to three random mutations of <paramref name="save"/>.</summary>
    public static byte[] Mutate(Random random, byte[] save)
    {
        ArgumentNullException.ThrowIfNull(random);
        // No copy is needed here because each step builds a new array or hands back its input
        // untouched. The result can therefore be the caller's own array.
        var bytes = save;
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            bytes = Once(random, bytes);
        }
        return bytes;
    }

    /// <summary>One random mutation of the bytes alone: a bit flipped, a byte changed, bytes put in, cut, cut off or copied.</summary>
    public static byte[] MutateBytes(Random r, byte[] b)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(b);
        return Once(r, b);
    }

    /// <summary>
    /// Draws 0 to 5 edit bytes, 6 rewrites the length field, and 7 and 8 both go to the JSON text,
    /// giving it two chances in nine.
    /// </summary>
    private static byte[] Once(Random r, byte[] b)
    {
        // An earlier step may have cut everything off, and there is no position to pick in an
        // empty array, so one random byte is put in instead.
        if (b.Length == 0)
        {
            return [(byte)r.Next(256)];
        }
        var list = new List<byte>(b);
        // Drawn before the kind of damage, even for kinds that ignore it; changing the order of
        // draws changes what a given seed produces.
        var at = r.Next(b.Length);
        switch (r.Next(9))
        {
            case 0:
                list[at] ^= (byte)(1 << r.Next(8));
                break;
            case 1:
                list[at] = (byte)r.Next(256);
                break;
            case 2:
                list.InsertRange(at, RandomBytes(r, r.Next(1, 9)));
                break;
            case 3:
                // The count is capped at what is left: at index 8 of 10 bytes, a draw of 5 removes
                // only 2.
                list.RemoveRange(at, Math.Min(r.Next(1, 9), list.Count - at));
                break;
            case 4:
                list.RemoveRange(at, list.Count - at);
                break;
            case 5:
                // Repeats up to 15 bytes directly in front of themselves; GetRange copies them
                // first, so the insert does not disturb its own source.
                list.InsertRange(at, list.GetRange(at, Math.Min(r.Next(1, 16), list.Count - at)));
                break;
            case 6:
                return WithLength(r, b);
            default:
                // When the text can't be decoded or has nothing to edit, the bytes come back
                // unchanged, so a step may do no damage.
                return MutateJson(r, b) ?? [.. list];
        }
        return [.. list];
    }

    // The text's length field replaced by another 7-bit length, up to five bytes (2^31 and beyond included).
    private static byte[] WithLength(Random r, byte[] b)
    {
        // The length field starts at index 22, so shorter input has none to replace and is
        // returned as it is.
        if (b.Length < 23)
        {
            return b;
        }
        var end = 22;
        // A set high bit means another length byte follows, so this stops on the field's last
        // byte, or at the end of the data if none closes it.
        while (end < b.Length && (b[end] & 0x80) != 0)
        {
            end++;
        }
        var length = r.Next(4) switch
        {
            0 => (ulong)r.Next(0, 512),
            1 => (ulong)r.NextInt64(1L << 31, 1L << 35),
            2 => (ulong)r.Next(1 << 20, int.MaxValue),
            _ => uint.MaxValue,
        };
        // Low seven bits go first, with the high bit set on all but the last byte: 300 becomes AC
        // 02.
        var encoded = new List<byte>();
        do
        {
            var group = (byte)(length & 0x7F);
            length >>= 7;
            encoded.Add(length != 0 ? (byte)(group | 0x80) : group);
        }
        while (length != 0);
        // Only the field changes; the text keeps its real size, so the two normally disagree. The
        // cap covers a field that runs to the end of the data.
        return [.. b[..22], .. encoded, .. b[Math.Min(end + 1, b.Length)..]];
    }

    // Damage the game's values rather than the bytes: the record stream stays sound.
    private static byte[]? MutateJson(Random r, byte[] b)
    {
        string json;
        try
        {
            json = SaveRecordStream.Decode(b);
        }
        catch (InvalidDataException)
        {
            return null;
        }
        var text = new StringBuilder(json);
        switch (r.Next(6))
        {
            case 0:
                {
                    // A value of the cluster becomes an odd one.
                    var values = Positions(json, "\"Value\":\"");
                    if (values.Count == 0)
                    {
                        return null;
                    }
                    // Positions points just past the marker, here the first character of the
                    // value, so the quotes around it survive the swap.
                    var start = values[r.Next(values.Count)];
                    var close = json.IndexOf('"', start);
                    text.Remove(start, close - start).Insert(start, OddValues[r.Next(OddValues.Length)]);
                    break;
                }
            case 1:
                {
                    // One entry of the cluster goes.
                    var names = Positions(json, "{\"Name\":");
                    if (names.Count == 0)
                    {
                        return null;
                    }
                    // The marker is 8 characters long, so stepping back 8 lands on the entry's
                    // opening brace.
                    var start = names[r.Next(names.Count)] - 8;
                    var close = json.IndexOf('}', start) + 1;
                    if (close < json.Length && json[close] == ',')
                    {
                        close++;
                    }
                    text.Remove(start, close - start);
                    break;
                }
            case 2:
                // The greedy match runs to the last closing bracket on the line; without a match
                // the text stays as it was.
                text = new StringBuilder(System.Text.RegularExpressions.Regex.Replace(json, "\"SaveCluster\":\\[.*\\]", "\"SaveCluster\":[]"));
                break;
            case 3:
                text = new StringBuilder(json.Replace("\"SaveName\":\"MainSave\",", "", StringComparison.Ordinal));
                break;
            case 4:
                text = new StringBuilder(json.Replace("\"MainSave\"", "\"OtherSave\"", StringComparison.Ordinal));
                break;
            default:
                // The spot may fall inside a name or a value, so the result need not parse as
                // JSON.
                text.Insert(r.Next(text.Length), "\"x\":" + new string('9', r.Next(1, 40)));
                break;
        }
        return SaveRecordStream.Encode(text.ToString());
    }

    /// <summary>
    /// Gives the index just after each occurrence of the marker, in order, or an empty list when
    /// there is none.
    /// </summary>
    private static List<int> Positions(string s, string marker)
    {
        var found = new List<int>();
        for (var i = s.IndexOf(marker, StringComparison.Ordinal); i >= 0; i = s.IndexOf(marker, i + 1, StringComparison.Ordinal))
        {
            found.Add(i + marker.Length);
        }
        return found;
    }

    private static byte[] RandomBytes(Random r, int n)
    {
        var bytes = new byte[n];
        r.NextBytes(bytes);
        return bytes;
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
