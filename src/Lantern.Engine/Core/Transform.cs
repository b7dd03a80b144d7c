using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Placement of a node and its place in the hierarchy: parent, ordered children, local position,
/// rotation and scale, and cached local-to-world matrices (row vectors: v * M).
/// </summary>
public class Transform : Component
{
    // Shared by every transform that never had a child (most of a UI's): read only, never added to.
    static readonly List<Transform> NO_CHILDREN = new(0);

    internal Transform mParent;
    internal List<Transform> mChildren = NO_CHILDREN;
    internal Vector3 mLocalPosition;

    Matrix4x4 mLocalToWorld = Matrix4x4.Identity;
    // Made on the first turn, scale or inverse: most transforms of a UI never have one.
    Extras mExtras;
    bool mWorldDirty = true;
    bool mInverseDirty = true;

    sealed class Extras
    {
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 scale = Vector3.One;
        public Matrix4x4 worldToLocal;
    }

    Extras Extra => mExtras ??= new Extras();

    /// <summary>Set on every change of placement or hierarchy; readers (renderers) clear it.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform Parent
    {
        get => mParent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.mParent is not null) t = t.mParent;
            return t;
        }
    }

    public int ChildCount => mChildren.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)mChildren.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"\"{Name}\" has {mChildren.Count} children; there is no child {index}");
        return mChildren[index];
    }

    /// <summary>The transform at a slash-separated path of child names below this one, or null.</summary>
    public Transform Find(string path)
    {
        if (path is null) return null;
        var t = this;
        int start = 0;
        while (t is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0) t = t.FindChild(segment);
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    Transform FindChild(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            var c = mChildren[i];
            if (!c.mDestroyed && name.SequenceEqual(c.mNode.Name)) return c;
        }
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.mParent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    public int GetSiblingIndex() => mParent is null ? World.RootIndex(mNode) : mParent.mChildren.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (mParent is null) { World.SetRootIndex(mNode, index); return; }
        var list = mParent.mChildren;
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
        mNode.mContext.mDraw.WalkNeeded();
        mParent.OnChildrenChanged();
        MarkChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (a root when null), at the end of its
    /// children. With <paramref name="worldPositionStays"/> the world placement is kept; otherwise
    /// the local values are kept and now count relative to the new parent.
    /// </summary>
    public void SetParent(Transform parent, bool worldPositionStays = true)
    {
        if (mDestroyed) throw new InvalidOperationException($"SetParent on destroyed \"{Name}\"");
        if (parent is not null && parent.mDestroyed) throw new ArgumentException("the new parent is destroyed", nameof(parent));
        if (ReferenceEquals(parent, mParent)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"cannot make \"{Name}\" a child of its own descendant \"{parent.Name}\"");
        if (parent is not null && parent.mNode.mContext != mNode.mContext)
            throw new InvalidOperationException($"cannot make \"{Name}\" a child of \"{parent.Name}\": they belong to different engine contexts");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var old = mParent;
        mNode.mContext.mDraw.WalkNeeded();
        if (old is not null) { old.mChildren.Remove(this); old.OnChildrenChanged(); }
        else World.RemoveRoot(mNode);

        mParent = parent;
        if (parent is not null) { parent.AddChild(this); parent.OnChildrenChanged(); mNode.mScene = parent.mNode.mScene; SetSceneBelow(mNode.mScene); }
        else mNode.mContext.mWorld.AddRoot(mNode);

        OnParentChanged();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            SetLossyScale(worldScale);
        }
        MarkWorldDirty();
        mNode.RefreshActiveInHierarchy();
    }

    void AddChild(Transform child)
    {
        if (ReferenceEquals(mChildren, NO_CHILDREN)) mChildren = new List<Transform>();
        mChildren.Add(child);
    }

    void SetSceneBelow(Scene scene)
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            mChildren[i].mNode.mScene = scene;
            mChildren[i].SetSceneBelow(scene);
        }
    }

    internal void SetSceneOfTree(Scene scene)
    {
        mNode.mScene = scene;
        SetSceneBelow(scene);
    }

    /// <summary>Hook for rect transforms: the parent (and so the parent rect) changed.</summary>
    internal virtual void OnParentChanged() { }

    /// <summary>Hook for layout: the list or order of children changed.</summary>
    internal virtual void OnChildrenChanged() { }

    public virtual Vector3 LocalPosition
    {
        get => mLocalPosition;
        set { mLocalPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => mExtras is null ? Quaternion.Identity : mExtras.rotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (mExtras is not null || q != Quaternion.Identity) Extra.rotation = q;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(LocalRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => mExtras is null ? Vector3.One : mExtras.scale;
        set { SetScale(value); MarkWorldDirty(); }
    }

    public Vector3 Position
    {
        get { var m = LocalToWorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        set => LocalPosition = mParent is null ? value : mParent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => mParent is null ? LocalRotation : mParent.Rotation * LocalRotation;
        set => LocalRotation = mParent is null ? value : Quaternion.Inverse(mParent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = mParent; p is not null; p = p.mParent) s *= p.LocalScale;
            return s;
        }
    }

    void SetLossyScale(Vector3 world)
    {
        var parentScale = mParent is null ? Vector3.One : mParent.LossyScale;
        SetScale(new Vector3(Div(world.X, parentScale.X), Div(world.Y, parentScale.Y), Div(world.Z, parentScale.Z)));
        static float Div(float a, float b) => b == 0f ? a : a / b;
    }

    void SetScale(Vector3 scale)
    {
        if (mExtras is not null || scale != Vector3.One) Extra.scale = scale;
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Matrix4x4 LocalMatrix
    {
        get
        {
            var e = mExtras;
            if (e is not null && e.rotation != Quaternion.Identity)
                return Matrix4x4.CreateScale(e.scale) * Matrix4x4.CreateFromQuaternion(e.rotation) * Matrix4x4.CreateTranslation(LocalPosition);
            // Unturned (most UI nodes): the same matrix without the two products.
            var m = Matrix4x4.CreateScale(e is null ? Vector3.One : e.scale);
            m.Translation = LocalPosition;
            return m;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (mWorldDirty)
            {
                mLocalToWorld = mParent is null ? LocalMatrix : LocalMatrix * mParent.LocalToWorldMatrix;
                mWorldDirty = false;
                mInverseDirty = true;
            }
            return mLocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var m = LocalToWorldMatrix;
            var box = Extra;
            if (mInverseDirty)
            {
                if (!Matrix4x4.Invert(m, out box.worldToLocal)) box.worldToLocal = Matrix4x4.Identity;
                mInverseDirty = false;
            }
            return box.worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    public void Translate(Vector3 delta) => LocalPosition += delta;

    /// <summary>Marks this transform and everything below it for a matrix rebuild.</summary>
    internal void MarkWorldDirty()
    {
        HasChanged = true;
        if (mWorldDirty) return; // a dirty parent implies dirty children
        mWorldDirty = true;
        QueueMeshes();
        for (int i = 0; i < mChildren.Count; i++) mChildren[i].MarkWorldDirty();
    }

    void MarkChanged() => HasChanged = true;

    /// <summary>
    /// The node's drawables must be carried to the screen again. A walked drawable's matrix is read
    /// by every build, so its transform is clean afterwards and its next move arrives here.
    /// </summary>
    internal void QueueMeshes()
    {
        var node = mNode;
        if (node is null) return;
        for (var m = node.mMeshes; m is not null; m = m.nextOnNode) node.mContext.mDraw.Enqueue(m);
    }
}
