namespace Junction.Engine.Widgets;

/// <summary>A push button: a click (press and release over it) runs its listeners in the order added.</summary>
public sealed class Button : Selectable
{
    private readonly List<Action> _listeners = [];

    /// <summary>Number of click listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a click listener; adding one twice makes it run twice.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last occurrence of <paramref name="listener"/>; for owners that outlive nothing they listen to (a level object on a scene button).</summary>
    public void RemoveListener(Action listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    /// <summary>Clicks the button from code: runs the listeners when it is interactable and active.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        var count = _listeners.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception e)
            {
                ReportListenerFailure(e);
            }
        }
    }

    internal override void OnClick() => Click();
}
