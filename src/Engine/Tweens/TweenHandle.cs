using System.Numerics;

namespace Junction.Engine;

/// <summary>Handle of a running tween; setters configure it, a stale handle does nothing.</summary>
/// <remarks>Configure a tween in the call that starts it: its start value is taken at its first update, in the same frame.</remarks>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _generation;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    /// <summary>True while the tween runs.</summary>
    public bool IsActive => _tween is not null && _tween.Generation == _generation && _tween.Active;

    /// <summary>The driven transform, or null for a finished tween.</summary>
    public Transform? Target => IsActive ? _tween!.Target : null;

    /// <summary>Duration in seconds of game time.</summary>
    public float Duration => IsActive ? _tween!.Duration : 0;

    /// <summary>The end value.</summary>
    public Vector3 EndValue => IsActive ? _tween!.To : default;

    /// <summary>The ease in use.</summary>
    public Ease Ease => IsActive ? _tween!.Ease : default;

    /// <summary>Whether values snap to whole units.</summary>
    public bool Snapping => IsActive && _tween!.Snap;

    /// <summary>The text id, or null.</summary>
    public string? Id => IsActive ? _tween!.Id : null;

    /// <summary>Sets the ease.</summary>
    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive)
        {
            _tween!.Ease = ease;
        }
        return this;
    }

    /// <summary>Sets the text id used by <see cref="Tweens.Kill(string)"/>.</summary>
    public TweenHandle SetId(string id)
    {
        if (IsActive)
        {
            _tween!.Id = id;
        }
        return this;
    }

    /// <summary>Counts the tween from the game time <paramref name="gameTime"/> instead of from its start call.</summary>
    /// <remarks>For a move begun as of an earlier moment, such as a press made between two frames: at every later moment the value is where it would be had the tween started then. Not later than now.</remarks>
    public TweenHandle SetStartTime(double gameTime)
    {
        if (IsActive)
        {
            _tween!.StartTime = Math.Min(gameTime, _tween.StartTime);
        }
        return this;
    }

    /// <summary>Rounds every driven value to whole units.</summary>
    public TweenHandle SetSnapping(bool snap)
    {
        if (IsActive)
        {
            _tween!.Snap = snap;
        }
        return this;
    }

    /// <summary>Repeats without end, each repetition going back the way it came.</summary>
    public TweenHandle SetYoyoForever()
    {
        if (IsActive)
        {
            _tween!.Yoyo = true;
        }
        return this;
    }

    /// <summary>Stops the tween where it is, without completing it.</summary>
    public void Kill()
    {
        if (IsActive)
        {
            _tween!.Active = false;
        }
    }
}
