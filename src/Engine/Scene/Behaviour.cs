namespace Engine;

/// <summary>A component that can be switched on and off; only enabled behaviours receive updates.</summary>
public class Behaviour : Component
{
    bool enabledFlag = true;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            Lifecycle.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && gameObjectOwner is { activeInHierarchy: true };

    internal override bool isEnabledForLifecycle => enabledFlag;

    internal void SetEnabledWithoutNotify(bool value) => enabledFlag = value;
}
