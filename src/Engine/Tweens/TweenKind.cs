namespace Junction.Engine;

/// <summary>What a tween drives.</summary>
public enum TweenKind : byte
{
    /// <summary>World position.</summary>
    Move,

    /// <summary>Local position.</summary>
    LocalMove,

    /// <summary>Local scale.</summary>
    Scale,
}
