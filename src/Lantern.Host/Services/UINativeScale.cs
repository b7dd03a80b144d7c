using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>Keeps its node at <see cref="scale"/> in screen pixels whatever the canvas scale.</summary>
public class UINativeScale : Behaviour
{
    public Vector3 scale = Vector3.One;

    protected override void Start() => SetScale(scale);

    public void SetScale(Vector3 value)
    {
        scale = value;
        var root = AdjustorRoot.RootOf(this);
        if (root == null) return;
        Transform.LocalScale = value / root.LocalScale.X;
    }
}
