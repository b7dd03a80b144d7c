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

    internal readonly MeshCache mMesh = new();
    bool mDirty = true;

    public Material material
    {
        get => mMaterial;
        set { mMaterial = value; mMesh.Invalidate(); }
    }

    public virtual Texture2D mainTexture => Texture2D.WhiteTexture;

    public void SetDirty() => mDirty = true;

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

    protected override void OnEnable() => mDirty = true;
}
