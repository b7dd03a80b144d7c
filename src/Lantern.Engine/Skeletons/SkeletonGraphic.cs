using System.Numerics;
using Lantern.Engine.UI;

namespace Lantern.Engine.Skeletons;

/// <summary>Called with the skeleton graphic at a step of its update.</summary>
public delegate void UpdateBonesDelegate(SkeletonGraphic graphic);

/// <summary>Called with the skeleton graphic when it has built its skeleton.</summary>
public delegate void SkeletonRendererDelegate(SkeletonGraphic graphic);

/// <summary>Called with the skeleton graphic after it has filled its mesh, before the mesh modifiers.</summary>
public delegate void MeshGeneratorDelegate(SkeletonGraphic graphic);

/// <summary>
/// A skeleton drawn in the canvas like any graphic: the skeleton's origin sits on the rect's pivot,
/// one skeleton unit is <see cref="scale"/> canvas units (applied when the data is read), and its region attachments draw in draw
/// order from the atlas page <see cref="texture"/> shows. Each frame the animation state moves by
/// the frame's time times <see cref="timeScale"/>, poses the skeleton and rebuilds the mesh —
/// unless <see cref="freeze"/> holds it (the state's clock stops too, and the last mesh stays).
/// </summary>
public sealed class SkeletonGraphic : Graphic, IFreezable
{
    [Serialized("skeletonJson")] TextAsset mSkeletonJson;
    [Serialized("atlasText")] TextAsset mAtlasText;
    [Serialized("texture")] Texture2D mTexture;
    [Serialized("scale")] float mScale = 1f;
    [Serialized("startingAnimation")] string mStartingAnimation;
    [Serialized("startingLoop")] bool mStartingLoop = true;
    [Serialized("initialSkinName")] string mInitialSkinName;
    [Serialized("defaultMix")] float mDefaultMix;
    [Serialized("freeze")] bool mFreeze;

    /// <summary>Speeds this skeleton's animation up (above 1) or down.</summary>
    [Serialized("timeScale")] public float timeScale = 1f;

    SkeletonData mData;
    Skeleton mSkeleton;
    bool mBroken;
    AnimationState mState;
    readonly float[] mWorld = new float[8];

    /// <summary>After the state posed the bones' local transforms, before the world transforms.</summary>
    public UpdateBonesDelegate UpdateLocal { get; set; }
    /// <summary>After the world transforms; changes made here are taken in by working them out again.</summary>
    public UpdateBonesDelegate UpdateWorld { get; set; }
    /// <summary>When the pose is final for this frame.</summary>
    public UpdateBonesDelegate UpdateComplete { get; set; }
    /// <summary>When the skeleton was built (again) from its data.</summary>
    public SkeletonRendererDelegate OnRebuild { get; set; }
    /// <summary>After the skeleton's mesh was filled.</summary>
    public MeshGeneratorDelegate OnPostProcessVertices { get; set; }

    public bool freeze
    {
        get => mFreeze;
        set => mFreeze = value;
    }

    public TextAsset skeletonJson { get => mSkeletonJson; set { mSkeletonJson = value; Clear(); } }
    public TextAsset atlasText { get => mAtlasText; set { mAtlasText = value; Clear(); } }
    public float scale { get => mScale; set { mScale = value; Clear(); } }
    public string startingAnimation { get => mStartingAnimation; set => mStartingAnimation = value; }
    public bool startingLoop { get => mStartingLoop; set => mStartingLoop = value; }
    public string initialSkinName { get => mInitialSkinName; set => mInitialSkinName = value; }

    /// <summary>The atlas page's texture.</summary>
    public Texture2D texture
    {
        get => mTexture;
        set { if (!ReferenceEquals(mTexture, value)) { mTexture = value; SetAllDirty(); } }
    }

    public override Texture2D mainTexture => mTexture == null ? Texture2D.WhiteTexture : mTexture;

    /// <summary>The data read from <see cref="skeletonJson"/> and <see cref="atlasText"/>, or null without them.</summary>
    public SkeletonData SkeletonData { get { InitializeOnce(); return mData; } }
    public Skeleton Skeleton { get { InitializeOnce(); return mSkeleton; } }
    public AnimationState AnimationState { get { InitializeOnce(); return mState; } }
    public bool IsValid => Skeleton is not null;

    /// <summary>Uses data read elsewhere (shared between graphics) instead of the text assets.</summary>
    public void SetSkeletonData(SkeletonData data, Texture2D pageTexture)
    {
        mData = data ?? throw new ArgumentNullException(nameof(data), "a skeleton graphic needs skeleton data");
        mTexture = pageTexture;
        Build();
    }

    /// <summary>Builds the skeleton and its state from the assets (again when <paramref name="overwrite"/>); a damaged export raises its format error.</summary>
    public void Initialize(bool overwrite)
    {
        if (mSkeleton is not null && !overwrite) return;
        if (mData is null || overwrite)
        {
            if (mSkeletonJson == null || mAtlasText == null) return;
            var atlas = Atlas.Parse(mAtlasText.Text, mAtlasText.Name);
            mData = SkeletonData.FromJson(mSkeletonJson.Text, atlas, mScale, mSkeletonJson.Name);
        }
        Build();
    }

    // Built on first use; a damaged export is logged once and the graphic draws nothing, as a damaged font draws with the default one.
    void InitializeOnce()
    {
        if (mSkeleton is not null || mBroken) return;
        try { Initialize(false); }
        catch (FormatException ex)
        {
            mBroken = true;
            EngineLog.Error("Skeleton could not be read: " + ex.Message);
        }
    }

    void Build()
    {
        mSkeleton = new Skeleton(mData);
        if (!string.IsNullOrEmpty(mInitialSkinName) && mInitialSkinName != "default") mSkeleton.SetSkin(mInitialSkinName);
        mState = new AnimationState(new AnimationStateData(mData) { DefaultMix = mDefaultMix });
        WarnAboutPages();
        if (!string.IsNullOrEmpty(mStartingAnimation)) mState.SetAnimation(0, mStartingAnimation, mStartingLoop);
        mState.Apply(mSkeleton);
        mSkeleton.UpdateWorldTransform();
        SetVerticesDirty();
        OnRebuild?.Invoke(this);
    }

    void WarnAboutPages()
    {
        AtlasPage first = null;
        foreach (var slot in mSkeleton.Slots)
        {
            if (slot.Attachment is not RegionAttachment r) continue;
            first ??= r.Region.Page;
            if (!ReferenceEquals(first, r.Region.Page))
            {
                EngineLog.Warning("Skeleton graphic draws one atlas page, not: " + r.Region.Page.Name);
                return;
            }
        }
    }

    void Clear()
    {
        mBroken = false;
        mData = null;
        mSkeleton = null;
        mState = null;
        SetVerticesDirty();
    }

    protected override void Update()
    {
        if (mFreeze) return;
        InitializeOnce();
        if (mState is null) return;
        mState.Update(Time.DeltaTime * timeScale);
        mState.Apply(mSkeleton);
        UpdateLocal?.Invoke(this);
        mSkeleton.UpdateWorldTransform();
        if (UpdateWorld is not null)
        {
            UpdateWorld(this);
            mSkeleton.UpdateWorldTransform();
        }
        UpdateComplete?.Invoke(this);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        InitializeOnce();
        if (mSkeleton is null) return;
        var drawOrder = mSkeleton.DrawOrder;
        var tint = color * mSkeleton.Color;
        AtlasPage page = null;
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var slot = drawOrder[i];
            if (slot.Attachment is not RegionAttachment region) continue;
            page ??= region.Region.Page;
            if (!ReferenceEquals(page, region.Region.Page)) continue;
            Color32 c = tint * slot.Color * region.Color;
            if (c.a == 0) continue;
            region.ComputeWorldVertices(slot.Bone, mWorld);
            var uvs = region.UVs;
            int start = vh.currentVertCount;
            for (int v = 0; v < 4; v++)
                vh.AddVert(new Vector3(mWorld[v * 2], mWorld[v * 2 + 1], 0), c, new Vector2(uvs[v * 2], uvs[v * 2 + 1]));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
        OnPostProcessVertices?.Invoke(this);
    }
}
