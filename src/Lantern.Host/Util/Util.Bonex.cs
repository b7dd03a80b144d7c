using Lantern.Engine;
using Lantern.Engine.Skeletons;

namespace Lantern.Host;

public partial class Util
{
    /// <summary>
    /// Plays the clip once on track 0 of the node's skeleton graphic, replacing what the track played.
    /// With a callback, the first completion the state reports afterwards unregisters the handler
    /// and then calls it; without one no handler is registered.
    /// </summary>
    public static void PlayBonex(Node go, string name, Action callback = null)
    {
        if (go is null) throw new ArgumentNullException(nameof(go), "PlayBonex needs a node");
        var graphic = go.GetComponent<SkeletonGraphic>()
            ?? throw new ArgumentException("PlayBonex: node \"" + go.Name + "\" has no SkeletonGraphic", nameof(go));
        var state = graphic.AnimationState
            ?? throw new InvalidOperationException("PlayBonex: the SkeletonGraphic of \"" + go.Name + "\" has no skeleton data");
        state.SetAnimation(0, name, false);
        if (callback is null) return;
        new BonexCompletion(state, callback);
    }

    /// <summary>The capture of one PlayBonex call: it lives until the completion it waits for.</summary>
    sealed class BonexCompletion
    {
        readonly AnimationState mState;
        readonly Action mCallback;
        readonly TrackEntryDelegate mHandler;

        public BonexCompletion(AnimationState state, Action callback)
        {
            mState = state;
            mCallback = callback;
            mHandler = OnComplete;
            mState.Complete += mHandler;
        }

        void OnComplete(TrackEntry entry)
        {
            mState.Complete -= mHandler;
            mCallback();
        }
    }
}
