/*
 * Holds behaviours in an array and stores each one's index in its own mSlots entry, so removal
 * needs no search. Walk calls one moment on the entries present when it starts, logging an
 * exception and carrying on with the next. Add, Remove and Compact must keep index and array in
 * step.
 */
namespace Lantern.Engine;

/// <summary>
/// Behaviours that take one per-frame moment. Removal leaves a hole that is compacted after the
/// pass, so the list can change while it is walked; additions during a pass wait for the next one.
/// </summary>
internal sealed class BehaviourList
{
    readonly int mSlot;
    Behaviour[] mItems = new Behaviour[64];
    int mCount;
    int mHoles;
    bool mWalking;

    public BehaviourList(int slot) { mSlot = slot; }

    public int Count => mCount - mHoles;

    public void Add(Behaviour b)
    {
        // A slot of 0 or more means already listed; -1 means absent.
        if (b.mSlots[mSlot] >= 0) return;
        if (mCount == mItems.Length) Array.Resize(ref mItems, mItems.Length * 2);
        b.mSlots[mSlot] = mCount;
        mItems[mCount++] = b;
    }

    public void Remove(Behaviour b)
    {
        int i = b.mSlots[mSlot];
        if (i < 0) return;
        mItems[i] = null;
        b.mSlots[mSlot] = -1;
        mHoles++;
        // Indices must not shift during a walk. Otherwise, with mCount at 80, the 41st hole
        // triggers compaction.
        if (!mWalking && mHoles > 32 && mHoles > mCount / 2) Compact();
    }

    public void Clear()
    {
        for (int i = 0; i < mCount; i++) if (mItems[i] is not null) mItems[i].mSlots[mSlot] = -1;
        Array.Clear(mItems, 0, mCount);
        mCount = 0;
        mHoles = 0;
    }

    public void Walk(int moment)
    {
        mWalking = true;
        int n = mCount;
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Reads the field anew each time, because an Add during the pass may have replaced
                // the array.
                var b = mItems[i];
                if (b is null) continue;
                try
                {
                    switch (moment)
                    {
                        case 0: b.InvokeFixedUpdate(); break;
                        case 1: b.InvokeUpdate(); break;
                        default: b.InvokeLateUpdate(); break;
                    }
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
        finally
        {
            mWalking = false;
            if (mHoles > 0) Compact();
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < mCount; r++)
        {
            var b = mItems[r];
            if (b is null) continue;
            // w never passes r, so no unread entry is overwritten.
            b.mSlots[mSlot] = w;
            mItems[w++] = b;
        }
        Array.Clear(mItems, w, mCount - w);
        mCount = w;
        mHoles = 0;
    }
}
