namespace Lantern.Engine;

/// <summary>
/// Builds live nodes from a parsed template. Moments are held back until the whole tree exists,
/// every field is set and the roots are placed: Awake sees a complete tree.
/// </summary>
internal static class TemplateBuilder
{
    public static List<Node> Build(TemplateModel model, Transform parent, IAssetResolver assets)
    {
        if (parent is not null && parent.mDestroyed) throw new ArgumentException("the parent is destroyed", nameof(parent));
        var ctx = new BuildContext { Nodes = new Node[model.NodeCount], Assets = assets };
        var roots = new List<Node>(model.Roots.Count);
        var components = new List<(ComponentSpec Spec, Component Live)>();
        World.BuildWithMomentsHeld(() =>
        {
            foreach (var spec in model.Roots) roots.Add(BuildNode(spec, ctx, components));
            foreach (var (spec, live) in components)
                foreach (var (member, value) in spec.Fields) member.Set(live, value.Build(ctx));
            foreach (var (spec, live) in components)
                if (!spec.Enabled) ((Behaviour)live).Enabled = false; // no moment runs while suspended
            if (parent is not null)
                foreach (var root in roots) root.mTransform.SetParent(parent, false);
            return roots;
        }, () => ctx.Nodes);
        return roots;
    }

    static Node BuildNode(NodeSpec spec, BuildContext ctx, List<(ComponentSpec, Component)> components)
    {
        var node = new Node(spec.Name, spec.Rect);
        ctx.Nodes[spec.Index] = node;
        node.Tag = spec.Tag;
        Place(spec, node.mTransform);
        foreach (var c in spec.Components)
        {
            Component live;
            try { live = node.AddComponent(c.Type); }
            catch (Exception ex) when (ex is not TemplateException)
            {
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: not null } t ? t.InnerException : ex;
                throw new TemplateException($"{c.Location}: creating the component failed: {inner.Message}", inner);
            }
            components.Add((c, live));
        }
        foreach (var child in spec.Children)
            BuildNode(child, ctx, components).mTransform.SetParent(node.mTransform, false);
        if (!spec.Active) node.SetActive(false);
        return node;
    }

    static void Place(NodeSpec spec, Transform t)
    {
        if (t is RectTransform rt)
        {
            if (spec.AnchorMin is { } amin) rt.AnchorMin = amin;
            if (spec.AnchorMax is { } amax) rt.AnchorMax = amax;
            if (spec.Pivot is { } pivot) rt.Pivot = pivot;
            if (spec.SizeDelta is { } size) rt.SizeDelta = size;
            if (spec.AnchoredPosition is { } ap) rt.AnchoredPosition = ap;
            if (spec.Z is { } z) rt.AnchoredPosition3D = new System.Numerics.Vector3(rt.AnchoredPosition, z);
        }
        else if (spec.Position is { } p) t.LocalPosition = p;
        if (spec.Rotation is { } r) t.LocalRotation = r;
        if (spec.Scale is { } s) t.LocalScale = s;
    }
}
