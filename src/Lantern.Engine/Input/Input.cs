using System.Numerics;
using System.Text;
using Lantern.Engine.Events;

namespace Lantern.Engine;

/// <summary>
/// Input polling: keys, the pointer's buttons and position, the wheel and typed characters, as they
/// stand in the current frame. An <see cref="IInputSource"/> installed with <see cref="UseSource"/>
/// is polled at the start of every frame (in <see cref="FrameLoop.InputPhase"/>), and right after it
/// the event system turns the pointer into UI events. Without a source every query answers "nothing".
/// </summary>
public static class Input
{
    static readonly InputFrame mFrame = new();
    static readonly StringBuilder mText = new();
    static IInputSource mSource;
    static string mInputString = "";
    static Vector2 mLastPointer;

    /// <summary>The source polled each frame, or null.</summary>
    public static IInputSource Source => mSource;

    /// <summary>
    /// Makes <paramref name="source"/> the input of every following frame (null: none). Input state
    /// and the event system's pointer state start afresh.
    /// </summary>
    public static void UseSource(IInputSource source)
    {
        mSource = source;
        mFrame.Clear();
        mInputString = "";
        mLastPointer = Vector2.Zero;
        EventSystem.current.Reset();
        FrameLoop.InputPhase -= OnInputPhase;
        if (source is not null) FrameLoop.InputPhase += OnInputPhase;
    }

    static void OnInputPhase()
    {
        Poll();
        EventSystem.current.Process();
    }

    internal static void Poll()
    {
        if (mSource is null) return;
        mLastPointer = mFrame.mPointer;
        mFrame.BeginPoll();
        mSource.Poll(mFrame);
        var chars = mFrame.mChars;
        if (chars.Count == 0) { mInputString = ""; return; }
        mText.Clear();
        for (int i = 0; i < chars.Count; i++)
        {
            int cp = chars[i];
            if (cp < 0x10000) mText.Append((char)cp);
            else mText.Append(char.ConvertFromUtf32(cp));
        }
        mInputString = mText.ToString();
    }

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => mFrame.KeyPressed(key);

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => mFrame.KeyDown(key);

    /// <summary>True in the frame the key came up.</summary>
    public static bool GetKeyUp(KeyCode key) => mFrame.KeyReleased(key);

    /// <summary>True in a frame in which a held key auto-repeated (editing keys use this).</summary>
    public static bool GetKeyRepeat(KeyCode key) => mFrame.KeyRepeated(key);

    /// <summary>True in the frame the button went down; 0 is the primary button (left mouse button or a finger).</summary>
    public static bool GetMouseButtonDown(int button) => mFrame.ButtonPressed(button);

    public static bool GetMouseButton(int button) => mFrame.ButtonDown(button);

    public static bool GetMouseButtonUp(int button) => mFrame.ButtonReleased(button);

    /// <summary>The pointer in screen pixels (origin bottom-left, y up); z is always 0.</summary>
    public static Vector3 MousePosition => new(mFrame.mPointer, 0);

    /// <summary>How far the pointer moved since the last frame, in screen pixels.</summary>
    public static Vector2 MouseDelta => mFrame.mPointer - mLastPointer;

    /// <summary>Wheel movement this frame in notches; y is positive when the wheel turns away from the user.</summary>
    public static Vector2 MouseScrollDelta => mFrame.mScroll;

    /// <summary>The characters typed this frame, or "" (never null).</summary>
    public static string InputString => mInputString;

    /// <summary>True once the source has reported a pointer position.</summary>
    public static bool MousePresent => mFrame.mPointerKnown;
}
