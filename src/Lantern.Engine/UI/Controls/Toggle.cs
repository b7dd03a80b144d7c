using Lantern.Engine.Events;

namespace Lantern.Engine.UI;

/// <summary>
/// An on/off control: a click switches <see cref="isOn"/> and calls <see cref="onValueChanged"/>
/// with the new state. Its <see cref="graphic"/> (the checkmark) shows while it is on. In a
/// <see cref="ToggleGroup"/> at most one toggle is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public enum ToggleTransition { None, Fade }

    [Serialized("isOn")] bool mIsOn = true;
    [Serialized("group")] ToggleGroup mGroup;
    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    /// <summary>Shown while the toggle is on.</summary>
    public Graphic graphic;
    public readonly ToggleEvent onValueChanged = new();

    public bool isOn
    {
        get => mIsOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup group
    {
        get => mGroup;
        set
        {
            if (mGroup == value) return;
            if (mGroup != null) mGroup.UnregisterToggle(this);
            mGroup = value;
            if (mGroup != null && IsActive()) Register();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (mGroup != null) Register();
        ShowState(true);
    }

    protected override void OnDisable()
    {
        if (mGroup != null) mGroup.UnregisterToggle(this);
        base.OnDisable();
    }

    void Register()
    {
        mGroup.RegisterToggle(this);
        if (mIsOn) mGroup.NotifyToggleOn(this, false);
    }

    void Set(bool value, bool notify)
    {
        if (mIsOn == value) return;
        if (!value && mGroup != null && mGroup.IsActive() && !mGroup.allowSwitchOff && mGroup.IsOnlyOneOn(this)) return;
        mIsOn = value;
        if (value && mGroup != null && mGroup.IsActive()) mGroup.NotifyToggleOn(this, notify);
        ShowState(toggleTransition == ToggleTransition.None);
        if (notify) onValueChanged.Invoke(mIsOn);
    }

    void ShowState(bool instant)
    {
        if (graphic == null) return;
        graphic.CrossFadeAlpha(mIsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> mToggles = new();

    internal void RegisterToggle(Toggle t) { if (!mToggles.Contains(t)) mToggles.Add(t); }

    internal void UnregisterToggle(Toggle t) => mToggles.Remove(t);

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
