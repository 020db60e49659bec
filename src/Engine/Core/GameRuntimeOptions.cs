namespace Junction.Engine;

/// <summary>Settings of a runtime.</summary>
public sealed record GameRuntimeOptions
{
    /// <summary>Seconds of game time per physics step.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Largest game delta of one frame; longer frames are cut to it.</summary>
    public float MaxDeltaTime { get; init; } = 1f / 3f;

    /// <summary>Seed of the shared random source.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>The persistent data folder; null for the platform's per-user folder.</summary>
    public string? DataPath { get; init; }

    /// <summary>Folder of content files; null to look beside the executable.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Assemblies whose types content files may name, besides the engine's (the game's, a host's own).</summary>
    public IReadOnlyList<System.Reflection.Assembly> ContentAssemblies { get; init; } = [];
}
