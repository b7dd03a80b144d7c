using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>
/// The host object table: every host object that Lua holds sits in a slot; its one userdata carries
/// the slot number. A weak table maps slots back to their userdata so that pushing the same live
/// object again gives the same userdata. When Lua collects a userdata its slot is queued and freed
/// in the next release step (freeing inside the collector would re-enter host code mid-call).
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Above this many collected slots a push frees them first, so tight loops stay bounded.</summary>
    const int RELEASE_THRESHOLD = 4096;

    internal object[] mObjects = new object[256];
    int[] mNextFree = new int[256];
    int mFreeHead = -1;
    int mSlotCount = 1; // slot 0 is the null object
    int mLiveObjects;
    readonly Dictionary<object, int> mSlotOf = new(ReferenceEqualityComparer.Instance);
    readonly List<int> mCollected = new();
    readonly List<int> mCollectedBatch = new();
    int mWeakRef;
    int mNullMetatable;
    int mObjectMetatable; // for objects of classes nothing registered

    /// <summary>Number of host objects Lua currently references (the object table's size).</summary>
    public int ObjectCount => mLiveObjects;

    /// <summary>Slots whose userdata Lua collected, waiting for the next release step.</summary>
    public int CollectedObjectCount => mCollected.Count;

    void OpenObjects()
    {
        // slot -> userdata, weak values
        LuaCalls.NewTable(mL, 0, 0);
        LuaCalls.NewTable(mL, 0, 1);
        LuaValues.PushString(mL, "__mode");
        LuaValues.PushString(mL, "v");
        LuaCalls.RawSet(mL, -3);
        lua_setmetatable(mL, -2);
        mWeakRef = lt_ref(mL);

        lt_pushindexers(mL);
        mClassNewIndex = lt_ref(mL);
        mClassIndex = lt_ref(mL);

        mObjectMetatable = NewInstanceMetatable("System.Object", null);
        mNullMetatable = NewInstanceMetatable("null", null);

        // the null object: a destroyed engine object compares equal to it
        LuaCalls.NewObject(mL, 0, mNullMetatable, 0);
        LuaValues.SetGlobalFromTop(mL, "null");
    }

    /// <summary>Pushes a host object as its userdata (nil for null).</summary>
    public void PushObject(IntPtr L, object o)
    {
        if (o is null)
        {
            lua_pushnil(L);
            return;
        }
        if (mCollected.Count > RELEASE_THRESHOLD) ReleasePendingObjects();
        if (mSlotOf.TryGetValue(o, out int slot) && lt_pushslot(L, mWeakRef, slot) != 0) return;
        slot = AllocSlot(o);
        mSlotOf[o] = slot;
        int status = lt_newobject(L, slot, MetatableOf(o.GetType()), mWeakRef);
        if (status != LUA_OK)
        {
            FreeSlot(slot);
            LuaCalls.Check(L, status);
        }
    }

    /// <summary>A host function's one result: the object's userdata, made by the C side when it is new.</summary>
    internal int ReturnObject(IntPtr L, object o)
    {
        if (mCollected.Count > RELEASE_THRESHOLD) ReleasePendingObjects();
        if (mSlotOf.TryGetValue(o, out int slot) && lt_pushslot(L, mWeakRef, slot) != 0) return 1;
        slot = AllocSlot(o);
        mSlotOf[o] = slot;
        var p = LuaPending.Area;
        p->Slot = slot;
        p->Metatable = MetatableOf(o.GetType());
        p->WeakRef = mWeakRef;
        p->Kind = LuaPending.OBJECT;
        return RETURN_PENDING;
    }

    internal bool IsUsable(object o) => mLiveness is not { } alive || alive(o);

    /// <summary>The host object of the userdata at idx; null for nil, the null object and non-objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object ToObject(IntPtr L, int idx)
    {
        int slot = lt_toslot(L, idx);
        return slot > 0 ? mObjects[slot] : null;
    }

    int AllocSlot(object o)
    {
        int slot;
        if (mFreeHead >= 0)
        {
            slot = mFreeHead;
            mFreeHead = mNextFree[slot];
        }
        else
        {
            if (mSlotCount == mObjects.Length)
            {
                Array.Resize(ref mObjects, mObjects.Length * 2);
                Array.Resize(ref mNextFree, mNextFree.Length * 2);
            }
            slot = mSlotCount++;
        }
        mObjects[slot] = o;
        mLiveObjects++;
        return slot;
    }

    /// <summary>Frees the slots of every userdata Lua collected since the last step.</summary>
    public void ReleasePendingObjects()
    {
        if (mCollected.Count == 0) return;
        // a collection may run while we free (nothing here calls Lua, but stay safe): swap lists
        mCollectedBatch.AddRange(mCollected);
        mCollected.Clear();
        foreach (var slot in mCollectedBatch) FreeSlot(slot);
        mCollectedBatch.Clear();
    }

    void FreeSlot(int slot)
    {
        var o = mObjects[slot];
        if (o is null) return;
        if (mSlotOf.TryGetValue(o, out int current) && current == slot) mSlotOf.Remove(o);
        mObjects[slot] = null;
        mNextFree[slot] = mFreeHead;
        mFreeHead = slot;
        mLiveObjects--;
    }

    void ClearObjects()
    {
        Array.Clear(mObjects);
        mSlotOf.Clear();
        mCollected.Clear();
        mFreeHead = -1;
        mSlotCount = 1;
        mLiveObjects = 0;
    }

    // ---------------------------------------------------------------- metamethods of every object

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ObjectGc(IntPtr L)
    {
        int slot = lt_toslot(L, 1);
        if (slot > 0)
        {
            var state = FromL(L);
            if (state is not null && !state.mClosing) state.mCollected.Add(slot);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ObjectEq(IntPtr L)
    {
        try
        {
            var state = FromL(L);
            int sa = lt_toslot(L, 1), sb = lt_toslot(L, 2);
            if (sa < 0 || sb < 0)
            {
                lua_pushboolean(L, 0);
                return 1;
            }
            var a = state.mObjects[sa];
            var b = state.mObjects[sb];
            // objects that are gone equal each other and the null object only
            bool aGone = a is null || !state.IsUsable(a);
            bool bGone = b is null || !state.IsUsable(b);
            bool equal = aGone || bGone ? aGone && bGone : Equals(a, b);
            lua_pushboolean(L, equal ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ObjectToString(IntPtr L)
    {
        try
        {
            var o = FromL(L).ToObject(L, 1);
            return LuaGlue.ReturnString(L, o is null ? "null" : o.ToString() ?? "");
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }
}
