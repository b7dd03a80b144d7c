namespace Lantern.Engine.Skeletons;

public sealed partial class AnimationState
{
    enum EventType : byte { Start, Interrupt, End, Dispose, Complete, Event }

    /// <summary>
    /// State changes waiting for their callbacks: collected while the state changes and delivered
    /// once it is consistent, so a callback may change the state again (its changes queue behind).
    /// </summary>
    sealed class EventQueue
    {
        readonly AnimationState mState;
        readonly List<(EventType type, TrackEntry entry, Event e)> mItems = new();
        bool mDraining;

        public EventQueue(AnimationState state) => mState = state;

        public void Add(EventType type, TrackEntry entry, Event e = null) => mItems.Add((type, entry, e));

        public void Drain()
        {
            if (mDraining) return;
            mDraining = true;
            int i = 0;
            try
            {
                for (; i < mItems.Count; i++)
                {
                    var (type, entry, e) = mItems[i];
                    switch (type)
                    {
                        case EventType.Start: entry.Start?.Invoke(entry); mState.Start?.Invoke(entry); break;
                        case EventType.Interrupt: entry.Interrupt?.Invoke(entry); mState.Interrupt?.Invoke(entry); break;
                        case EventType.End: entry.End?.Invoke(entry); mState.End?.Invoke(entry); break;
                        case EventType.Dispose: entry.Dispose?.Invoke(entry); mState.Dispose?.Invoke(entry); break;
                        case EventType.Complete: entry.Complete?.Invoke(entry); mState.Complete?.Invoke(entry); break;
                        case EventType.Event: entry.Event?.Invoke(entry, e); mState.Event?.Invoke(entry, e); break;
                    }
                }
            }
            finally
            {
                // a callback that raised leaves the rest for the next delivery
                mItems.RemoveRange(0, System.Math.Min(i + 1, mItems.Count));
                mDraining = false;
            }
        }
    }
}
