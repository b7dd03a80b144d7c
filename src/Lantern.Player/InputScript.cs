using System.Globalization;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Player;

/// <summary>
/// Clicks and key presses given on the command line, each at a frame. It wraps the run's own input
/// source (the window's devices, or nothing headless) and writes its events into the same frame the
/// devices report, so the event system sees them exactly as real input. A click presses the primary
/// button at its point in its frame and releases it there in the next (a click given for a frame in
/// which the button is still busy waits until it is free); a key goes down in its frame and up in the next.
/// </summary>
public sealed class InputScript : IInputSource
{
    /// <summary>One scripted event. Points are device pixels from the top-left corner, as in a screenshot.</summary>
    public readonly record struct Event(int frame, bool isClick, float x, float y, KeyCode key);

    readonly IInputSource mInner;
    readonly Event[] mEvents;
    int mNext;
    // what went down in the last frame and comes up in this one
    Event mHeld;
    bool mHolding;
    readonly List<Event> mKeysUp = new();

    public InputScript(IInputSource inner, IEnumerable<Event> events)
    {
        mInner = inner;
        mEvents = events.OrderBy(e => e.frame).ToArray();
    }

    public int Count => mEvents.Length;

    public void Poll(InputFrame frame)
    {
        mInner?.Poll(frame);
        int now = Time.FrameCount;
        for (int i = 0; i < mKeysUp.Count; i++) frame.SetKey(mKeysUp[i].key, false, released: true);
        mKeysUp.Clear();
        bool buttonBusy = false;
        if (mHolding)
        {
            frame.pointerPosition = ToScreen(mHeld);
            frame.SetButton(0, false, released: true);
            mHolding = false;
            buttonBusy = true;
        }
        // events of frames already gone (a frame before the first) still happen, late rather than never
        while (mNext < mEvents.Length && mEvents[mNext].frame <= now)
        {
            var e = mEvents[mNext];
            // one press or release of the button a frame: a click that would overlap waits for the next
            if (e.isClick && buttonBusy) break;
            mNext++;
            if (e.isClick)
            {
                buttonBusy = true;
                frame.pointerPosition = ToScreen(e);
                frame.SetButton(0, true, pressed: true);
                mHeld = e;
                mHolding = true;
            }
            else
            {
                frame.SetKey(e.key, true, pressed: true);
                mKeysUp.Add(e);
            }
        }
    }

    static Vector2 ToScreen(Event e) => new(e.x, Screen.Height - e.y);

    /// <summary>"X,Y@FRAME": a click at a device point in a frame.</summary>
    public static Event ParseClick(string text)
    {
        var (what, frame) = SplitFrame("--click", text, "X,Y@FRAME");
        var xy = what.Split(',');
        if (xy.Length != 2 || !TryNumber(xy[0], out float x) || !TryNumber(xy[1], out float y) || x < 0 || y < 0)
            throw new ArgumentException($"--click takes X,Y@FRAME (device pixels from the top-left corner, a frame from 1), not \"{text}\"");
        return new Event(frame, true, x, y, KeyCode.None);
    }

    /// <summary>"NAME@FRAME": a key press in a frame; NAME is a key code's name in any case.</summary>
    public static Event ParseKey(string text)
    {
        var (what, frame) = SplitFrame("--key", text, "NAME@FRAME");
        if (!Enum.TryParse<KeyCode>(what, ignoreCase: true, out var key) || key == KeyCode.None || int.TryParse(what, out _))
            throw new ArgumentException($"--key: unknown key \"{what}\" in \"{text}\" (key names: Space, Return, Escape, Backspace, A to Z, Alpha0 to Alpha9, UpArrow, F1 to F12, ...)");
        return new Event(frame, false, 0, 0, key);
    }

    static (string what, int frame) SplitFrame(string option, string text, string form)
    {
        int at = text.LastIndexOf('@');
        if (at <= 0 || !int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new ArgumentException($"{option} takes {form} (a frame from 1), not \"{text}\"");
        return (text[..at], frame);
    }

    static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
