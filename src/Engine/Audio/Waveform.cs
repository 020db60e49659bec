namespace Junction.Engine.Audio;

/// <summary>Wave shapes of a <see cref="Synth"/> tone.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}
