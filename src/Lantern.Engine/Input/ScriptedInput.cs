using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Input written by code: tests and headless runs. What is set between two frames is what the next
/// frame sees, exactly as a device would report it (a press and a release before the same frame
/// give one frame with both edges). The gesture helpers (<see cref="Click"/>, <see cref="Drag"/>)
/// also step the frames.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly bool[] mKeyDown = new bool[KeyCodes.COUNT];
    readonly byte[] mKeyEdges = new byte[KeyCodes.COUNT];
    readonly bool[] mButtonDown = new bool[InputFrame.BUTTONS];
    readonly byte[] mButtonEdges = new byte[InputFrame.BUTTONS];
    readonly List<int> mChars = new();
    Vector2 mPointer;
    Vector2 mScroll;
    bool mPointerSet;

    const byte PRESSED = 1, RELEASED = 2, REPEATED = 4;

    /// <summary>A scripted source, installed as the engine's input unless <paramref name="install"/> is false.</summary>
    public ScriptedInput(bool install = true)
    {
        if (install) Input.UseSource(this);
    }

    public Vector2 PointerPosition => mPointer;

    public bool IsPressed(int button = 0) => mButtonDown[CheckButton(button)];

    public void MoveTo(Vector2 screenPoint)
    {
        mPointer = screenPoint;
        mPointerSet = true;
    }

    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public void MoveBy(Vector2 delta) => MoveTo(mPointer + delta);

    /// <summary>Puts the button down (0: primary). Pressing a held button does nothing.</summary>
    public void Press(int button = 0)
    {
        if (mButtonDown[CheckButton(button)]) return;
        mButtonDown[button] = true;
        mButtonEdges[button] |= PRESSED;
    }

    public void Release(int button = 0)
    {
        if (!mButtonDown[CheckButton(button)]) return;
        mButtonDown[button] = false;
        mButtonEdges[button] |= RELEASED;
    }

    public void PressKey(KeyCode key)
    {
        if (mKeyDown[CheckKey(key)]) return;
        mKeyDown[(int)key] = true;
        mKeyEdges[(int)key] |= PRESSED;
    }

    public void ReleaseKey(KeyCode key)
    {
        if (!mKeyDown[CheckKey(key)]) return;
        mKeyDown[(int)key] = false;
        mKeyEdges[(int)key] |= RELEASED;
    }

    /// <summary>Down and up before the next frame: one frame sees both edges.</summary>
    public void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>An auto-repeat of a held key in the next frame.</summary>
    public void RepeatKey(KeyCode key)
    {
        if (!mKeyDown[CheckKey(key)]) throw new InvalidOperationException($"{key} is not held; only a held key repeats");
        mKeyEdges[(int)key] |= REPEATED;
    }

    /// <summary>Characters typed before the next frame (any text, surrogate pairs included).</summary>
    public void Type(string text)
    {
        if (text is null) throw new ArgumentNullException(nameof(text));
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            else if (char.IsSurrogate(text[i])) throw new ArgumentException($"a lone surrogate at {i} is not a character", nameof(text));
            mChars.Add(cp);
        }
    }

    /// <summary>Wheel movement in notches before the next frame (y positive: away from the user).</summary>
    public void Scroll(Vector2 notches) => mScroll += notches;

    public void Scroll(float notchesY) => Scroll(new Vector2(0, notchesY));

    void IInputSource.Poll(InputFrame frame)
    {
        if (mPointerSet) frame.pointerPosition = mPointer;
        for (int b = 0; b < mButtonDown.Length; b++)
        {
            byte e = mButtonEdges[b];
            frame.SetButton(b, mButtonDown[b], (e & PRESSED) != 0, (e & RELEASED) != 0);
            mButtonEdges[b] = 0;
        }
        for (int k = 1; k < mKeyDown.Length; k++)
        {
            byte e = mKeyEdges[k];
            if (e == 0 && !mKeyDown[k]) { frame.mKeys[k] = 0; continue; }
            frame.SetKey((KeyCode)k, mKeyDown[k], (e & PRESSED) != 0, (e & RELEASED) != 0, (e & REPEATED) != 0);
            mKeyEdges[k] = 0;
        }
        for (int i = 0; i < mChars.Count; i++) frame.AddChar(mChars[i]);
        mChars.Clear();
        frame.scrollDelta = mScroll;
        mScroll = Vector2.Zero;
    }

    // ---- gestures: they step frames of the given length

    /// <summary>Moves to the point, presses (one frame), releases (one frame).</summary>
    public void Click(Vector2 screenPoint, float frameSeconds = 1f / 60f)
    {
        MoveTo(screenPoint);
        Press();
        FrameLoop.Step(frameSeconds);
        Release();
        FrameLoop.Step(frameSeconds);
    }

    /// <summary>
    /// Presses at <paramref name="from"/> (one frame), moves in <paramref name="steps"/> equal steps to
    /// <paramref name="to"/> (a frame each), then releases there unless <paramref name="release"/> is false.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true, float frameSeconds = 1f / 60f)
    {
        if (steps < 1) throw new ArgumentOutOfRangeException(nameof(steps), "a drag takes at least one step");
        MoveTo(from);
        Press();
        FrameLoop.Step(frameSeconds);
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            FrameLoop.Step(frameSeconds);
        }
        if (!release) return;
        Release();
        FrameLoop.Step(frameSeconds);
    }

    static int CheckButton(int button) =>
        (uint)button < InputFrame.BUTTONS ? button : throw new ArgumentOutOfRangeException(nameof(button), $"buttons are 0 to {InputFrame.BUTTONS - 1}, not {button}");

    static int CheckKey(KeyCode key) =>
        key != KeyCode.None && (uint)key < KeyCodes.COUNT ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), $"not a key: {key}");
}
