namespace Lantern.Engine;

/// <summary>The screen of one engine context; <see cref="Screen"/> reads the current one.</summary>
internal sealed class ScreenState
{
    internal int mWidth = 720, mHeight = 1280;
    internal Rect mSafeArea = new(0, 0, 720, 1280);
    internal float mDpi = 160f;
    internal int mVersion;
}
