using Junction.Engine;

namespace Quolvin.Tools.General.Debugging;

/// <summary>Counts finished phases for debugging and writes each count to the log.</summary>
public class DC_DebugController : Behaviour
{
    /// <summary>The debug counter of the scene.</summary>
    public static DC_DebugController? instance
    {
        get => PerRuntime<Statics>.Peek?.instance;
        set => PerRuntime<Statics>.Own.instance = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public DC_DebugController? instance;
    }

    /// <summary>Phases counted so far.</summary>
    public int DebugCounter;

    /// <summary>A text widget set with the scene; nothing writes to it.</summary>
    public Component? DebugText;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (instance is null)
        {
            instance = this;
        }
        else
        {
            SceneObject.Destroy();
        }
        DebugCounter = 0;
    }

    /// <summary>Empties <see cref="instance"/>, whichever object it held.</summary>
    protected override void OnDestroy() => instance = null;

    /// <summary>Counts one phase and logs "Phase N Has Finished".</summary>
    public void DebugTracker()
    {
        DebugCounter++;
        Log.Info("Phase " + DebugCounter + " Has Finished");
    }

    /// <summary>As <see cref="DebugTracker()"/>; <paramref name="Count"/> is not read.</summary>
    public void DebugTracker(int Count)
    {
        _ = Count;
        DebugTracker();
    }
}
