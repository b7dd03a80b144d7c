using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>Sets its node's scale, once, so that its scale relative to the UI root is <see cref="localScale"/>.</summary>
public class UILossyScaleAdjustor : Behaviour
{
    public Vector3 localScale = Vector3.One;

    protected override void Start()
    {
        var root = AdjustorRoot.RootOf(this);
        if (root == null) return;
        float q = Transform.LossyScale.X / root.LossyScale.X;
        Transform.LocalScale = localScale / q;
    }
}
