/*
 * Clones a live node tree in two passes within one moments-held build. CopyTree first creates the
 * nodes and bare components, entering each original and its copy in a map; Copy then fills the
 * components' fields through ValueCopier, which gets that map to find inner references. The passes
 * stay apart because a field may refer to a node that comes later in the tree. Enabled flags and
 * the parent link are set last.
 */
namespace Lantern.Engine;

/// <summary>
/// Copies a live node tree with its components' data (<see cref="Node.Instantiate"/>). References
/// to nodes and components inside the copied tree point at their copies; references outside it and
/// assets are shared. Moments wait until the copy is complete and placed.
/// </summary>
internal static class NodeCopier
{
    public static Node Copy(Node original, Transform parent)
    {
        if (parent is not null && parent.mDestroyed) throw new ArgumentException("the parent is destroyed", nameof(parent));
        var map = new Dictionary<EngineObject, EngineObject>();
        var pairs = new List<(Component Original, Component Copy)>();
        var roots = EngineContext.Current.mWorld.BuildWithMomentsHeld(() =>
        {
            var copy = CopyTree(original, map, pairs);
            foreach (var (from, to) in pairs)
            {
                var table = MemberTable.ForComponent(from.GetType());
                if (table.Error is not null) throw new InvalidOperationException($"cannot copy {from}: {table.Error}");
                // CopyTree has returned by now, so the map already holds the live nodes and
                // components of the whole tree, whichever way a reference points.
                foreach (var m in table.Members) m.Set(to, ValueCopier.Copy(m.Get(from), m.Shape, map, 0));
            }
            // The member tables stop at Behaviour, so its Enabled state is not among the fields
            // copied above and is carried over here.
            foreach (var (from, to) in pairs)
                if (from is Behaviour { Enabled: false }) ((Behaviour)to).Enabled = false; // no moment runs while suspended
            if (parent is not null) copy.mTransform.SetParent(parent, false);
            return new[] { copy };
        }, () => map.Values.OfType<Node>());
        return roots[0];
    }

    static Node CopyTree(Node from, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var to = new Node(from.Name, from.mTransform is RectTransform) { Tag = from.Tag };
        map[from] = to;
        // The component loop below skips transforms, so they are mapped here; otherwise a field
        // holding an inner Transform would have no copy to find.
        map[from.mTransform] = to.mTransform;
        CopyPlacement(from.mTransform, to.mTransform);
        for (int i = 0; i < from.mComponents.Count; i++)
        {
            var c = from.mComponents[i];
            // The new node already has its transform, whose kind was chosen by the constructor's
            // second argument.
            if (c is Transform || c.mDestroyed) continue;
            Component made;
            try { made = to.AddComponent(c.GetType()); }
            catch (MissingMethodException) { throw new InvalidOperationException($"cannot copy \"{from.Name}\": {c.GetType().Name} has no public parameterless constructor"); }
            map[c] = made;
            pairs.Add((c, made));
        }
        foreach (var child in from.mTransform.mChildren)
        {
            // A destroyed child is left out with its whole subtree, so nothing below it reaches
            // the map.
            if (child.mDestroyed) continue;
            CopyTree(child.mNode, map, pairs).mTransform.SetParent(to.mTransform, false);
        }
        if (!from.mActiveSelf) to.SetActive(false);
        return to;
    }

    static void CopyPlacement(Transform from, Transform to)
    {
        if (from is RectTransform a && to is RectTransform b)
        {
            b.AnchorMin = a.AnchorMin;
            b.AnchorMax = a.AnchorMax;
            b.Pivot = a.Pivot;
            b.SizeDelta = a.SizeDelta;
            b.AnchoredPosition3D = a.AnchoredPosition3D;
        }
        else to.LocalPosition = from.mLocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }
}
