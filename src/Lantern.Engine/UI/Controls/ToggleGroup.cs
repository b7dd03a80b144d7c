/*
 * Tracks a set of registered toggles and switches them on request. Registering or unregistering
 * changes no toggle's state, so exclusivity comes only from calling NotifyToggleOn after one goes
 * on. The queries read each toggle's live isOn; nothing is cached here.
 */
using Lantern.Engine.Events;

namespace Lantern.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> mToggles = new();

    /// <summary>
    /// The duplicate check lets a single Remove take the toggle out completely.
    /// </summary>
    internal void RegisterToggle(Toggle t) { if (!mToggles.Contains(t)) mToggles.Add(t); }

    internal void UnregisterToggle(Toggle t) => mToggles.Remove(t);

    /// <summary>
    /// Ignores t's own state: with A on and B off it is true for A, false for B; with all off, true
    /// for both.
    /// </summary>
    internal bool IsOnlyOneOn(Toggle t)
    {
        for (int i = 0; i < mToggles.Count; i++)
            if (mToggles[i] != t && mToggles[i].isOn) return false;
        return true;
    }

    /// <summary>Switches every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        for (int i = 0; i < mToggles.Count; i++)
        {
            var t = mToggles[i];
            if (t == on || !t.isOn) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < mToggles.Count; i++) if (mToggles[i].isOn) return true;
        return false;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Stays true while callbacks run; the finally restores the old value even if a setter
        // throws.
        allowSwitchOff = true;
        try
        {
            for (int i = 0; i < mToggles.Count; i++)
            {
                if (sendCallback) mToggles[i].isOn = false;
                else mToggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally { allowSwitchOff = old; }
    }
}
