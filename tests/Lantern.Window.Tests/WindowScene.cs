using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Window.Tests;

/// <summary>What the window tests build their scenes from: a canvas of one unit a pixel, and boxes placed from its bottom-left corner.</summary>
static class WindowScene
{
    /// <summary>A root canvas whose units are screen pixels; with a raycaster when the test sends pointer events.</summary>
    public static Transform PixelCanvas(bool raycast = false)
    {
        var canvasNode = new Node("Canvas", true);
        canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<CanvasScaler>().uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        if (raycast) canvasNode.AddComponent<GraphicRaycaster>();
        return canvasNode.Transform;
    }

    /// <summary>A rect of w × h at (x, y) from its parent's bottom-left corner, with an image of <paramref name="color"/> when given.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h, Color? color = null)
    {
        var rt = Node.CreateUI(name, parent).RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        if (color is { } c) rt.Node.AddComponent<Image>().color = c;
        return rt;
    }
}
