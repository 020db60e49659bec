/*
 * Renders sound into arrays, with no audio device, and judges the samples by number: their peak,
 * their RMS level and the largest step between neighbouring samples of a channel, which is how a
 * click or a seam shows. A mixer keeps its state from one Render call to the next, so the calls in
 * a test are consecutive stretches of time and their order and lengths matter. The clips are built
 * once and shared, while each test makes its own mixers. The last tests cover Synth, which builds
 * clips from tones, and WavFile, which encodes them.
 */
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

    // 0.1 s holding ten whole cycles of 100 Hz: a loop with no seam of its own.
    private static readonly Lazy<SoundClip> Tune = new(() => new SoundClip(
        "tune", [.. Enumerable.Range(0, AudioMixer.SampleRate / 10).Select(i => 0.8f * MathF.Sin(2f * MathF.PI * 100f * i / AudioMixer.SampleRate))]));

    /// <summary>
    /// Returns the next stretch of the mix with its channels interleaved. The cast is applied
    /// before the multiplication by Channels, so the buffer holds whole frames even when the
    /// seconds do not divide evenly.
    /// </summary>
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
        // Asks for twice as many voices as the mixer holds, to reach its limit. The pan runs
        // through -1, 0 and 1 as i % 3 goes through 0, 1 and 2, so both sides and the middle are
        // loaded.
        for (var i = 0; i < AudioMixer.MaxVoices * 2; i++)
        {
            mixer.Play(Loud, gain: 1f, pan: (i % 3) - 1f);
        }
        Assert.Equal(AudioMixer.MaxVoices, mixer.ActiveVoices);

        var mix = Render(mixer, 0.3f);

        // The lower bound matters too: a mixer that went silent under the load would pass a test
        // of the ceiling alone.
        Assert.InRange(Peak(mix), 0.5f, AudioMixer.Ceiling);
    }

    [Fact]
    public void Voices_EndWithTheirClip()
    {
        var mixer = new AudioMixer();
        mixer.Play(Loud);
        // The clip lasts 0.5 s, so 0.6 s takes the voice past its end.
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
        // The hum lasts 1 s and 0.1 s was played before the pause. Were the voice still running,
        // this extra second would finish it, so the active voice counted below shows that it is
        // held in place.
        var held = Render(mixer, 1f);

        // A 110 Hz hum moves by under 0.02 a sample; pausing adds no larger step.
        Assert.True(MathF.Abs(fading[0] - before[^2]) < 0.02f, $"jump of {fading[0] - before[^2]}");
        // The last 200 values are the final 100 stereo frames, by which time the fade must have
        // reached exact zero.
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
        // The three renders add up to 0.62 s, more than the 0.5 s clip, so the voice must have
        // ended although nothing was heard.
        Render(mixer, 0.5f);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    /// <summary>
    /// Compares each value with the one a whole frame earlier, because direct neighbours in the
    /// array belong to different channels. The loop starts at Channels, the first index that has
    /// such a predecessor.
    /// </summary>
    private static float LargestStep(float[] stereo)
    {
        var largest = 0f;
        for (var i = AudioMixer.Channels; i < stereo.Length; i++)
        {
            largest = MathF.Max(largest, MathF.Abs(stereo[i] - stereo[i - AudioMixer.Channels]));
        }
        return largest;
    }

    /// <summary>
    /// Root of the mean square, summed in double so that long buffers lose little precision. The
    /// span must not be empty, since 0 / 0 would give NaN.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples)
        {
            sum += s * s;
        }
        return Math.Sqrt(sum / samples.Length);
    }

    [Fact]
    public void Music_LoopsWithoutASeam_FadesWithMusicOn_AndHoldsItsPlace()
    {
        // Builds the clip now, so that the mixer is handed a Lazy whose value already exists and
        // the timings below do not depend on when it is made.
        _ = Tune.Value;
        var mixer = new AudioMixer { MusicOn = true };
        mixer.SetMusic(Tune);

        Render(mixer, 0.6f); // past the fade-in
        var played = Render(mixer, 0.35f); // three and a half rounds of the loop

        // A 100 Hz sine at this level moves by about 0.003 a sample; a seam would jump far more.
        Assert.True(LargestStep(played) < 0.004f, $"step of {LargestStep(played)}");
        Assert.True(Peak(played) > 0.15f);

        mixer.MusicOn = false;
        var fading = Render(mixer, 0.6f);
        Assert.True(LargestStep(fading) < 0.004f);
        Assert.Equal(0f, Peak(fading[^200..]));
        // The position is taken only after the fade has reached silence. That it is the same after
        // 0.3 s more shows that the loop waits and does not run on unheard.
        var held = mixer.MusicPosition;
        Assert.Equal(0f, Peak(Render(mixer, 0.3f)));
        Assert.Equal(held, mixer.MusicPosition);

        mixer.MusicOn = true;
        Assert.True(Peak(Render(mixer, 0.6f)) > 0.15f);
    }

    [Fact]
    public void Music_DucksUnderVoices_AndComesBackAfter()
    {
        _ = Tune.Value;
        var withMusic = new AudioMixer { MusicOn = true };
        withMusic.SetMusic(Tune);
        // This mixer plays the same hum without music. Subtracting its output from the other mix
        // leaves just what the music adds.
        var voicesOnly = new AudioMixer();
        Render(withMusic, 0.6f);
        var alone = Rms(Render(withMusic, 0.2f));

        withMusic.Play(Hum, gain: 0.5f);
        voicesOnly.Play(Hum, gain: 0.5f);
        var mix = Render(withMusic, 0.5f);
        var voice = Render(voicesOnly, 0.5f);
        // What the music adds while the hum sounds, past the duck's fall.
        var under = new float[mix.Length / 2];
        // Only the second half of the 0.5 s render is compared, which leaves the first 0.25 s for
        // the music to sink to its lower level.
        for (var i = 0; i < under.Length; i++)
        {
            under[i] = mix[(mix.Length / 2) + i] - voice[(mix.Length / 2) + i];
        }

        Assert.InRange(Rms(under) / alone, 1f - AudioMixer.DuckDepth - 0.05f, 1f - AudioMixer.DuckDepth + 0.05f);
        // Half a second of the 1 s hum is left, so about 2.5 s of this render is free for the
        // music to rise back.
        Render(withMusic, 3f);
        Assert.InRange(Rms(Render(withMusic, 0.2f)) / alone, 0.95, 1.05);
    }

    [Fact]
    public void Synth_RejectsASilentRecipe()
    {
        // Two ways to be silent: no tone at all, and a tone whose gain is 0. Both are refused by
        // Build.
        Assert.Throws<InvalidOperationException>(() => new Synth("nothing").Build());
        Assert.Throws<InvalidOperationException>(() => new Synth("zero").Tone(0f, 0.1f, 440f, 440f, Waveform.Sine, Envelope.Pluck, gain: 0f).Build());
    }

    [Fact]
    public void SynthLoop_FoldsWhatRunsPastItsEnd_OntoItsStart_HoweverItsTimelineWasMade()
    {
        var envelope = new Envelope(0.01f, 0.1f, 0.8f, 0.05f);
        var rate = AudioMixer.SampleRate;
        // Grown as layers are laid on it, made at its length at once, made too short and grown past it.
        Synth[] synths = [new Synth("loop"), new Synth("loop", 1.4f), new Synth("loop", 0.5f)];
        // The second tone runs from 0.6 s to 1.4 s, so a loop of 1 s must fold its last 0.4 s onto
        // the start. The first tone ends at 0.2 s, so from 0.25 s to 0.35 s that tail sounds
        // alone.
        var loops = synths.Select(s => s
            .Tone(0f, 0.2f, 220f, 220f, Waveform.Sine, envelope)
            .Tone(0.6f, 0.8f, 440f, 440f, Waveform.Sine, envelope)
            .BuildLoop(1f)).ToArray();
        var whole = new Synth("whole").Tone(0f, 0.2f, 220f, 220f, Waveform.Sine, envelope).Tone(0.6f, 0.8f, 440f, 440f, Waveform.Sine, envelope).Build();

        Assert.Equal((int)(1.4f * rate), whole.Length);
        // Between the first tone's end and the second's start the whole clip is silent; the loop holds the second tone's tail there.
        Assert.Equal(0.0, Rms(whole.Samples[(rate / 4)..(rate * 35 / 100)]));
        foreach (var loop in loops)
        {
            Assert.Equal(rate, loop.Length);
            // The peak is held to Headroom within 1e-4, so the loop is brought to that level after
            // the tail has been folded in.
            Assert.InRange(loop.Peak, Synth.Headroom - 1e-4f, Synth.Headroom + 1e-4f);
            Assert.InRange(Rms(loop.Samples[(rate / 4)..(rate * 35 / 100)]), 0.1, 1.0);
            Assert.True(loop.Samples.SequenceEqual(loops[0].Samples), "the loop differs with the way its timeline was made");
        }
    }

    [Fact]
    public void Synth_StartsEmptyAgain_OnceBuilt()
    {
        var synth = new Synth("once").Tone(0f, 0.1f, 440f, 440f, Waveform.Sine, Envelope.Pluck);
        Assert.Equal((int)(0.1f * AudioMixer.SampleRate), synth.Build().Length);
        // The first Build empties the synth, so the second one meets the same error as a recipe
        // without tones.
        Assert.Throws<InvalidOperationException>(synth.Build);
    }

    [Fact]
    public void WavFile_Is16BitMonoPcm_AtTheMixerRate()
    {
        var bytes = WavFile.Encode(Loud);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The offsets are those of a plain 44-byte WAV header: channel count at 22, sample rate at
        // 24, bits per sample at 34 and data length in bytes at 40. With 16-bit mono each sample
        // takes 2 bytes, hence Length * 2.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(AudioMixer.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal(Loud.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(44 + (Loud.Length * 2), bytes.Length);
    }
}
