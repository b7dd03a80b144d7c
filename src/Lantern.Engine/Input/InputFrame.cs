using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// One frame of input as a source reports it. Held states (a key down, a button down, the pointer
/// position) carry over from the previous frame until the source changes them; the edges (pressed,
/// released, repeated), typed characters and wheel movement belong to this frame only.
/// </summary>
public sealed class InputFrame
{
    internal const int BUTTONS = 3;
    const byte DOWN = 1, PRESSED = 2, RELEASED = 4, REPEATED = 8;

    internal readonly byte[] mKeys = new byte[KeyCodes.COUNT];
    internal readonly byte[] mButtons = new byte[BUTTONS];
    internal readonly List<int> mChars = new(16);
    internal Vector2 mPointer;
    internal Vector2 mScroll;
    internal bool mPointerKnown;

    /// <summary>The pointer in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 pointerPosition
    {
        get => mPointer;
        set { mPointer = value; mPointerKnown = true; }
    }

    /// <summary>Wheel movement this frame in notches: y up (away from the user) is positive.</summary>
    public Vector2 scrollDelta
    {
        get => mScroll;
        set => mScroll = value;
    }

    /// <summary>A key's state: held, and whether it went down, came up or auto-repeated since the last poll.</summary>
    public void SetKey(KeyCode key, bool down, bool pressed = false, bool released = false, bool repeated = false)
    {
        if ((uint)key >= KeyCodes.COUNT || key == KeyCode.None) throw new ArgumentOutOfRangeException(nameof(key), $"not a key: {key}");
        mKeys[(int)key] = Flags(down, pressed, released, repeated);
    }

    /// <summary>A pointer button's state: 0 is the primary button (the left mouse button, or a finger), 1 the right, 2 the middle.</summary>
    public void SetButton(int button, bool down, bool pressed = false, bool released = false)
    {
        if ((uint)button >= BUTTONS) throw new ArgumentOutOfRangeException(nameof(button), $"buttons are 0 to {BUTTONS - 1}, not {button}");
        mButtons[button] = Flags(down, pressed, released, false);
    }

    /// <summary>A character typed since the last poll (any Unicode code point).</summary>
    public void AddChar(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF))
            throw new ArgumentOutOfRangeException(nameof(codepoint), $"not a Unicode code point: {codepoint}");
        mChars.Add(codepoint);
    }

    static byte Flags(bool down, bool pressed, bool released, bool repeated) =>
        (byte)((down ? DOWN : 0) | (pressed ? PRESSED : 0) | (released ? RELEASED : 0) | (repeated ? REPEATED : 0));

    internal bool KeyDown(KeyCode k) => (uint)k < KeyCodes.COUNT && (mKeys[(int)k] & DOWN) != 0;
    internal bool KeyPressed(KeyCode k) => (uint)k < KeyCodes.COUNT && (mKeys[(int)k] & PRESSED) != 0;
    internal bool KeyReleased(KeyCode k) => (uint)k < KeyCodes.COUNT && (mKeys[(int)k] & RELEASED) != 0;
    internal bool KeyRepeated(KeyCode k) => (uint)k < KeyCodes.COUNT && (mKeys[(int)k] & REPEATED) != 0;
    internal bool ButtonDown(int b) => (uint)b < BUTTONS && (mButtons[b] & DOWN) != 0;
    internal bool ButtonPressed(int b) => (uint)b < BUTTONS && (mButtons[b] & PRESSED) != 0;
    internal bool ButtonReleased(int b) => (uint)b < BUTTONS && (mButtons[b] & RELEASED) != 0;

    /// <summary>Forgets this frame's edges, characters and wheel movement; held states stay.</summary>
    internal void BeginPoll()
    {
        for (int i = 0; i < mKeys.Length; i++) mKeys[i] &= DOWN;
        for (int i = 0; i < mButtons.Length; i++) mButtons[i] &= DOWN;
        mChars.Clear();
        mScroll = Vector2.Zero;
    }

    internal void Clear()
    {
        Array.Clear(mKeys);
        Array.Clear(mButtons);
        mChars.Clear();
        mScroll = Vector2.Zero;
        mPointer = Vector2.Zero;
        mPointerKnown = false;
    }
}
