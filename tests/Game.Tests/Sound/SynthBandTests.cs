using Junction.Engine.Audio;

namespace Junction.Game.Tests.Sound;

/// <summary>Every tone the synth builds stays under its band, whatever was built before it: the second tone of a wave, a glide up, a vibrato.</summary>
public sealed class SynthBandTests
{
    private static readonly Envelope Held = new(0.01f, 0.05f, 0.8f, 0.05f);

    // Each case: a tone built first (its table is then cached), and the tone measured after it.
    public static TheoryData<Waveform, float, float, float, float> Tones()
    {
        var data = new TheoryData<Waveform, float, float, float, float>();
        foreach (var wave in Enum.GetValues<Waveform>())
        {
            data.Add(wave, 110f, 7000f, 7000f, 0f);    // high after low: the low tone's many partials must not be reused
            data.Add(wave, 7000f, 110f, 110f, 0f);     // low after high
            data.Add(wave, 440f, 450f, 460f, 0f);      // as many partials as the last, a little higher
            data.Add(wave, 300f, 200f, 9000f, 0f);     // a glide up to near the band's top
            data.Add(wave, 300f, 4000f, 4000f, 0.2f);  // a deep vibrato above the pitch
            data.Add(wave, 300f, 14900f, 14900f, 0f);  // one partial just under the band's top
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Tones))]
    public void ATone_AfterAnotherOfItsWave_HasNoEnergyAboveTheBand(Waveform wave, float firstHz, float fromHz, float toHz, float vibrato)
    {
        var synth = new Synth("probe")
            .Tone(0f, 0.3f, firstHz, firstHz, wave, Held)
            .Tone(0.5f, 0.5f, fromHz, toHz, wave, Held, vibrato: vibrato);
        var clip = synth.Build();
        var second = clip.Samples[(int)(0.5f * SoundMeasures.Rate)..];

        var above = SoundMeasures.EnergyAboveDb(second, Synth.BandTop + 1500);

        Assert.True(above <= -40, $"{wave} {fromHz}-{toHz} Hz after {firstHz} Hz: {above:F1} dB above the band");
    }
}
