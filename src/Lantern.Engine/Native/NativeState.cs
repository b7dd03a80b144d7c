namespace Lantern.Engine;

/// <summary>The native bridge of one engine context: the platform's handles and the messages waiting for delivery.</summary>
internal sealed class NativeState
{
    internal readonly struct Pending
    {
        public readonly double Due;
        public readonly long Order;
        public readonly string Node;
        public readonly string Method;
        public readonly string Message;

        public Pending(double due, long order, string node, string method, string message)
        {
            Due = due;
            Order = order;
            Node = node;
            Method = method;
            Message = message;
        }
    }

    readonly object mLock = new();
    readonly List<Pending> mPending = new();
    readonly List<Pending> mDue = new();
    long mOrder;
    internal volatile INativeBridge mActivity;
    internal volatile INativeBridge mDesktopSide;

    internal void Post(double due, string node, string method, string message)
    {
        lock (mLock) mPending.Add(new Pending(due, mOrder++, node, method, message));
    }

    internal int Count
    {
        get { lock (mLock) return mPending.Count; }
    }

    /// <summary>Delivers every message due by <paramref name="now"/>, in due time and then posting order.</summary>
    internal void Deliver(double now, World world)
    {
        lock (mLock)
        {
            if (mPending.Count == 0) return;
            // no lambda here: a closure over "now" would be made on every call, every frame
            int kept = 0;
            for (int i = 0; i < mPending.Count; i++)
            {
                if (mPending[i].Due <= now) mDue.Add(mPending[i]);
                else mPending[kept++] = mPending[i];
            }
            if (mDue.Count == 0) return;
            mPending.RemoveRange(kept, mPending.Count - kept);
        }
        mDue.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        try
        {
            foreach (var p in mDue) DeliverOne(p, world);
        }
        finally
        {
            mDue.Clear();
        }
    }

    static void DeliverOne(in Pending p, World world)
    {
        var node = world.FindByName(p.Node);
        if (node is null)
        {
            EngineLog.Warning("Native message for a node that does not exist: " + p.Node);
            return;
        }
        bool taken = false;
        for (int i = 0; i < node.ComponentCount; i++)
        {
            if (node.GetComponentAt(i) is not INativeMessageReceiver receiver) continue;
            taken = true;
            // A failing receiver ends its own message only, as an error in a moment would.
            try { receiver.OnNativeMessage(p.Method, p.Message); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        if (!taken) EngineLog.Warning("Native message for a node that takes none: " + p.Node);
    }
}
