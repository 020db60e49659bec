namespace Junction.Engine.Cameras;

/// <summary>How a <see cref="Transposer"/> reads its follow offset.</summary>
public enum TransposerBinding
{
    /// <summary>The offset is in world axes.</summary>
    World,

    /// <summary>The offset is in the follow target's local axes (it turns with the target).</summary>
    LockToTarget,
}
