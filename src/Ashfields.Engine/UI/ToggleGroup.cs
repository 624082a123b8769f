/*
 * Toggles join and leave through their Group setter; one that turns on calls NotifyOn, which
 * switches the others off through their own IsOn setters.
 */
using Ashfields.Engine.Core;

namespace Ashfields.Engine.UI;

/// <summary>Keeps at most one of its toggles on; without <see cref="AllowSwitchOff"/> a click cannot turn the last one off.</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void NotifyOn(Toggle on)
    {
        toggles.RemoveAll(t => !t.IsAlive());
        // Loops over a copy because a listener run by the setter below may regroup a toggle and so
        // change the list.
        foreach (var t in toggles.ToArray())
        {
            if (t != on && t.IsOn)
            {
                // If B turns on by a click while A is on, A's listeners get false before B's get
                // true.
                t.IsOn = false;
            }
        }
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsAlive() && t.IsOn);

    public Toggle? ActiveToggle() => toggles.Find(t => t.IsAlive() && t.IsOn);

    /// <summary>
    /// Ignores AllowSwitchOff, which only the toggle's click handler checks.
    /// </summary>
    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray())
        {
            if (t.IsAlive())
            {
                t.IsOn = false;
            }
        }
    }
}
