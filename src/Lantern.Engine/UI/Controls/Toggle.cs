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
