/*
 * Lays a clip out in memory as a 44-byte header followed by two bytes per sample, then passes the
 * finished array to the file store, so encoding is complete before any writing starts.
 */
using System.Buffers.Binary;
using Junction.Engine.Storage;

namespace Junction.Engine.Audio;

/// <summary>Writes a clip as a 16-bit mono PCM WAV file.</summary>
public static class WavFile
{
    /// <summary>The WAV bytes of <paramref name="clip"/>.</summary>
    public static byte[] Encode(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var data = clip.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts the bytes after this field: 36 more of header plus the samples, or the array's
        // length less 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], AudioMixer.SampleRate);
        // Bytes per second, at two bytes per mono sample; it must agree with the block size and
        // bit depth below.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], AudioMixer.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        var samples = clip.Samples;
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes before scaling because a louder sample would not fit a short; 1
            // becomes 32767 and -1 becomes -32767.
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (2 * i))..], v);
        }
        return bytes;
    }

    /// <summary>Writes <paramref name="clip"/> to <paramref name="path"/>, atomically.</summary>
    public static void Write(string path, SoundClip clip) => FileStore.WriteAtomically(path, Encode(clip));
}
