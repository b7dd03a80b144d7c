using System.Globalization;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Player;

/// <summary>
/// Clicks, drags, key presses and typed text given on the command line, each at a frame. It wraps
/// the run's own input source (the window's devices, or nothing headless) and writes its events into
/// the same frame the devices report, so the event system sees them exactly as real input. A click
/// presses the primary button at its point in its frame and releases it there in the next; a drag
/// presses at its start, moves in even steps to its end over its frames and releases there in the
/// frame after. A click or drag given for a frame in which the button is still busy waits until it
/// is free. A key goes down in its frame and up in the next; text is typed in its frame.
/// </summary>
public sealed class InputScript : IInputSource
{
    public enum Kind { Click, Drag, Key, Type }

    /// <summary>
    /// One scripted event. Points are device pixels from the top-left corner, as in a screenshot;
    /// (x2, y2) and steps belong to a drag, key to a key press, text to typed text.
    /// </summary>
    public readonly record struct Event(int frame, Kind kind, float x, float y, float x2 = 0, float y2 = 0, int steps = 0,
        KeyCode key = KeyCode.None, string text = null)
    {
        public bool UsesButton => kind is Kind.Click or Kind.Drag;
    }

    public const int DEFAULT_DRAG_FRAMES = 10;

    readonly IInputSource mInner;
    readonly List<Event> mEvents;
    int mNext;
    // the click or drag holding the button, and the frames since it pressed
    Event mGesture;
    bool mInGesture;
    int mGestureFrame;
    readonly List<Event> mKeysUp = new();

    public InputScript(IInputSource inner, IEnumerable<Event> events)
    {
        mInner = inner;
        mEvents = events.OrderBy(e => e.frame).ToList();
    }

    public int Count => mEvents.Count;

    /// <summary>A play-through whose steps become events as they come due; null: the events alone.</summary>
    public InputPlan Plan;

    /// <summary>Where the plan's screenshot steps go: the file, written at the end of this frame.</summary>
    public Action<string> Screenshot;

    /// <summary>Adds an event after every pending one of its frame or an earlier one.</summary>
    public void Add(Event e)
    {
        int at = mEvents.Count;
        while (at > mNext && mEvents[at - 1].frame > e.frame) at--;
        mEvents.Insert(at, e);
    }

    public void Poll(InputFrame frame)
    {
        mInner?.Poll(frame);
        int now = Time.FrameCount;
        Plan?.Advance(now, Add, Screenshot ?? (file => throw new NotSupportedException("a screenshot step needs the window; headless runs have no picture")));
        for (int i = 0; i < mKeysUp.Count; i++) frame.SetKey(mKeysUp[i].key, false, released: true);
        mKeysUp.Clear();
        bool buttonBusy = false;
        if (mInGesture)
        {
            buttonBusy = true;
            ContinueGesture(frame);
        }
        // events of frames already gone (a frame before the first) still happen, late rather than never
        while (mNext < mEvents.Count && mEvents[mNext].frame <= now)
        {
            var e = mEvents[mNext];
            // one press or release of the button a frame: a gesture that would overlap waits for the next
            if (e.UsesButton && buttonBusy) break;
            mNext++;
            switch (e.kind)
            {
                case Kind.Click:
                case Kind.Drag:
                    buttonBusy = true;
                    frame.pointerPosition = ToScreen(e.x, e.y);
                    frame.SetButton(0, true, pressed: true);
                    mGesture = e;
                    mInGesture = true;
                    mGestureFrame = 0;
                    break;
                case Kind.Key:
                    frame.SetKey(e.key, true, pressed: true);
                    mKeysUp.Add(e);
                    break;
                case Kind.Type:
                    Type(frame, e.text);
                    break;
            }
        }
    }

    void ContinueGesture(InputFrame frame)
    {
        var g = mGesture;
        int step = ++mGestureFrame;
        if (g.kind == Kind.Drag && step <= g.steps)
        {
            float t = step / (float)g.steps;
            frame.pointerPosition = ToScreen(g.x + (g.x2 - g.x) * t, g.y + (g.y2 - g.y) * t);
            // held: in a window the real mouse, its button up, reported this frame first
            frame.SetButton(0, true);
            return;
        }
        frame.pointerPosition = g.kind == Kind.Drag ? ToScreen(g.x2, g.y2) : ToScreen(g.x, g.y);
        frame.SetButton(0, false, released: true);
        mInGesture = false;
    }

    static void Type(InputFrame frame, string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            frame.AddChar(cp);
        }
    }

    static Vector2 ToScreen(float x, float y) => new(x, Screen.Height - y);

    /// <summary>"X,Y@FRAME": a click at a device point in a frame.</summary>
    public static Event ParseClick(string text)
    {
        var (what, frame) = SplitFrame("--click", text, "X,Y@FRAME");
        if (!TryPoint(what, out float x, out float y))
            throw new ArgumentException($"--click takes X,Y@FRAME (device pixels from the top-left corner, a frame from 1), not \"{text}\"");
        return new Event(frame, Kind.Click, x, y);
    }

    /// <summary>"X1,Y1>X2,Y2@FRAME" or "...@FRAME+N": a drag pressed in FRAME, moving over N frames (10 unless given).</summary>
    public static Event ParseDrag(string text)
    {
        const string FORM = "X1,Y1>X2,Y2@FRAME or X1,Y1>X2,Y2@FRAME+N (device pixels from the top-left corner, a frame from 1, N frames of movement from 1)";
        int at = text.LastIndexOf('@');
        string tail = at < 0 ? "" : text[(at + 1)..];
        int plus = tail.IndexOf('+');
        int steps = DEFAULT_DRAG_FRAMES;
        if (at <= 0 || !TryFrame(plus < 0 ? tail : tail[..plus], out int frame) || (plus >= 0 && !TryFrame(tail[(plus + 1)..], out steps)))
            throw new ArgumentException($"--drag takes {FORM}, not \"{text}\"");
        var ends = text[..at].Split('>');
        if (ends.Length != 2 || !TryPoint(ends[0], out float x1, out float y1) || !TryPoint(ends[1], out float x2, out float y2))
            throw new ArgumentException($"--drag takes {FORM}, not \"{text}\"");
        return new Event(frame, Kind.Drag, x1, y1, x2, y2, steps);
    }

    /// <summary>"NAME@FRAME": a key press in a frame; NAME is a key code's name in any case.</summary>
    public static Event ParseKey(string text)
    {
        var (what, frame) = SplitFrame("--key", text, "NAME@FRAME");
        if (!Enum.TryParse<KeyCode>(what, ignoreCase: true, out var key) || key == KeyCode.None || int.TryParse(what, out _))
            throw new ArgumentException($"--key: unknown key \"{what}\" in \"{text}\" (key names: Space, Return, Escape, Backspace, A to Z, Alpha0 to Alpha9, UpArrow, F1 to F12, ...)");
        return new Event(frame, Kind.Key, 0, 0, key: key);
    }

    /// <summary>"TEXT@FRAME": characters typed in a frame; the last '@' ends the text, which may hold others.</summary>
    public static Event ParseType(string text)
    {
        var (what, frame) = SplitFrame("--type", text, "TEXT@FRAME");
        for (int i = 0; i < what.Length; i++)
        {
            if (char.IsHighSurrogate(what[i]) && i + 1 < what.Length && char.IsLowSurrogate(what[i + 1])) i++;
            else if (char.IsSurrogate(what[i])) throw new ArgumentException($"--type: \"{text}\" holds a lone surrogate at {i}, not a character");
        }
        return new Event(frame, Kind.Type, 0, 0, text: what);
    }

    static (string what, int frame) SplitFrame(string option, string text, string form)
    {
        int at = text.LastIndexOf('@');
        if (at <= 0 || !TryFrame(text[(at + 1)..], out int frame))
            throw new ArgumentException($"{option} takes {form} (a frame from 1), not \"{text}\"");
        return (text[..at], frame);
    }

    static bool TryFrame(string s, out int frame) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out frame) && frame >= 1;

    static bool TryPoint(string s, out float x, out float y)
    {
        var xy = s.Split(',');
        y = 0;
        x = 0;
        return xy.Length == 2 && TryNumber(xy[0], out x) && TryNumber(xy[1], out y) && x >= 0 && y >= 0;
    }

    static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
