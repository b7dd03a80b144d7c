using System.Numerics;
using Lantern.Engine.UI;

namespace Lantern.Engine.Events;

/// <summary>One hit of a raycast: the graphic, its node and where it sits in the draw order.</summary>
public struct RaycastResult
{
    /// <summary>The node of the hit graphic.</summary>
    public Node node;
    public Graphic graphic;
    /// <summary>The camera of the hit's canvas (null for screen-space canvases).</summary>
    public Camera camera;
    /// <summary>The sorting order the graphic draws at.</summary>
    public int sortingOrder;
    /// <summary>Position in the front-to-back order of the raycast (0 is the front).</summary>
    public int index;
    /// <summary>The screen point that was tested.</summary>
    public Vector2 screenPosition;
    /// <summary>Distance from the camera; 0 for screen-space canvases.</summary>
    public float distance;

    public bool isValid => node != null;

    public void Clear() => this = default;

    public override string ToString() => node == null ? "no hit" : $"{node.Name} (order {sortingOrder}, index {index})";
}
