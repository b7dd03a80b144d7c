/*
 * Feeds an input source into the frame loop and the event system. UseSource resets all state and
 * hooks or unhooks the input phase handler. Each frame that handler polls the source into one
 * reused InputFrame, rebuilds the typed text, then has the events process the result.
 */
using System.Numerics;
using System.Text;

namespace Lantern.Engine;

/// <summary>The input of one engine context as it stands in the current frame; <see cref="Input"/> reads the current one.</summary>
internal sealed class InputState
{
    readonly EngineContext mContext;
    readonly Action mOnInputPhase;
    internal readonly InputFrame mFrame = new();
    readonly StringBuilder mText = new();
    internal IInputSource mSource;
    internal string mInputString = "";
    internal Vector2 mLastPointer;

    internal InputState(EngineContext context)
    {
        mContext = context;
        mOnInputPhase = OnInputPhase;
    }

    internal void UseSource(IInputSource source)
    {
        mSource = source;
        mFrame.Clear();
        mInputString = "";
        mLastPointer = Vector2.Zero;
        mContext.mEvents.Reset();
        var loop = mContext.mLoop;
        // Removing first keeps a single subscription when one source replaces another.
        loop.mInputPhase -= mOnInputPhase;
        if (source is not null) loop.mInputPhase += mOnInputPhase;
    }

    void OnInputPhase()
    {
        Poll();
        mContext.mEvents.Process();
    }

    internal void Poll()
    {
        if (mSource is null) return;
        // Saved before the source can move the pointer, so MouseDelta compares two successive
        // polls.
        mLastPointer = mFrame.mPointer;
        mFrame.BeginPoll();
        mSource.Poll(mFrame);
        var chars = mFrame.mChars;
        if (chars.Count == 0) { mInputString = ""; return; }
        mText.Clear();
        for (int i = 0; i < chars.Count; i++)
        {
            int cp = chars[i];
            // Code points from 0x10000 up take two chars: 0x1F600 becomes D83D DE00.
            if (cp < 0x10000) mText.Append((char)cp);
            else mText.Append(char.ConvertFromUtf32(cp));
        }
        mInputString = mText.ToString();
    }
}
