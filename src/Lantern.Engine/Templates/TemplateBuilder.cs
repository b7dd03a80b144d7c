/*
 * Turns a TemplateModel into live nodes inside one moments-held call. BuildNode creates the nodes
 * and components recursively, storing each node under its model's index and listing the
 * components; Build then sets the field values, disables behaviours and attaches the roots to the
 * parent. Values wait for the full tree because they are built from the context's node array,
 * where a later node's slot is still null during the first step.
 */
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
        var components = new List<(ComponentModel Model, Component Live)>();
        EngineContext.Current.mWorld.BuildWithMomentsHeld(() =>
        {
            foreach (var root in model.Roots) roots.Add(BuildNode(root, ctx, components));
            // Each value is built anew from its model on every call, with ctx giving it this
            // build's nodes and asset resolver.
            foreach (var (component, live) in components)
                foreach (var (member, value) in component.Fields) member.Set(live, value.Build(ctx));
            // The cast holds because TemplateReader refuses "enabled" on types that are not
            // behaviours, which leaves Enabled true for them.
            foreach (var (component, live) in components)
                if (!component.Enabled) ((Behaviour)live).Enabled = false; // no moment runs while suspended
            if (parent is not null)
                foreach (var root in roots) root.mTransform.SetParent(parent, false);
            return roots;
        }, () => ctx.Nodes);
        return roots;
    }

    static Node BuildNode(NodeModel model, BuildContext ctx, List<(ComponentModel, Component)> components)
    {
        var node = new Node(model.Name, model.Rect);
        ctx.Nodes[model.Index] = node;
        node.Tag = model.Tag;
        Place(model, node.mTransform);
        foreach (var c in model.Components)
        {
            Component live;
            try { live = node.AddComponent(c.Type); }
            catch (Exception ex) when (ex is not TemplateException)
            {
                // Reflection wraps an exception thrown by a constructor; unwrapping it puts the
                // component's own message in the error instead of a generic one about invocation.
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: not null } t ? t.InnerException : ex;
                throw new TemplateException($"{c.Location}: creating the component failed: {inner.Message}", inner);
            }
            components.Add((c, live));
        }
        // A child's whole subtree is built before the child is attached, and children are attached
        // in template order.
        foreach (var child in model.Children)
            BuildNode(child, ctx, components).mTransform.SetParent(node.mTransform, false);
        if (!model.Active) node.SetActive(false);
        return node;
    }

    static void Place(NodeModel model, Transform t)
    {
        if (t is RectTransform rt)
        {
            if (model.AnchorMin is { } amin) rt.AnchorMin = amin;
            if (model.AnchorMax is { } amax) rt.AnchorMax = amax;
            if (model.Pivot is { } pivot) rt.Pivot = pivot;
            if (model.SizeDelta is { } size) rt.SizeDelta = size;
            if (model.AnchoredPosition is { } ap) rt.AnchoredPosition = ap;
            // Comes after the anchored position because it reads x and y back: [10, 20] with z 5
            // gives (10, 20, 5). Done earlier, it would carry the old x and y.
            if (model.Z is { } z) rt.AnchoredPosition3D = new System.Numerics.Vector3(rt.AnchoredPosition, z);
        }
        else if (model.Position is { } p) t.LocalPosition = p;
        if (model.Rotation is { } r) t.LocalRotation = r;
        if (model.Scale is { } s) t.LocalScale = s;
    }
}
