using Junction.Engine.Audio;

namespace Junction.Game.Sound;

/// <summary>The game's music: a calm loop in D major, synthesized once, 64 seconds before it repeats.</summary>
/// <remarks>
/// Eight chords of two bars each at 60 beats a minute: a slow pad of detuned soft tones, a round bass
/// on the first and third beats, and a sparse plucked line over the chord tones that varies from bar to
/// bar (drawn from a seeded generator, so every build is the same). The last chord's tail runs on into
/// the first, so the loop has no seam.
/// </remarks>
internal static class GameMusic
{
    /// <summary>Length of the loop in seconds.</summary>
    public const float LoopSeconds = 64f;

    private const float Beat = 1f;
    private const float ChordLength = 8 * Beat;

    // How far the pad of a chord outlasts it, in seconds: the timeline's last layer ends that far past the loop.
    private const float PadTail = 3f;

    // Each chord as MIDI notes: the bass root, then the pad's voicing.
    private static readonly int[][] Chords =
    [
        [38, 50, 54, 57, 61], // Dmaj7
        [35, 50, 54, 57, 59], // Bm7
        [31, 50, 54, 55, 59], // Gmaj7
        [33, 50, 52, 55, 57], // A7sus4
        [30, 49, 52, 54, 57], // F#m7
        [31, 50, 55, 57, 59], // Gadd9
        [28, 50, 54, 55, 59], // Em9
        [33, 49, 52, 55, 57], // A7
    ];

    // The notes the plucked line may take (D major pentatonic over two octaves).
    private static readonly int[] Line = [62, 64, 66, 69, 71, 74, 76, 78, 81];

    /// <summary>Builds the loop (a few hundred milliseconds of work).</summary>
    public static SoundClip Make()
    {
        // The whole timeline made at once: 13 MB of samples the loop then takes over.
        var synth = new Synth("music", (Chords.Length * ChordLength) + PadTail);
        var pad = new Envelope(2.5f, 1f, 0.85f, 3f);
        var bass = new Envelope(0.03f, 0.8f, 0.5f, 0.6f);
        var pluck = new Envelope(0.012f, 1.4f, 0f, 0.3f);
        var random = 0x2545F491u;
        for (var c = 0; c < Chords.Length; c++)
        {
            var start = c * ChordLength;
            var chord = Chords[c];
            // The pad outlasts its chord by its release, crossing into the next one.
            for (var n = 1; n < chord.Length; n++)
            {
                var hz = Hz(chord[n]);
                synth.Tone(start, ChordLength + PadTail, hz * 0.998f, hz * 0.998f, Waveform.Triangle, pad, 0.12f);
                synth.Tone(start, ChordLength + PadTail, hz * 1.002f, hz * 1.002f, Waveform.Triangle, pad, 0.12f);
            }
            for (var b = 0; b < 4; b++)
            {
                var root = Hz(chord[0]);
                synth.Tone(start + (b * 2 * Beat), 2 * Beat, root, root, Waveform.Sine, bass, 0.5f);
                synth.Tone(start + (b * 2 * Beat), 2 * Beat, root * 2, root * 2, Waveform.Triangle, bass, 0.08f);
            }
            // Half-beat slots; about one in three takes a note, more often on the beat.
            for (var slot = 0; slot < 16; slot++)
            {
                var chance = slot % 2 == 0 ? 45u : 20u;
                if (Next(ref random) % 100 >= chance)
                {
                    continue;
                }
                var note = Line[Next(ref random) % (uint)Line.Length];
                var hz = Hz(note);
                var velocity = 0.4f + (Next(ref random) % 8 * 0.03f);
                var at = start + (slot * Beat / 2);
                synth.Tone(at, 1.8f, hz, hz, Waveform.Sine, pluck, velocity);
                synth.Tone(at, 0.6f, hz * 2, hz * 2, Waveform.Sine, pluck with { Decay = 0.4f }, velocity * 0.25f);
            }
        }
        return synth.BuildLoop(LoopSeconds);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static uint Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }
}
