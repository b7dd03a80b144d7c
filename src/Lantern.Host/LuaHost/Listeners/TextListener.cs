using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Events;
using Lantern.Engine.UI;
using Lantern.Lua;
using static Lantern.Host.ListenerSupport;

namespace Lantern.Host;

/// <summary>
/// Calls <see cref="onLink"/> (node, link ID) when a click on its node's rich text pressed on a
/// link: the press position decides, so a release elsewhere still reports the link pressed.
/// </summary>
public class TextListener : Behaviour, IPointerClickHandler
{
    public LuaFunctionRef onLink;
    Text mText;

    public static TextListener Get(Node node) => Attach<TextListener>(node, nameof(TextListener));
    public static TextListener Get(Transform transform) => Get(NodeOf(transform, nameof(TextListener)));
    public static TextListener Get(Component component) => Get(NodeOf(component, nameof(TextListener)));

    protected override void Start() => mText = GetComponent<Text>();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (mText == null || !IsSet(onLink)) return;
        var press = new Vector3(eventData.pressPosition, 0);
        int index = mText.GetLinkIndexAt(new Vector2(press.X, press.Y), Camera.main);
        if (index < 0) return;
        onLink.Call(Node, mText.GetLinkId(index));
    }

    protected override void OnDestroy() => Release(ref onLink);
}
