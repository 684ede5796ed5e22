/*
 * Holds an on/off state and keeps a check mark and an optional group in step with it. Clicks and
 * both ways of assigning the state meet in Set, which may refuse the change, and otherwise stores
 * it, has the group turn the others off, shows the graphic and last raises the event. A toggle is
 * registered with its group only while enabled.
 */
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="isOn"/> and invokes <see cref="onValueChanged"/>; the
/// <see cref="graphic"/> (the check mark) is shown exactly while it is on. In a <see cref="ToggleGroup"/>
/// turning one toggle on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public class ToggleEvent : UnityEvent<bool>
    {
    }

    public Graphic? graphic;
    public ToggleEvent onValueChanged = new();
    [SerializeField] private bool m_IsOn;
    [SerializeField] private ToggleGroup? m_Group;

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, sendCallback: true);
    }

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            // Leaves the old group before joining the new one. On a disabled toggle only the
            // reference is stored, and OnEnable registers it later.
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            if (value != null && isActiveAndEnabled)
                value.RegisterToggle(this);
            if (value != null && m_IsOn && isActiveAndEnabled)
                value.NotifyToggleOn(this, sendCallback: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable())
            return;
        isOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Group?.RegisterToggle(this);
        if (m_Group != null && m_IsOn)
            m_Group.NotifyToggleOn(this, sendCallback: true);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value)
            return;
        if (!value && m_Group != null && !m_Group.allowSwitchOff && m_Group.IsOnlyOneOn(this) && isActiveAndEnabled)
            return;
        // Must be stored before the group is notified: the others are switched off through this
        // same method, and with allowSwitchOff false the check above lets them go only because
        // this toggle already counts as on.
        m_IsOn = value;
        if (value && m_Group != null && isActiveAndEnabled)
            m_Group.NotifyToggleOn(this, sendCallback);
        ShowGraphic();
        if (sendCallback)
            onValueChanged.Invoke(m_IsOn);
    }

    internal override void RefreshVisuals()
    {
        base.RefreshVisuals();
        ShowGraphic();
    }

    private void ShowGraphic()
    {
        if (graphic != null)
            graphic.enabled = m_IsOn;
    }
}
