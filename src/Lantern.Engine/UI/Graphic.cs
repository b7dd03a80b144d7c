using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Lantern.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic builds its mesh (in its rect's local space) when it
/// is marked dirty or its rect changed, then hands the mesh to the mesh modifiers of its node. It
/// draws with <see cref="mainTexture"/> and its material; graphics sharing both are batched.
/// The canvas keeps what it drew between frames: a graphic whose mesh, texture or material changes
/// says so with <see cref="SetVerticesDirty"/>, <see cref="SetMaterialDirty"/> or
/// <see cref="SetAllDirty"/>; moves, resizes, activity and order are noticed by themselves.
/// </summary>
public abstract partial class Graphic : Behaviour
{

    [Serialized("color")] Color mColor = Color.White;
    [Serialized("material")] Material mMaterial;

    /// <summary>Whether pointer raycasts can hit this graphic (kept for the event system).</summary>
    public bool raycastTarget = true;

    static readonly ConcurrentDictionary<Type, bool> mWatchedTypes = new();

    internal readonly MeshCache mMesh;
    internal Canvas mCanvas;
    bool mVerticesDirty = true;
    Rect mBuiltRect;
    sbyte mWatches = -1;

    protected Graphic() { mMesh = new MeshCache(this); }

    public Color color
    {
        get => mColor;
        set { if (mColor != value) { mColor = value; SetVerticesDirty(); } }
    }

    /// <summary>The material set on this graphic; null draws with the default one.</summary>
    public Material material
    {
        get => mMaterial;
        set { if (!ReferenceEquals(mMaterial, value)) { mMaterial = value; SetMaterialDirty(); } }
    }

    /// <summary>What the renderer uses: <see cref="material"/>, or null for its default shader.</summary>
    public virtual Material materialForRendering => mMaterial == null ? null : mMaterial;

    /// <summary>The texture the mesh samples; white for a plain-coloured graphic.</summary>
    public virtual Texture2D mainTexture => Texture2D.WhiteTexture;

    public RectTransform rectTransform => Node?.RectTransform;

    /// <summary>The nearest canvas, as of the last frame drawn.</summary>
    public Canvas canvas => mCanvas ?? GetComponentInParent<Canvas>();

    /// <summary>The mesh is built again (<see cref="OnPopulateMesh"/>, then the mesh modifiers) before the next frame is drawn.</summary>
    public void SetVerticesDirty()
    {
        mVerticesDirty = true;
        QueueRedraw();
    }

    /// <summary><see cref="mainTexture"/> or <see cref="materialForRendering"/> may have changed: the next frame reads them again.</summary>
    public void SetMaterialDirty()
    {
        mMesh.Invalidate();
        QueueRedraw();
    }

    public void SetAllDirty()
    {
        mVerticesDirty = true;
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

    /// <summary>The class overrides <see cref="IsMeshStale"/>, so every frame asks it.</summary>
    internal bool WatchesMesh
    {
        get
        {
            if (mWatches < 0) mWatches = (sbyte)(mWatchedTypes.GetOrAdd(GetType(), OverridesStaleCheck) ? 1 : 0);
            return mWatches == 1;
        }
    }

    static bool OverridesStaleCheck(Type type) =>
        type.GetMethod(nameof(IsMeshStale), BindingFlags.Instance | BindingFlags.NonPublic, null, Type.EmptyTypes, null)?.DeclaringType != typeof(Graphic);

    /// <summary>Builds the mesh now: the graphic's own vertices, then every mesh modifier of the node.</summary>
    public void Rebuild()
    {
        var rt = rectTransform;
        mBuiltRect = rt is null ? default : rt.Rect;
        mVerticesDirty = false;
        var graphics = Context.mGraphics;
        var vh = graphics.mGraphicMesh;
        vh.Clear();
        OnPopulateMesh(vh);
        ref readonly var comps = ref Node.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IMeshModifier mod || comps[i].mDestroyed) continue;
            try { mod.ModifyMesh(vh); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        ApplyTint(vh);
        mMesh.SetLocal(vh);
        QueueRedraw();
        graphics.mRebuildCount++;
    }

    /// <summary>How many mesh rebuilds all graphics of the engine context did since it started (tests watch it).</summary>
    public static int RebuildCount => EngineContext.Current.mGraphics.mRebuildCount;

    /// <summary>The mesh as it stands after the last rebuild: a triangle list in local space.</summary>
    public ReadOnlySpan<UIVertex> MeshTriangles => mMesh.LocalSpan;

    internal bool NeedsRebuild()
    {
        if (mVerticesDirty || IsMeshStale()) return true;
        var rt = rectTransform;
        return rt is not null && rt.Rect != mBuiltRect;
    }

    /// <summary>
    /// Subclasses whose mesh depends on more than their fields (a font's atlas, the canvas scale) say
    /// so here; it is asked every frame, so it must be cheap. A change of a field calls
    /// <see cref="SetVerticesDirty"/> instead.
    /// </summary>
    protected virtual bool IsMeshStale() => false;

    /// <summary>Fills the mesh; the base draws the rect in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.Rect;
        Color32 c = mColor;
        AddQuad(vh, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), c, Vector2.Zero, Vector2.One);
    }

    /// <summary>Adds a quad: bottom-left, top-left, top-right, bottom-right, with triangles 0-1-2 and 2-3-0.</summary>
    protected static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0), c, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0), c, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0), c, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0), c, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Sizes the rect to the graphic's natural size (a sprite's or texture's pixels).</summary>
    public virtual void SetNativeSize() { }

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable() => mCanvas = null;
}
