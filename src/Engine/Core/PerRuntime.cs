namespace Junction.Engine;

/// <summary>The value behind a static name: one <typeparamref name="T"/> per runtime, made on first use.</summary>
/// <remarks>
/// A static property that reads <see cref="Peek"/> and writes <see cref="Own"/> keeps its name and use while
/// its value lives in the runtime stepping on this thread, so two runtimes on two threads share nothing and
/// a disposed runtime takes its values with it.
/// </remarks>
public static class PerRuntime<T> where T : class, new()
{
    /// <summary>The current runtime's value, or null on a thread without a runtime.</summary>
    public static T? Peek => GameRuntime.Current?.Service<T>();

    /// <summary>The current runtime's value.</summary>
    /// <exception cref="InvalidOperationException">No runtime exists on this thread.</exception>
    public static T Own => GameRuntime.Require().Service<T>();
}
