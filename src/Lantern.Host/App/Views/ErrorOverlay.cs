using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// The script error screen: above every layer (a canvas of its own, kept across scene loads), the
/// message and the Lua traceback. It takes every click below it; a click or a key closes it and the
/// game goes on. A later error while it is open takes its place, with the count of errors so far.
/// </summary>
public class ErrorOverlay : Behaviour
{
    public const string TEMPLATE = "ErrorOverlay";
    static readonly KeyCode[] CLOSE_KEYS = { KeyCode.Escape, KeyCode.Return, KeyCode.Space, KeyCode.KeypadEnter, KeyCode.Backspace };

    Text mMessage;
    int mShownFrame;
    int mErrors;

    /// <summary>The overlay on screen now, or null.</summary>
    public static ErrorOverlay Current => EngineContext.Current.Get<Holder>().overlay;

    sealed class Holder { public ErrorOverlay overlay; }

    /// <summary>Shows <paramref name="text"/> (the message, then the traceback); main thread only.</summary>
    public static ErrorOverlay Show(string text)
    {
        var holder = EngineContext.Current.Get<Holder>();
        var overlay = holder.overlay;
        if (overlay == null)
        {
            var template = Resources.Load<Template>(TEMPLATE)
                ?? throw new FileNotFoundException("the packaged template is missing: " + TEMPLATE);
            var node = template.Instantiate(null, ResourcesAssetResolver.Instance);
            SceneManager.KeepAcrossLoads(node);
            overlay = holder.overlay = node.GetComponent<ErrorOverlay>();
            overlay.mMessage = node.Transform.Find("Message").Node.GetComponent<Text>();
        }
        overlay.mErrors++;
        overlay.mMessage.text = overlay.mErrors > 1 ? $"({overlay.mErrors} errors, this is the latest)\n{text}" : text;
        overlay.mShownFrame = Time.FrameCount;
        EngineLog.Info("Script error on screen: " + text.Split('\n')[0]);
        return overlay;
    }

    /// <summary>The text on screen.</summary>
    public string Message => mMessage.text;

    protected override void Update()
    {
        // the input of the frame that raised the error does not close it
        if (Time.FrameCount <= mShownFrame) return;
        bool close = Input.GetMouseButtonDown(0);
        foreach (var key in CLOSE_KEYS) close |= Input.GetKeyDown(key);
        if (!close) return;
        EngineLog.Info("Script error screen closed");
        Close();
    }

    public void Close()
    {
        var holder = EngineContext.Current.Get<Holder>();
        if (holder.overlay == this) holder.overlay = null;
        Destroy(Node);
    }
}
