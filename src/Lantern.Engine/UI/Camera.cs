using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>
/// The view of the screen-space UI. World space is screen pixels (origin bottom-left, y up) and a
/// camera looks straight down the z axis, so its conversions keep x and y; <see cref="main"/> is the
/// first enabled camera on a node tagged "MainCamera".
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    public Color backgroundColor = Color.Black;

    public static Camera main
    {
        get
        {
            var cameras = EngineContext.Current.mGraphics.mCameras;
            for (int i = cameras.Count - 1; i >= 0; i--)
                if (cameras[i].mDestroyed || !cameras[i].IsActiveAndEnabled) cameras.RemoveAt(i);
            foreach (var c in cameras)
                if (c.Node.CompareTag(MAIN_CAMERA_TAG)) return c;
            return null;
        }
    }

    public Rect pixelRect => new(0, 0, Screen.Width, Screen.Height);

    public Vector3 WorldToScreenPoint(Vector3 world) => world;

    public Vector3 ScreenToWorldPoint(Vector3 screen) => screen;

    protected override void OnEnable()
    {
        var cameras = Context.mGraphics.mCameras;
        if (!cameras.Contains(this)) cameras.Add(this);
    }

    protected override void OnDisable() => Context.mGraphics.mCameras.Remove(this);
}
