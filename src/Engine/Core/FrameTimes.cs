namespace Junction.Engine;

/// <summary>How long each stage of the runtime's last frame took (see <see cref="FrameStage"/>).</summary>
/// <remarks>Filled by <see cref="GameRuntime.Step"/>; read between frames (a debug overlay, a benchmark); reading allocates nothing.</remarks>
public sealed class FrameTimes : StageTimes<FrameStage>;
