using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Junction.Engine.Storage;

/// <summary>The save files' record stream: one text object in the [MS-NRBF] format.</summary>
/// <remarks>
/// Written by hand, byte for byte: header (0, root id 1, header id -1, version 1.0), an object-string
/// record (6, id 1, 7-bit length, UTF-8 text), message end (11). Read with the safe decoder of
/// System.Formats.Nrbf; nothing here can make it build arbitrary types.
/// </remarks>
public static class SaveRecordStream
{
    /// <summary>The record stream holding <paramref name="text"/>.</summary>
    public static byte[] Encode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var memory = new MemoryStream();
        Write(memory, text);
        return memory.ToArray();
    }

    /// <summary>Writes the record stream holding <paramref name="text"/> to <paramref name="stream"/>.</summary>
    public static void Write(Stream stream, string text)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write((byte)0);
        w.Write(1);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        w.Write((byte)6);
        w.Write(1);
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
        w.Write((byte)11);
    }

    /// <summary>The text object of a record stream.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a record stream, or its root is not a text object.</exception>
    public static string Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var memory = new MemoryStream(bytes, writable: false);
        return Decode(memory);
    }

    /// <summary>The text object of the record stream read from <paramref name="stream"/>, which stays open.</summary>
    /// <remarks>Meant for bytes already in memory: a read failure of the stream itself also counts as damage.</remarks>
    /// <exception cref="InvalidDataException">The stream is not a record stream, or its root is not a text object.</exception>
    public static string Decode(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        SerializationRecord record;
        try
        {
            record = NrbfDecoder.Decode(stream, options: null, leaveOpen: true);
        }
        catch (Exception e) when (e is IOException or SerializationException or NotSupportedException
                                      or DecoderFallbackException or ArgumentException or OverflowException or FormatException)
        {
            throw new InvalidDataException($"not a valid record stream: {e.Message}", e);
        }
        if (record.RecordType != SerializationRecordType.BinaryObjectString || record is not PrimitiveTypeRecord<string> text)
        {
            throw new InvalidDataException($"the record stream holds a {record.RecordType}, not a text object");
        }
        return text.Value;
    }
}
