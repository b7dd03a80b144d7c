/*
 * Fills an input frame from raylib's state for the window. Each poll reads the pointer, buttons
 * and wheel directly, but drains raylib's queues of pressed keys and typed characters, so those
 * are handed out once. Key presses go through a scratch table that lives only within the poll.
 * Pointer positions depend on the viewport the renderer currently holds, so that must be set
 * before polling.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lantern.Engine.Raylib;

/// <summary>
/// The window's keyboard, mouse and typed characters as an input source. Mouse positions are
/// mapped from the window into the simulated screen (the device picture may be scaled and centred
/// in the window), origin bottom-left.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Only keys paired here reach the frame; a new pair needs a raylib key code below the length
    /// of mQueued, which is indexed by it.
    /// </summary>
    static readonly (KeyCode code, KeyboardKey key)[] KEYS = BuildKeys();
    readonly RaylibRenderer mRenderer;
    readonly bool[] mQueued = new bool[512];

    public RaylibInput(RaylibRenderer renderer)
    {
        mRenderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
    }

    public void Poll(InputFrame frame)
    {
        frame.pointerPosition = ToScreen(RL.GetMousePosition());
        for (int b = 0; b < 3; b++)
        {
            var mb = b == 0 ? MouseButton.Left : b == 1 ? MouseButton.Right : MouseButton.Middle;
            frame.SetButton(b, RL.IsMouseButtonDown(mb), RL.IsMouseButtonPressed(mb), RL.IsMouseButtonReleased(mb));
        }
        // the press queue also holds keys that went down and up again within one frame
        for (int k = (int)RL.GetKeyPressed(); k > 0; k = (int)RL.GetKeyPressed())
            if (k < mQueued.Length) mQueued[k] = true;
        foreach (var (code, key) in KEYS)
        {
            bool down = RL.IsKeyDown(key), queued = mQueued[(int)key];
            mQueued[(int)key] = false;
            // A key tapped between two polls is no longer down but is in the queue, so it is
            // reported as pressed and released in the same frame.
            frame.SetKey(code, down, RL.IsKeyPressed(key) || queued, RL.IsKeyReleased(key) || (queued && !down), RL.IsKeyPressedRepeat(key));
        }
        // Drops queued keys that KEYS does not list, so the table starts empty at the next poll.
        Array.Clear(mQueued);
        // Surrogates and values above U+10FFFF are not characters and are skipped.
        for (int cp = RL.GetCharPressed(); cp > 0; cp = RL.GetCharPressed())
            if (cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) frame.AddChar(cp);
        frame.scrollDelta = RL.GetMouseWheelMoveV();
    }

    /// <summary>A window point (top-left origin, window units) as a point of the simulated screen.</summary>
    public Vector2 ToScreen(Vector2 windowPoint)
    {
        // Goes from window units to framebuffer pixels, flips y, then takes off the viewport's
        // offset and scale. With an 800 x 600 window on a 1600 x 1200 framebuffer, scale 2 and no
        // offset, (400, 150) gives x = 800 / 2 = 400 and y = (1200 - 300) / 2 = 450. Points beside
        // the picture are not clamped and fall outside the screen.
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        int fbw = Rlgl.GetFramebufferWidth(), fbh = Rlgl.GetFramebufferHeight();
        float sx = sw > 0 ? fbw / (float)sw : 1f, sy = sh > 0 ? fbh / (float)sh : 1f;
        float k = mRenderer.ViewportScale > 0 ? mRenderer.ViewportScale : 1f;
        float x = (windowPoint.X * sx - mRenderer.ViewportX) / k;
        float y = (fbh - windowPoint.Y * sy - mRenderer.ViewportY) / k;
        return new Vector2(x, y);
    }

    static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadPlus, KeyboardKey.KpAdd),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract), (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
        };
        // Digits, letters and function keys are paired by offset, which needs both enums to number
        // them consecutively.
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
