namespace Lantern.Engine.UI;

/// <summary>
/// Base of drawables outside the canvases' hierarchy order (sprites, particles, meshes): each is
/// drawn on its own at its <see cref="sortingOrder"/> among the canvases, in screen-pixel world
/// space. Canvas groups and masks do not act on renderers.
/// </summary>
public abstract class Renderer : Behaviour
{
    public int sortingOrder;
    [Serialized("material")] Material mMaterial;

    internal readonly MeshCache mMesh;
    bool mDirty = true;

    protected Renderer() { mMesh = new MeshCache(this); }

    public Material material
    {
        get => mMaterial;
        set { mMaterial = value; mMesh.Invalidate(); QueueRedraw(); }
    }

    /// <summary>The texture the mesh samples; a subclass whose texture changes calls <see cref="SetDirty"/>.</summary>
    public virtual Texture2D mainTexture => Texture2D.WhiteTexture;

    /// <summary>The mesh (or the texture) changed: it is built again before the next frame is drawn.</summary>
    public void SetDirty()
    {
        mDirty = true;
        mMesh.Invalidate();
        QueueRedraw();
    }

    void QueueRedraw() => mNode?.mContext.mDraw.Enqueue(mMesh);

    internal override bool AffectsDrawing => true;

    internal override void Attach(Node node)
    {
        base.Attach(node);
        mMesh.Link(node);
    }

    internal override void DestroyInternal()
    {
        var node = mNode;
        base.DestroyInternal();
        mMesh.Unlink(node);
    }

    internal bool NeedsRebuild() => mDirty;

    internal void Rebuild()
    {
        mDirty = false;
        var vh = Context.mGraphics.mRendererMesh;
        vh.Clear();
        OnPopulateMesh(vh);
        mMesh.SetLocal(vh);
    }

    protected abstract void OnPopulateMesh(VertexHelper vh);

    protected override void OnEnable() => SetDirty();
}
