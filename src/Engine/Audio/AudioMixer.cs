namespace Junction.Engine.Audio;

/// <summary>Mixes the game's voices into one interleaved stereo stream that the host plays.</summary>
/// <remarks>
/// One mixer per runtime, reached with <c>runtime.Service&lt;AudioMixer&gt;()</c> by the game and the host
/// alike. The host calls <see cref="Render"/> on the main thread, between frames, to top up its device;
/// without a host (headless, tests) nothing renders and the game is silent.
/// </remarks>
public sealed class AudioMixer
{
    /// <summary>Samples a second, per channel.</summary>
    public const int SampleRate = 48000;

    /// <summary>Channels of the stream, interleaved left then right.</summary>
    public const int Channels = 2;

    /// <summary>Writes the next <c>buffer.Length / Channels</c> sample frames of the mix into <paramref name="buffer"/>.</summary>
    public void Render(Span<float> buffer) => buffer.Clear();
}
