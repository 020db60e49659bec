namespace Junction.Engine.Widgets;

/// <summary>An on/off switch; a click flips it. Its label, by convention, is on its second child.</summary>
public sealed class Toggle : Selectable
{
    private readonly List<Action<bool>> _listeners = [];
    private bool _isOn;

    /// <summary>Colour of the box when on.</summary>
    public Color OnColor { get; set; } = new(0.2f, 0.8f, 0.4f);

    /// <summary>Whether it is on; setting it to a new state runs the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value != _isOn)
            {
                _isOn = value;
                Invoke(_listeners, value);
            }
        }
    }

    /// <summary>Adds a listener of state changes; it gets the new state.</summary>
    public void AddListener(Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Sets the state without running listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    internal override void OnClick() => IsOn = !IsOn;
}
