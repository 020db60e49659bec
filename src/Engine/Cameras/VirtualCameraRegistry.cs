namespace Junction.Engine.Cameras;

/// <summary>The enabled virtual cameras of one runtime.</summary>
public sealed class VirtualCameraRegistry
{
    private readonly List<VirtualCamera> _live = [];
    private long _stamp;

    /// <summary>The enabled virtual cameras, in the order they were enabled.</summary>
    public IReadOnlyList<VirtualCamera> Live => _live;

    /// <summary>The live camera of highest priority (ties: made live last), or null when none is live.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.Stamp > best.Stamp))
            {
                best = c;
            }
        }
        return best;
    }

    internal long NextStamp() => ++_stamp;

    internal void Add(VirtualCamera camera)
    {
        if (!_live.Contains(camera))
        {
            _live.Add(camera);
        }
    }

    internal void Remove(VirtualCamera camera) => _live.Remove(camera);
}
