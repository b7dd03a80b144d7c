using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// Owns the UI root of the first scene and its five layers, and fits the 720-unit-wide portrait
/// design onto the screen: pillarboxes on wide screens, letterboxes very tall ones to 1560 units,
/// and pulls the layers inside the safe area of screens with a notch. <see cref="ScreenSize"/> and
/// <see cref="ScreenScale"/> give the result to scripts and widgets.
/// </summary>
public class LayerManager : Manager
{
    public const string ROOT_TAG = "UIRoot";
    public const string ADAPTER_VIEW = "AdapterView";
    public const float DESIGN_WIDTH = 720f, DESIGN_HEIGHT = 1280f, TALL_HEIGHT = 1560f, BAR_HEIGHT = 58f;

    Vector3 mScreenScale;
    Vector2 mScreenSize;

    public Transform Root { get; private set; }
    public Transform Background { get; private set; }
    public Transform Module { get; private set; }
    public Transform Window { get; private set; }
    public Transform Popup { get; private set; }
    public Transform Effect { get; private set; }

    /// <summary>The usable UI size in canvas units after adaptation.</summary>
    public Vector2 ScreenSize => mScreenSize;

    /// <summary>Screen pixels per canvas unit of the root, as the adaptation leaves it.</summary>
    public Vector3 ScreenScale => mScreenScale;

    /// <summary>Which border case the last adaptation chose: "Horizontal", "Vertical2", "Vertical" or null.</summary>
    public string AdapterCase { get; private set; }

    public override void Initialize()
    {
        var rootNode = Node.FindWithTag(ROOT_TAG);
        if (rootNode == null)
        {
            Util.LogError("UIRoot is null!!");
            return;
        }
        var scaler = rootNode.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) scaler.Refresh(); // the root as this screen makes it
        Root = rootNode.Transform;
        var rect = rootNode.RectTransform ?? throw new InvalidOperationException("the node tagged UIRoot must be a rect node");
        mScreenSize = rect.Rect.Size;
        mScreenScale = Root.LocalScale;
        Background = Root.Find("Background");
        Module = Root.Find("Module");
        Window = Root.Find("Window");
        Popup = Root.Find("Popup");
        Effect = Root.Find("Effect");
        ScreenAdapter();
        base.Initialize();
    }

    internal void ScreenAdapter()
    {
        double w = Screen.Width, h = Screen.Height;
        var safe = Screen.SafeArea;
        float x = mScreenSize.X, y = mScreenSize.Y;
        AdapterCase = null;
        if (w / h > 0.57)
        {
            var adapter = MakeAdapter();
            var scaler = Root.GetComponent<CanvasScaler>();
            if (scaler != null)
            {
                scaler.matchWidthOrHeight = 1f;
                scaler.Refresh();
            }
            float a = y / DESIGN_HEIGHT;
            float b = x / a - DESIGN_WIDTH;
            AdjustOffset(new Vector2(-b / 2, 0), new Vector2(b / 2, 0));
            mScreenSize = new Vector2(DESIGN_WIDTH, y / a);
            mScreenScale *= a;
            Activate(adapter, "Horizontal");
        }
        else if ((double)safe.width / safe.height < 0.46)
        {
            var adapter = MakeAdapter();
            float d = y - TALL_HEIGHT;
            AdjustOffset(new Vector2(0, -d / 2), new Vector2(0, d / 2));
            mScreenSize = new Vector2(DESIGN_WIDTH, TALL_HEIGHT);
            Activate(adapter, "Vertical2");
        }
        else if (h - safe.height > 0)
        {
            var adapter = MakeAdapter();
            float k = (float)(y / h);
            float top = k * (float)(h - safe.y - safe.height);
            float bottom = k * safe.y;
            float maxY = -top, minY = bottom;
            if (Const.OS == "ios")
            {
                maxY = MathF.Max(-BAR_HEIGHT, maxY);
                minY = MathF.Min(BAR_HEIGHT, minY);
            }
            else
            {
                SetBar(adapter, "Vertical/Top", MathF.Max(top, BAR_HEIGHT));
                SetBar(adapter, "Vertical/Bot", MathF.Max(bottom, BAR_HEIGHT));
            }
            AdjustOffset(new Vector2(0, maxY), new Vector2(0, minY));
            mScreenSize.Y -= minY - maxY;
            Activate(adapter, "Vertical");
        }
    }

    /// <summary>Insets every layer: its upper-right corner offset to <paramref name="max"/>, its lower-left to <paramref name="min"/>.</summary>
    internal void AdjustOffset(Vector2 max, Vector2 min)
    {
        foreach (var layer in new[] { Background, Module, Window, Popup, Effect })
        {
            if (layer is not RectTransform rt) continue;
            rt.OffsetMax = max;
            rt.OffsetMin = min;
        }
    }

    Node MakeAdapter()
    {
        var template = Resources.Load<Template>(ADAPTER_VIEW)
            ?? throw new FileNotFoundException($"the template \"{ADAPTER_VIEW}\" is not in the packaged resources");
        if (Background == null) throw new InvalidOperationException("the UI root has no child \"Background\" for the adapter view");
        return template.Instantiate(Background, ResourcesAssetResolver.Instance);
    }

    void Activate(Node adapter, string child)
    {
        AdapterCase = child;
        var t = adapter.Transform.Find(child) ?? throw new InvalidOperationException($"the adapter view has no child \"{child}\"");
        t.Node.SetActive(true);
    }

    static void SetBar(Node adapter, string path, float height)
    {
        var t = adapter.Transform.Find(path) as RectTransform
            ?? throw new InvalidOperationException($"the adapter view has no rect node \"{path}\"");
        t.SizeDelta = new Vector2(DESIGN_WIDTH, height);
    }
}
