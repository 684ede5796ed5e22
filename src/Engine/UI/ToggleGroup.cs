/*
 * Keeps a list of the toggles registered with it and, when one reports being on, turns the others
 * off through their own setters, so that each change still passes the checks in Toggle.
 */
namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> false the last one on stays on.</summary>
public class ToggleGroup : MonoBehaviour
{
    public bool allowSwitchOff;

    private readonly List<Toggle> toggles = new();

    internal void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
            toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    internal bool IsOnlyOneOn(Toggle toggle) => toggles.All(t => t == toggle || !t.isOn);

    internal void NotifyToggleOn(Toggle toggle, bool sendCallback)
    {
        // Loops over a copy, since listeners run by a change may register or unregister toggles,
        // and changing the list during a loop over it would throw.
        foreach (Toggle other in toggles.ToArray())
        {
            if (other == toggle)
                continue;
            if (sendCallback)
                other.isOn = false;
            else
                other.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool oldAllow = allowSwitchOff;
        // Toggle refuses to switch off the last one while this is false, so the rule is lifted for
        // the loop and restored afterwards.
        allowSwitchOff = true;
        foreach (Toggle toggle in toggles.ToArray())
        {
            if (sendCallback)
                toggle.isOn = false;
            else
                toggle.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = oldAllow;
    }
}
