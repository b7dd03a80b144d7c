using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// Turns a full-screen image into a dark overlay with a rectangular hole, for tutorials and
/// highlights. The hole is drawn by the "Shaders/MaskHollow.mat" material, which gets the hole's
/// centre in 0–1 screen coordinates ("_centerX", "_centerY") and its half-size as a fraction of
/// the screen ("_sizeX", "_sizeY"). <see cref="Play"/> shrinks the hole from the whole screen onto
/// the last rectangle set in <see cref="ANIM_TIME"/> seconds.
/// </summary>
public class UIHollowMask : Behaviour
{
    public const float ANIM_TIME = 0.15f;
    public const string MATERIAL_PATH = "Shaders/MaskHollow.mat";

    bool mIsStart;
    Image mImage;
    Vector2 mSceneSize;
    Rect mRect;
    float mTime;
    Vector4 mSpeed;

    protected override void Start() => SetUp();

    void SetUp()
    {
        if (mIsStart) return;
        var facade = AppFacade.Instance;
        var assets = facade.GetManager<AssetManager>();
        var layers = facade.GetManager<LayerManager>()
            ?? throw new InvalidOperationException("UIHollowMask needs the LayerManager for the screen size: " + Name);
        mImage = GetComponent<Image>() ?? throw new InvalidOperationException("UIHollowMask needs an Image on its node: " + Name);
        mSceneSize = layers.ScreenSize;
        var material = assets?.LoadMaterial(MATERIAL_PATH);
        if (material != null) mImage.material = new Material(material);
        else Util.LogError("Hollow mask material not found, the overlay has no hole: " + MATERIAL_PATH);
        Enabled = false; // it runs per frame only while the hole moves
        mIsStart = true;
    }

    /// <summary>Shows a hole at once: centre (x, y) from the screen centre and size (w, h), in UI units.</summary>
    public void Set(float x, float y, float w, float h)
    {
        SetUp();
        mRect = new Rect(x, y, w, h);
        RawSet(x, y, w, h);
    }

    /// <summary>Shows a hole over a rect node.</summary>
    public void Set(RectTransform trans)
    {
        if (trans == null) throw new ArgumentNullException(nameof(trans), "UIHollowMask.Set: the rect node is null or destroyed");
        SetUp();
        var parent = mImage.Transform.Parent;
        var p = parent is null ? trans.Position : parent.InverseTransformPoint(trans.Position);
        var size = trans.SizeDelta;
        Set(p.X, p.Y, size.X, size.Y);
    }

    /// <summary>Shrinks the hole from the whole screen onto the last rectangle set.</summary>
    public void Play()
    {
        SetUp();
        if (mRect.width == 0 || mRect.height == 0)
        {
            Enabled = false;
            return;
        }
        float w = mSceneSize.X, h = mSceneSize.Y;
        RawSet(0, 0, w, h);
        mSpeed = new Vector4(mRect.x / ANIM_TIME, mRect.y / ANIM_TIME, (w - mRect.width) / ANIM_TIME, (h - mRect.height) / ANIM_TIME);
        mTime = 0;
        Enabled = true;
    }

    protected override void Update()
    {
        mTime += Time.DeltaTime;
        if (mTime >= ANIM_TIME)
        {
            mTime = ANIM_TIME;
            Enabled = false; // this frame still draws
        }
        float t = mTime;
        RawSet(mSpeed.X * t, mSpeed.Y * t, mSceneSize.X - mSpeed.Z * t, mSceneSize.Y - mSpeed.W * t);
    }

    void RawSet(float x, float y, float w, float h)
    {
        var m = mImage == null ? null : mImage.material;
        if (m == null) return;
        float sw = mSceneSize.X, sh = mSceneSize.Y;
        m.SetFloat("_centerX", (sw * 0.5f + x) / sw);
        m.SetFloat("_centerY", (sh * 0.5f + y) / sh);
        m.SetFloat("_sizeX", w * 0.5f / sw);
        m.SetFloat("_sizeY", h * 0.5f / sh);
    }
}
