using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

public partial class Util
{
    /// <summary>
    /// The screen point projected into <paramref name="parent"/>'s plane with the main camera, in
    /// <paramref name="parent"/>'s local coordinates (as the conversion produced it, also when the
    /// plane is seen edge-on).
    /// </summary>
    public static Vector2 ScreenPointToLocal(RectTransform parent, Vector2 pos)
    {
        if (parent == null) throw new ArgumentNullException(nameof(parent), "Util.ScreenPointToLocal: the rect node is null");
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, pos, Camera.main, out var local);
        return local;
    }

    /// <summary>The same projection as a world point; its x and y.</summary>
    public static Vector2 ScreenPointToWorld(RectTransform parent, Vector2 pos)
    {
        if (parent == null) throw new ArgumentNullException(nameof(parent), "Util.ScreenPointToWorld: the rect node is null");
        RectTransformUtility.ScreenPointToWorldPointInRectangle(parent, pos, Camera.main, out var world);
        return new Vector2(world.X, world.Y);
    }
}
