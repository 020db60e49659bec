namespace Junction.Engine;

/// <summary>The main thread's synchronization context: posts run in the runtime's delay stage, failures are logged.</summary>
internal sealed class MainThreadContext(GameRuntime runtime) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => runtime.Delays.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;
}
