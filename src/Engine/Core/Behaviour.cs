namespace Junction.Engine;

/// <summary>A component that can be switched on and off without deactivating its object.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Whether the component is on; switching it runs <see cref="Component.OnEnable"/> or <see cref="Component.OnDisable"/> when its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            var wasActive = IsActiveAndEnabled;
            _enabled = value;
            SceneObjectOrNull?.Runtime?.SceneChanged();
            if (!IsDestroyed && SceneObjectOrNull is { } so && so.ActiveInHierarchy && so.Runtime is { } rt)
            {
                if (value && !wasActive)
                {
                    rt.ActivateComponent(this);
                }
                else if (!value && wasActive)
                {
                    rt.DeactivateComponent(this);
                }
            }
        }
    }

    internal override bool EnabledSelf => _enabled;

}
