using System.Buffers.Binary;
using Junction.Engine.Audio;

namespace Junction.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    private static readonly SoundClip Loud = new Synth("loud")
        .Tone(0f, 0.5f, 220f, 220f, Waveform.Square, new Envelope(0.001f, 0f, 1f, 0.001f))
        .Build();

    private static readonly SoundClip Hum = new Synth("hum")
        .Tone(0f, 1f, 110f, 110f, Waveform.Sine, new Envelope(0.01f, 0f, 1f, 0.01f))
        .Build();

    private static float[] Render(AudioMixer mixer, float seconds)
    {
        var buffer = new float[(int)(seconds * AudioMixer.SampleRate) * AudioMixer.Channels];
        mixer.Render(buffer);
        return buffer;
    }

    private static float Peak(float[] samples) => samples.Max(MathF.Abs);

    [Fact]
    public void ManyLoudVoicesAtOnce_StayWithinFullScale_AndStillSound()
    {
        var mixer = new AudioMixer { Volume = 1f };
        for (var i = 0; i < AudioMixer.MaxVoices * 2; i++)
        {
            mixer.Play(Loud, gain: 1f, pan: (i % 3) - 1f);
        }
        Assert.Equal(AudioMixer.MaxVoices, mixer.ActiveVoices);

        var mix = Render(mixer, 0.3f);

        Assert.InRange(Peak(mix), 0.5f, AudioMixer.Ceiling);
    }

    [Fact]
    public void Voices_EndWithTheirClip()
    {
        var mixer = new AudioMixer();
        mixer.Play(Loud);
        Render(mixer, 0.6f);
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.Equal(0f, Peak(Render(mixer, 0.05f)));
    }

    [Fact]
    public void Paused_FadesOutWithoutAClick_HoldsTheVoices_AndGoesOnWhenResumed()
    {
        var mixer = new AudioMixer();
        mixer.Play(Hum);
        var before = Render(mixer, 0.1f);

        mixer.Paused = true;
        var fading = Render(mixer, 0.05f);
        var held = Render(mixer, 1f);

        // A 110 Hz hum moves by under 0.02 a sample; pausing adds no larger step.
        Assert.True(MathF.Abs(fading[0] - before[^2]) < 0.02f, $"jump of {fading[0] - before[^2]}");
        Assert.Equal(0f, Peak(fading[^200..]));
        Assert.Equal(0f, Peak(held));
        Assert.Equal(1, mixer.ActiveVoices);

        mixer.Paused = false;
        Assert.True(Peak(Render(mixer, 0.1f)) > 0.1f);
    }

    [Fact]
    public void Muted_IsSilent_ButVoicesPlayOn()
    {
        var mixer = new AudioMixer { Muted = true };
        mixer.Play(Loud);
        Render(mixer, 0.02f);
        Assert.Equal(0f, Peak(Render(mixer, 0.1f)));
        Render(mixer, 0.5f);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Synth_RejectsASilentRecipe()
    {
        Assert.Throws<InvalidOperationException>(() => new Synth("nothing").Build());
        Assert.Throws<InvalidOperationException>(() => new Synth("zero").Tone(0f, 0.1f, 440f, 440f, Waveform.Sine, Envelope.Pluck, gain: 0f).Build());
    }

    [Fact]
    public void WavFile_Is16BitMonoPcm_AtTheMixerRate()
    {
        var bytes = WavFile.Encode(Loud);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(AudioMixer.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal(Loud.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(44 + (Loud.Length * 2), bytes.Length);
    }
}
