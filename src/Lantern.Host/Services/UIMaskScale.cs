using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>Grows a mask drawn for the 720 × 1280 design, once, by how much the adapted screen exceeds it.</summary>
public class UIMaskScale : Behaviour
{
    protected override void Start()
    {
        var layers = AdjustorRoot.Layers;
        if (layers == null) return;
        var size = layers.ScreenSize;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(size.X - 720f + s.X, size.Y - 1280f + s.Y, s.Z);
    }
}
