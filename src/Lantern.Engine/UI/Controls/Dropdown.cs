using System.Numerics;
using Lantern.Engine.Events;

namespace Lantern.Engine.UI;

/// <summary>One choice of a dropdown: a text, an optional picture, or both.</summary>
public class OptionData
{
    public string text;
    public Sprite image;

    public OptionData() { }
    public OptionData(string text) { this.text = text; }
    public OptionData(Sprite image) { this.image = image; }
    public OptionData(string text, Sprite image) { this.text = text; this.image = image; }
}

/// <summary>
/// A control that shows its selected option and, when clicked, a list of all options above
/// everything else (a canvas of its own at <see cref="POPUP_ORDER"/>, over a transparent blocker
/// that closes the list when the pointer goes down elsewhere). Picking an option sets
/// <see cref="value"/> and calls <see cref="onValueChanged"/> with its index. The list is a copy of
/// <see cref="template"/> (one item per option made from the node that carries a toggle, or the
/// child named "Item"), or a plain list when no template is set.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>The sorting order of the open list; the blocker sits one below it.</summary>
    public const int POPUP_ORDER = 30000;

    [Serialized("template")] RectTransform mTemplate;
    [Serialized("captionText")] Text mCaptionText;
    [Serialized("captionImage")] Image mCaptionImage;
    [Serialized("itemText")] Text mItemText;
    [Serialized("itemImage")] Image mItemImage;
    [Serialized("value")] int mValue;
    [Serialized("options")] List<OptionData> mOptions = new();
    public readonly DropdownEvent onValueChanged = new();

    Node mPopup, mBlocker;

    public RectTransform template { get => mTemplate; set => mTemplate = value; }
    public Text captionText { get => mCaptionText; set { mCaptionText = value; RefreshShownValue(); } }
    public Image captionImage { get => mCaptionImage; set { mCaptionImage = value; RefreshShownValue(); } }
    public Text itemText { get => mItemText; set => mItemText = value; }
    public Image itemImage { get => mItemImage; set => mItemImage = value; }

    public List<OptionData> options
    {
        get => mOptions;
        set { mOptions = value ?? new List<OptionData>(); RefreshShownValue(); }
    }

    /// <summary>The index of the selected option; setting another one calls the listeners.</summary>
    public int value
    {
        get => mValue;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => mPopup != null;

    void Set(int input, bool notify)
    {
        int v = Math.Clamp(input, 0, Math.Max(0, mOptions.Count - 1));
        if (v == mValue) return;
        mValue = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(string[] texts)
    {
        if (texts is null) throw new ArgumentNullException(nameof(texts));
        foreach (var t in texts) mOptions.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(OptionData[] list)
    {
        if (list is null) throw new ArgumentNullException(nameof(list));
        foreach (var o in list) mOptions.Add(o ?? throw new ArgumentException("an option cannot be null", nameof(list)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        mOptions.Clear();
        mValue = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the selected option's text and picture in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = mValue >= 0 && mValue < mOptions.Count ? mOptions[mValue] : null;
        if (mCaptionText != null) mCaptionText.text = option?.text ?? "";
        if (mCaptionImage != null)
        {
            mCaptionImage.sprite = option?.image;
            mCaptionImage.Enabled = option?.image != null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        mValue = Math.Clamp(mValue, 0, Math.Max(0, mOptions.Count - 1));
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        Show();
    }

    /// <summary>Opens the list (nothing when it is open or the control is not interactable).</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || mPopup != null) return;
        var canvas = GetComponentInParent<Canvas>() ?? throw new InvalidOperationException($"Dropdown \"{Name}\" is not inside a canvas");
        var root = canvas.rootCanvas;
        mBlocker = MakeBlocker(root);
        mPopup = mTemplate != null ? FromTemplate(root) : PlainList(root);
    }

    /// <summary>Closes the list (its nodes go at the end of the frame).</summary>
    public void Hide()
    {
        if (mPopup != null) EngineObject.Destroy(mPopup);
        if (mBlocker != null) EngineObject.Destroy(mBlocker);
        mPopup = null;
        mBlocker = null;
    }

    internal void OnSelectItem(int index)
    {
        value = index;
        Hide();
    }

    Node MakeBlocker(Canvas root)
    {
        var node = Node.CreateUI("Blocker", root.Transform);
        var rt = node.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        OwnCanvas(node, POPUP_ORDER - 1);
        node.AddComponent<Image>().color = Color.Clear;
        node.AddComponent<DropdownBlocker>().owner = this;
        return node;
    }

    static void OwnCanvas(Node node, int order)
    {
        var c = node.GetComponent<Canvas>() ?? node.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = order;
        if (node.GetComponent<GraphicRaycaster>() is null) node.AddComponent<GraphicRaycaster>();
    }

    Node FromTemplate(Canvas root)
    {
        var original = mTemplate.Node;
        var originalItem = FindItem(original) ?? throw new InvalidOperationException(
            $"Dropdown \"{Name}\": its template \"{original.Name}\" has no item (a node with a Toggle, or a child named \"Item\")");
        var popup = Node.Instantiate(original, mTemplate.Parent);
        popup.Name = "Dropdown List";
        popup.SetActive(true);
        popup.Transform.SetParent(root.Transform, true);
        OwnCanvas(popup, POPUP_ORDER);

        var item = popup.Transform.Find(PathBelow(original.Transform, originalItem.Transform)).Node;
        var textPath = mItemText != null && mItemText.Transform.IsChildOf(originalItem.Transform) ? PathBelow(originalItem.Transform, mItemText.Transform) : null;
        var imagePath = mItemImage != null && mItemImage.Transform.IsChildOf(originalItem.Transform) ? PathBelow(originalItem.Transform, mItemImage.Transform) : null;
        var itemRect = item.RectTransform;
        var content = itemRect.Parent as RectTransform;
        float h = itemRect.Rect.height;
        var home = itemRect.AnchoredPosition;
        item.SetActive(false);
        for (int i = 0; i < mOptions.Count; i++)
        {
            var copy = Node.Instantiate(item, itemRect.Parent);
            copy.Name = "Item " + i;
            copy.RectTransform.AnchoredPosition = home - new Vector2(0, h * i);
            var o = mOptions[i];
            if (textPath is not null && copy.Transform.Find(textPath)?.Node.GetComponent<Text>() is { } t) t.text = o.text ?? "";
            if (imagePath is not null && copy.Transform.Find(imagePath)?.Node.GetComponent<Image>() is { } img)
            {
                img.sprite = o.image;
                img.Enabled = o.image != null;
            }
            if (copy.GetComponent<Toggle>() is { } toggle) toggle.SetIsOnWithoutNotify(i == mValue);
            copy.AddComponent<DropdownItem>().Set(this, i);
            copy.SetActive(true);
        }
        if (content is not null)
        {
            // the content keeps its margins around the items; a list shorter than the popup shrinks it
            float margins = content.Rect.height - h;
            content.SetSizeWithCurrentAnchors(1, h * mOptions.Count + margins);
            var popupRect = popup.RectTransform;
            float extra = popupRect.Rect.height - content.Rect.height;
            if (extra > 0 && content.IsChildOf(popupRect) && content != popupRect)
            {
                // the list hangs from its top edge, whatever its pivot
                popupRect.SetSizeWithCurrentAnchors(1, popupRect.Rect.height - extra);
                popupRect.AnchoredPosition += new Vector2(0, extra * (1f - popupRect.Pivot.Y));
            }
        }
        return popup;
    }

    static Node FindItem(Node template)
    {
        var toggle = template.GetComponentInChildren<Toggle>(true);
        if (toggle != null) return toggle.Node;
        return FindNamed(template.Transform, "Item")?.Node;
    }

    static Transform FindNamed(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Node.Name == name) return c;
            var below = FindNamed(c, name);
            if (below is not null) return below;
        }
        return null;
    }

    static string PathBelow(Transform ancestor, Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null && x != ancestor; x = x.Parent) parts.Insert(0, x.Node.Name);
        return string.Join("/", parts);
    }

    /// <summary>A list in the look of the caption, right below the dropdown, one item per option.</summary>
    Node PlainList(Canvas root)
    {
        var rt = rectTransform;
        var rootRect = root.Node.RectTransform;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var bottomLeft = rootRect.InverseTransformPoint(corners[0]);
        var topLeft = rootRect.InverseTransformPoint(corners[1]);
        var bottomRight = rootRect.InverseTransformPoint(corners[3]);
        float w = Vector3.Distance(bottomLeft, bottomRight), h = Vector3.Distance(bottomLeft, topLeft);

        var popup = Node.CreateUI("Dropdown List", root.Transform);
        var prt = popup.RectTransform;
        // anchored at the root's pivot, the anchored position is a point of the root's local space
        prt.AnchorMin = prt.AnchorMax = rootRect.Pivot;
        prt.Pivot = new Vector2(0, 1);
        prt.AnchoredPosition = new Vector2(bottomLeft.X, bottomLeft.Y);
        prt.SizeDelta = new Vector2(w, h * mOptions.Count);
        OwnCanvas(popup, POPUP_ORDER);
        popup.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.2f, 1f);

        for (int i = 0; i < mOptions.Count; i++)
        {
            var item = Node.CreateUI("Item " + i, popup.Transform);
            var irt = item.RectTransform;
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, h);
            irt.AnchoredPosition = new Vector2(0, -h * i);
            item.AddComponent<Image>().color = i == mValue ? new Color(0.85f, 0.85f, 0.85f, 1f) : Color.White;
            item.AddComponent<DropdownItem>().Set(this, i);

            var o = mOptions[i];
            float left = 8f;
            if (o.image != null)
            {
                var pic = Node.CreateUI("Item Image", item.Transform).AddComponent<Image>();
                var pr = pic.rectTransform;
                pr.AnchorMin = pr.AnchorMax = new Vector2(0, 0.5f);
                pr.Pivot = new Vector2(0, 0.5f);
                pr.AnchoredPosition = new Vector2(4, 0);
                pr.SizeDelta = new Vector2(h - 8, h - 8);
                pic.sprite = o.image;
                pic.raycastTarget = false;
                left = h;
            }
            var label = Node.CreateUI("Item Label", item.Transform).AddComponent<Text>();
            var lr = label.rectTransform;
            lr.AnchorMin = Vector2.Zero;
            lr.AnchorMax = Vector2.One;
            lr.OffsetMin = new Vector2(left, 0);
            lr.OffsetMax = new Vector2(-8, 0);
            label.text = o.text ?? "";
            label.alignment = TextAnchor.MiddleLeft;
            label.color = Color.Black;
            label.raycastTarget = false;
            if (mCaptionText != null)
            {
                label.font = mCaptionText.font;
                label.fontSize = mCaptionText.fontSize;
            }
        }
        return popup;
    }
}

/// <summary>One option of an open dropdown list: a click picks it.</summary>
internal sealed class DropdownItem : Behaviour, IPointerClickHandler
{
    Dropdown mOwner;
    int mIndex;

    internal void Set(Dropdown owner, int index) { mOwner = owner; mIndex = index; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left && mOwner != null) mOwner.OnSelectItem(mIndex);
    }
}

/// <summary>Covers the screen under an open dropdown list: a press on it closes the list.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerDownHandler
{
    internal Dropdown owner;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (owner != null) owner.Hide();
    }
}
