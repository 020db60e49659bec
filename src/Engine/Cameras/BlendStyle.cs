namespace Junction.Engine.Cameras;

/// <summary>How a <see cref="CameraBrain"/> goes from one live camera to the next.</summary>
public enum BlendStyle
{
    /// <summary>At once.</summary>
    Cut,

    /// <summary>At an even pace.</summary>
    Linear,

    /// <summary>Slow at both ends (smoothstep).</summary>
    EaseInOut,
}
