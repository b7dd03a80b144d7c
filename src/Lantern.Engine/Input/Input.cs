using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Input polling: keys, the pointer's buttons and position, the wheel and typed characters, as they
/// stand in the current frame. An <see cref="IInputSource"/> installed with <see cref="UseSource"/>
/// is polled at the start of every frame (in <see cref="FrameLoop.InputPhase"/>), and right after it
/// the event system turns the pointer into UI events. Without a source every query answers "nothing".
/// </summary>
public static class Input
{
    static InputState I => EngineContext.Current.mInput;

    /// <summary>The source polled each frame, or null.</summary>
    public static IInputSource Source => I.mSource;

    /// <summary>
    /// Makes <paramref name="source"/> the input of every following frame (null: none). Input state
    /// and the event system's pointer state start afresh.
    /// </summary>
    public static void UseSource(IInputSource source) => I.UseSource(source);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => I.mFrame.KeyPressed(key);

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => I.mFrame.KeyDown(key);

    /// <summary>True in the frame the key came up.</summary>
    public static bool GetKeyUp(KeyCode key) => I.mFrame.KeyReleased(key);

    /// <summary>True in a frame in which a held key auto-repeated (editing keys use this).</summary>
    public static bool GetKeyRepeat(KeyCode key) => I.mFrame.KeyRepeated(key);

    /// <summary>True in the frame the button went down; 0 is the primary button (left mouse button or a finger).</summary>
    public static bool GetMouseButtonDown(int button) => I.mFrame.ButtonPressed(button);

    public static bool GetMouseButton(int button) => I.mFrame.ButtonDown(button);

    public static bool GetMouseButtonUp(int button) => I.mFrame.ButtonReleased(button);

    /// <summary>The pointer in screen pixels (origin bottom-left, y up); z is always 0.</summary>
    public static Vector3 MousePosition => new(I.mFrame.mPointer, 0);

    /// <summary>How far the pointer moved since the last frame, in screen pixels.</summary>
    public static Vector2 MouseDelta
    {
        get { var i = I; return i.mFrame.mPointer - i.mLastPointer; }
    }

    /// <summary>Wheel movement this frame in notches; y is positive when the wheel turns away from the user.</summary>
    public static Vector2 MouseScrollDelta => I.mFrame.mScroll;

    /// <summary>The characters typed this frame, or "" (never null).</summary>
    public static string InputString => I.mInputString;

    /// <summary>True once the source has reported a pointer position.</summary>
    public static bool MousePresent => I.mFrame.mPointerKnown;
}
