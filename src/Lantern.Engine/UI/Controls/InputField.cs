/*
 * Keeps the edited string and a caret index in step with a label and a caret image. Selection or a
 * click starts editing through ActivateInputField; while focused, OnUpdateSelected reads the
 * keyboard, changes the string and caret directly, then refreshes the label and notifies once.
 * Assignments from code go through SetText instead, which applies the length limit but no
 * character filter. Both paths end in UpdateLabel and ShowCaret, which place the caret from the
 * text component's layout. Indexes count UTF-16 units, so most steps take care not to split a
 * surrogate pair.
 */
using System.Numerics;
using System.Text;
using Lantern.Engine.Events;

namespace Lantern.Engine.UI;

/// <summary>
/// A text field. A press selects it and starts editing; typed characters (any language) go in at
/// the caret, Backspace and Delete remove, the arrows, Home and End move the caret. Enter ends the
/// editing of a single-line field, Escape ends it and restores the text it started with, and so
/// does a press elsewhere (keeping the text). Every change calls <see cref="onValueChanged"/>; the
/// end of editing calls <see cref="onEndEdit"/>. The text shows in <see cref="textComponent"/>
/// (without markup); <see cref="placeholder"/> shows while the text is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }
    /// <summary>
    /// Enter ends editing for both SingleLine and MultiLineSubmit; MultiLineNewline alone lets a
    /// typed line break into the text.
    /// </summary>
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    const string CARET = "Caret";

    [Serialized("textComponent")] Text mTextComponent;
    [Serialized("text")] string mText = "";
    [Serialized("characterLimit")] int mCharacterLimit;
    public Graphic placeholder;
    /// <summary>
    /// Filters typed characters in Insert and decides whether the label is masked; SetText stores
    /// its value without consulting it.
    /// </summary>
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public bool readOnly;
    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float caretBlinkRate = 0.85f;
    /// <summary>The caret's width in units.</summary>
    public float caretWidth = 2f;
    public Color caretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    public readonly InputFieldEvent onValueChanged = new();
    public readonly InputFieldEvent onEndEdit = new();
    /// <summary>
    /// Asked for every character typed that the content type lets in: (the text so far, the index it
    /// goes to, its code) gives the code to insert instead, or 0 to leave it out.
    /// </summary>
    public Func<string, int, int, int> onValidateInput;

    bool mFocused;
    /// <summary>
    /// Index into mText in UTF-16 units, from 0 (before the first) to mText.Length (after the
    /// last).
    /// </summary>
    int mCaret;
    /// <summary>
    /// The text as it was when editing began, put back by Escape.
    /// </summary>
    string mOriginal = "";
    Image mCaretImage;
    float mBlinkStart;
    /// <summary>
    /// Collects the accepted characters of one Insert call, so that mText is rebuilt once and the
    /// checks can see what has been taken so far.
    /// </summary>
    readonly StringBuilder mEdit = new();

    public Text textComponent
    {
        get => mTextComponent;
        set { mTextComponent = value; UpdateLabel(); }
    }

    /// <summary>The text; setting it calls the value-changed listeners when it differs.</summary>
    public string text
    {
        get => mText;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>At most this many characters (UTF-16 units); 0 for no limit.</summary>
    public int characterLimit
    {
        get => mCharacterLimit;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"InputField \"{Name}\": a character limit cannot be negative");
            mCharacterLimit = value;
            // Assigning the text to itself makes SetText cut it to the new limit, and listeners
            // hear of the shortened text.
            if (value > 0 && mText.Length > value) SetText(mText, true);
        }
    }

    public bool isFocused => mFocused;

    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>The caret, as an index into <see cref="text"/>.</summary>
    public int caretPosition
    {
        get => mCaret;
        // An index inside a surrogate pair moves back to the pair's start: with one letter, a pair
        // and another letter (length 4), setting 2 gives 1.
        set { mCaret = Math.Clamp(value, 0, mText.Length); if (mCaret > 0 && mCaret < mText.Length && char.IsLowSurrogate(mText[mCaret])) mCaret--; ShowCaret(); }
    }

    void SetText(string value, bool notify)
    {
        value ??= "";
        if (mCharacterLimit > 0 && value.Length > mCharacterLimit)
        {
            int cut = mCharacterLimit;
            // value[cut] is the first unit dropped; if it is the second half of a pair, its first
            // half goes too. With a limit of 3, a text whose pair sits at 2 and 3 is cut to 2
            // units.
            if (char.IsLowSurrogate(value[cut]) && cut > 0) cut--;
            value = value[..cut];
        }
        if (value == mText) return;
        mText = value;
        // A shorter text may end before the caret, and later code indexes mText with it.
        mCaret = Math.Min(mCaret, mText.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(mText);
    }

    protected override void Awake()
    {
        base.Awake();
        mText ??= "";
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Starts editing (the caret at the end).</summary>
    public void ActivateInputField()
    {
        if (mFocused || !IsActive() || !IsInteractable()) return;
        // Set before the selection below, so an OnSelect that arrives from it returns at the first
        // test instead of starting again and replacing mOriginal.
        mFocused = true;
        mOriginal = mText;
        mCaret = mText.Length;
        mBlinkStart = Time.UnscaledTime;
        if (EventSystem.current.currentSelected != Node && !EventSystem.current.alreadySelecting) EventSystem.current.SetSelected(Node);
        ShowCaret();
    }

    /// <summary>Ends editing and calls the end-edit listeners.</summary>
    public void DeactivateInputField()
    {
        if (!mFocused) return;
        // Cleared before the listeners run: ShowCaret then hides the caret, and a listener that
        // ends editing again, or disables the field, does not raise onEndEdit twice.
        mFocused = false;
        ShowCaret();
        onEndEdit.Invoke(mText);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActive() || !IsInteractable()) return;
        ActivateInputField();
        // Must follow activation, which puts the caret at the end. In a field that is already
        // being edited, activation returns early and the click just moves the caret.
        if (mFocused) caretPosition = IndexAt(eventData.pressPosition);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!mFocused) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Restores before ending, so onEndEdit receives the restored text; onValueChanged is
            // called first only if the text had changed.
            SetText(mOriginal, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        // The keys below edit mText directly rather than through SetText, so several edits in one
        // frame produce a single label update and one onValueChanged call.
        bool changed = false, moved = false;
        if (Edge(KeyCode.Return) || Edge(KeyCode.KeypadEnter))
        {
            if (lineType != LineType.MultiLineNewline)
            {
                DeactivateInputField();
                eventData.Use();
                return;
            }
            changed |= Insert("\n");
        }
        if (Edge(KeyCode.Backspace) && !readOnly && mCaret > 0)
        {
            // Removes both halves when a surrogate pair lies before the caret, since deleting one
            // would leave an invalid half character.
            int n = mCaret >= 2 && char.IsLowSurrogate(mText[mCaret - 1]) && char.IsHighSurrogate(mText[mCaret - 2]) ? 2 : 1;
            mText = mText.Remove(mCaret - n, n);
            mCaret -= n;
            changed = true;
        }
        if (Edge(KeyCode.Delete) && !readOnly && mCaret < mText.Length)
        {
            int n = mCaret + 1 < mText.Length && char.IsHighSurrogate(mText[mCaret]) && char.IsLowSurrogate(mText[mCaret + 1]) ? 2 : 1;
            mText = mText.Remove(mCaret, n);
            changed = true;
        }
        if (Edge(KeyCode.LeftArrow) && mCaret > 0) { mCaret -= mCaret >= 2 && char.IsLowSurrogate(mText[mCaret - 1]) ? 2 : 1; moved = true; }
        if (Edge(KeyCode.RightArrow) && mCaret < mText.Length) { mCaret += char.IsHighSurrogate(mText[mCaret]) && mCaret + 1 < mText.Length ? 2 : 1; moved = true; }
        if (Edge(KeyCode.Home)) { mCaret = 0; moved = true; }
        if (Edge(KeyCode.End)) { mCaret = mText.Length; moved = true; }

        var typed = Input.InputString;
        if (typed.Length > 0 && !readOnly) changed |= Insert(typed);

        if (changed)
        {
            // The label is refreshed before listeners run. A listener may replace the text or end
            // editing, so ShowCaret comes last and uses the state it leaves behind.
            UpdateLabel();
            onValueChanged.Invoke(mText);
        }
        if (changed || moved)
        {
            // Restarts the blink period, so the caret stays visible right after a key.
            mBlinkStart = Time.UnscaledTime;
            ShowCaret();
        }
        eventData.Use();
    }

    /// <summary>
    /// True on the first press and on each auto-repeat, so holding a key keeps editing or moving.
    /// </summary>
    static bool Edge(KeyCode k) => Input.GetKeyDown(k) || Input.GetKeyRepeat(k);

    /// <summary>Inserts what passes validation and the limit at the caret; true when something went in.</summary>
    bool Insert(string typed)
    {
        mEdit.Clear();
        // With a limit of 5 and 3 units present, room is 2; at or over the limit the loop does not
        // run.
        int room = mCharacterLimit > 0 ? mCharacterLimit - mText.Length : int.MaxValue;
        for (int i = 0; i < typed.Length && room > 0; i++)
        {
            char c = typed[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            if (!pair && char.IsSurrogate(c)) continue;
            if (c == '\n') { if (lineType != LineType.MultiLineNewline) continue; }
            else if (c < 0x20 || c == 0x7F) continue;
            // Where this character will land, counting those already accepted in this call.
            int at = mCaret + mEdit.Length;
            if (!pair && !Accepts(c, at)) continue;
            if (!pair && onValidateInput != null)
            {
                // The callback sees the text including characters accepted earlier in this call,
                // though mText itself does not hold them yet. Surrogate pairs bypass it, as it
                // deals in single units.
                int code = onValidateInput(mText.Insert(mCaret, mEdit.ToString()), at, c);
                if (code <= 0 || code > 0xFFFF || char.IsSurrogate((char)code)) continue;
                c = (char)code;
                // The replacement must pass the control-character rules again: a line break only
                // in MultiLineNewline, other control codes not at all.
                if (c == '\n' ? lineType != LineType.MultiLineNewline : c < 0x20 || c == 0x7F) continue;
            }
            if (pair && contentType is ContentType.IntegerNumber or ContentType.DecimalNumber or ContentType.Alphanumeric) { i++; continue; }
            int size = pair ? 2 : 1;
            // A pair that needs 2 units when 1 is left ends the insertion rather than being split.
            if (size > room) break;
            mEdit.Append(c);
            if (pair) mEdit.Append(typed[++i]);
            room -= size;
        }
        if (mEdit.Length == 0) return false;
        mText = mText.Insert(mCaret, mEdit.ToString());
        mCaret += mEdit.Length;
        return true;
    }

    bool Accepts(char c, int at)
    {
        // Covers characters accepted in this call but not yet in mText: typing "1.2." at once into
        // an empty decimal field keeps the first point and refuses the second.
        string before = mText[..mCaret] + mEdit;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (c >= '0' && c <= '9') return true;
                return c == '-' && at == 0 && !mText.Contains('-') && !before.Contains('-');
            case ContentType.DecimalNumber:
                if (c >= '0' && c <= '9') return true;
                if (c == '-') return at == 0 && !mText.Contains('-') && !before.Contains('-');
                return c == '.' && !mText.Contains('.') && !before.Contains('.');
            case ContentType.Alphanumeric:
                return c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            default:
                return true;
        }
    }

    /// <summary>True when the text's markup is shown as markup (a rich input field), not as typed.</summary>
    protected virtual bool ShowsMarkup => false;

    /// <summary>
    /// One star per UTF-16 unit, which is why LayoutIndex can return a password caret unchanged.
    /// </summary>
    string DisplayText() => contentType == ContentType.Password ? new string('*', mText.Length) : mText;

    void UpdateLabel()
    {
        if (mTextComponent != null)
        {
            mTextComponent.supportRichText = ShowsMarkup;
            mTextComponent.text = DisplayText();
        }
        if (placeholder != null) placeholder.Enabled = mText.Length == 0;
        ShowCaret();
    }

    /// <summary>The caret's character index among the laid-out characters (code points; one per unit in a password).</summary>
    int LayoutIndex(int caret)
    {
        // Otherwise a surrogate pair counts once: for a letter, a pair and a letter, caret 3 gives
        // 2.
        if (contentType == ContentType.Password) return caret;
        if (ShowsMarkup) return RichTextParser.CountShown(mText.Substring(0, Math.Min(caret, mText.Length)));
        int n = 0;
        for (int i = 0; i < caret && i < mText.Length; i++)
        {
            if (char.IsHighSurrogate(mText[i]) && i + 1 < mText.Length && char.IsLowSurrogate(mText[i + 1])) i++;
            n++;
        }
        return n;
    }

    void ShowCaret()
    {
        if (mTextComponent == null || Node is null) return;
        if (!mFocused)
        {
            if (mCaretImage != null) mCaretImage.Node.SetActive(false);
            return;
        }
        var caret = CaretImage();
        var textRect = mTextComponent.rectTransform;
        var r = textRect.Rect;
        var gen = mTextComponent.cachedTextGenerator;
        if (!gen.GetCaret(LayoutIndex(mCaret), out float x, out float top, out float bottom))
        {
            // nothing laid out yet: where the first character would go
            float h = mTextComponent.fontSize;
            // Reads the alignment as a 3 by 3 grid, row times 3 plus column: 4 is column 1, row 1,
            // so a 20-unit caret is centred, from 10 above the middle to 10 below.
            int col = (int)mTextComponent.alignment % 3, row = (int)mTextComponent.alignment / 3;
            x = col == 0 ? r.XMin : col == 1 ? r.Center.X : r.XMax;
            top = row == 0 ? r.YMax : row == 1 ? r.Center.Y + h * 0.5f : r.YMin + h;
            bottom = top - h;
        }
        var rt = caret.rectTransform;
        // Anchored at the text's pivot, the caret's position can be given directly in the text's
        // local space, where the layout coordinates lie.
        rt.AnchorMin = rt.AnchorMax = textRect.Pivot;
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(x, bottom);
        rt.SizeDelta = new Vector2(caretWidth, MathF.Max(1f, top - bottom));
        caret.color = caretColor;
        // The blink in Update may have switched the image off.
        caret.Enabled = true;
        caret.Node.SetActive(true);
    }

    Image CaretImage()
    {
        if (mCaretImage != null) return mCaretImage;
        // Reuses a child already carrying the name, so a second caret is not added beside it.
        var existing = mTextComponent.Transform.Find(CARET);
        var node = existing != null ? existing.Node : Node.CreateUI(CARET, mTextComponent.Transform);
        mCaretImage = node.GetComponent<Image>() ?? node.AddComponent<Image>();
        // Keeps the caret from catching pointer events meant for the field.
        mCaretImage.raycastTarget = false;
        return mCaretImage;
    }

    /// <summary>The text index nearest to a screen point (for a click into the text).</summary>
    int IndexAt(Vector2 screenPoint)
    {
        if (mTextComponent == null || mText.Length == 0) return 0;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(mTextComponent.rectTransform, screenPoint, null, out var local)) return mText.Length;
        var gen = mTextComponent.cachedTextGenerator;
        int best = mText.Length;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= mText.Length; i++)
        {
            if (i > 0 && i < mText.Length && char.IsLowSurrogate(mText[i])) continue;
            if (!gen.GetCaret(LayoutIndex(i), out float x, out float top, out float bottom)) break;
            float dy = local.Y > top ? local.Y - top : local.Y < bottom ? bottom - local.Y : 0f;
            // Vertical distance weighs 1000 times more, so the line is chosen before the column: 1
            // unit outside a line costs 1000, while 200 units sideways on the right line costs
            // 200.
            float d = dy * 1000f + MathF.Abs(local.X - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    protected override void Update()
    {
        if (!mFocused || mCaretImage == null) return;
        bool on = true;
        if (caretBlinkRate > 0f)
        {
            float period = 1f / caretBlinkRate;
            // Visible for the first half of each period: at 0.85 blinks per second, about 0.59 of
            // every 1.18 seconds. Unscaled time keeps it blinking while the game's time is paused.
            on = (Time.UnscaledTime - mBlinkStart) % period < period * 0.5f;
        }
        if (mCaretImage.Enabled != on) mCaretImage.Enabled = on;
    }
}
