/*
 * Turns pointer and selection events into one of five visual states and paints that state on a
 * target graphic. The event handlers only record flags and then call EvaluateAndTransition, which
 * ranks the flags together with IsInteractable, compares the result with the state last shown and
 * hands a new one to DoStateTransition. Canvas groups are read during an evaluation and not
 * watched, so code that changes one has to call RefreshState for the look to follow. Disabling the
 * control wipes the flags, and enabling it paints at once, without a fade.
 */
using Lantern.Engine.Events;

namespace Lantern.Engine.UI;

/// <summary>
/// Base of the controls that react to the pointer: it tracks whether the pointer is over it,
/// pressing it or has selected it, and shows the state on its <see cref="targetGraphic"/> by a tint
/// or a sprite. A control is interactable when its own switch is on and no canvas group above it
/// says otherwise.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap }

    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [Serialized("interactable")] bool mInteractable = true;
    public Transition transition = Transition.ColorTint;
    /// <summary>The graphic that shows the state; the node's own graphic when left empty.</summary>
    public Graphic targetGraphic;
    public ColorBlock colors = new();
    public SpriteState spriteState = new();

    bool mPointerInside, mPointerDown, mHasSelection;
    /// <summary>
    /// A value outside the enum means that no state has been shown yet, so the next evaluation
    /// cannot pass for a repeat.
    /// </summary>
    SelectionState mShown = (SelectionState)(-1);

    public bool interactable
    {
        get => mInteractable;
        set
        {
            if (mInteractable == value) return;
            mInteractable = value;
            // A control that stops being interactable gives up the selection, unless the event
            // system is already in the middle of changing it. This comes before the evaluation
            // below.
            if (!value && EventSystem.current.currentSelected == Node && !EventSystem.current.alreadySelecting) EventSystem.current.SetSelected(null);
            EvaluateAndTransition(false);
        }
    }

    /// <summary>The target graphic as an image (sprite swaps need one).</summary>
    public Image image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    protected bool isPointerInside => mPointerInside;
    protected bool isPointerDown => mPointerDown;
    protected bool hasSelection => mHasSelection;

    /// <summary>True when the control and every canvas group above it allow interaction.</summary>
    public virtual bool IsInteractable()
    {
        if (!mInteractable) return false;
        // The climb starts at the control's own node, so a group beside the control counts too.
        // With an ignoring group on the parent and a blocking one on the grandparent, the loop
        // ends at the parent and the result is true.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var node = t.Node;
            int n = node.ComponentCount;
            bool stop = false;
            for (int i = 0; i < n; i++)
            {
                if (node.GetComponentAt(i) is not CanvasGroup g || !g.IsAlive || !g.Enabled) continue;
                if (!g.interactable) return false;
                // The climb stops only after the whole node has been read, so another group on the
                // same node can still refuse.
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }

    protected SelectionState currentSelectionState
    {
        // The order of the tests is the priority: a control that is hovered, selected and held
        // down shows Pressed, and Disabled beats them all.
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (mPointerDown) return SelectionState.Pressed;
            if (mHasSelection) return SelectionState.Selected;
            if (mPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        // OnDisable cleared the flag, so it is read back from the event system in case this node
        // is the selected one now.
        if (EventSystem.current.currentSelected == Node) mHasSelection = true;
        EvaluateAndTransition(true);
    }

    protected override void OnDisable()
    {
        mPointerInside = mPointerDown = mHasSelection = false;
        mShown = (SelectionState)(-1);
        // Called directly because EvaluateAndTransition returns early when the control is not
        // active.
        DoStateTransition(SelectionState.Normal, true);
    }

    /// <summary>Makes this control the selected node.</summary>
    public virtual void Select()
    {
        if (EventSystem.current.alreadySelecting) return;
        EventSystem.current.SetSelected(Node);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        if (IsInteractable() && !EventSystem.current.alreadySelecting) EventSystem.current.SetSelected(Node, eventData);
        // Recorded even when the control is not interactable: it shows Disabled for now, and
        // Pressed if it becomes interactable while still held.
        mPointerDown = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        mPointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        mPointerInside = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        mPointerInside = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        mHasSelection = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        mHasSelection = false;
        EvaluateAndTransition(false);
    }

    /// <summary>Shows the current state (after something outside the control, such as a canvas group, changed it).</summary>
    public void RefreshState() => EvaluateAndTransition(false);

    protected void EvaluateAndTransition(bool instant)
    {
        if (!IsActive()) return;
        var state = currentSelectionState;
        // Skipping a repeated state keeps a running fade from being started again; an instant call
        // paints regardless.
        if (state == mShown && !instant) return;
        mShown = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (targetGraphic == null) return;
        switch (transition)
        {
            case Transition.ColorTint:
                var c = colors ?? new ColorBlock();
                var tint = state switch
                {
                    SelectionState.Highlighted => c.highlightedColor,
                    SelectionState.Pressed => c.pressedColor,
                    SelectionState.Selected => c.selectedColor,
                    SelectionState.Disabled => c.disabledColor,
                    _ => c.normalColor,
                };
                targetGraphic.CrossFadeColor(tint * c.colorMultiplier, instant ? 0f : c.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                if (targetGraphic is not Image img) return;
                var s = spriteState ?? new SpriteState();
                // Normal maps to null, which removes the override left by an earlier state.
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => s.highlightedSprite,
                    SelectionState.Pressed => s.pressedSprite,
                    SelectionState.Selected => s.selectedSprite,
                    SelectionState.Disabled => s.disabledSprite,
                    _ => null,
                };
                break;
        }
    }
}
