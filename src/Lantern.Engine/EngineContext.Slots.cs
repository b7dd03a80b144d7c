namespace Lantern.Engine;

public sealed partial class EngineContext
{
    // Each state class gets a fixed index the first time any context is asked for it.
    static int mSlotCount;

    static class Slot<T>
    {
        internal static readonly int INDEX = Interlocked.Increment(ref mSlotCount) - 1;
    }

    readonly object mSlotLock = new();
    object[] mSlots = new object[8];

    /// <summary>
    /// The context's one <typeparamref name="T"/>, made on first use: how a higher layer keeps its
    /// state in the context without the engine knowing its type. An <see cref="IDisposable"/> one is
    /// disposed with the context.
    /// </summary>
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.INDEX;
        var slots = Volatile.Read(ref mSlots);
        if (i < slots.Length && slots[i] is T found) return found;
        return Make<T>(i);
    }

    T Make<T>(int i) where T : class, new()
    {
        lock (mSlotLock)
        {
            if (i >= mSlots.Length)
            {
                var bigger = new object[Math.Max(i + 1, mSlots.Length * 2)];
                Array.Copy(mSlots, bigger, mSlots.Length);
                Volatile.Write(ref mSlots, bigger);
            }
            if (mSlots[i] is T found) return found;
            var made = new T();
            mSlots[i] = made;
            return made;
        }
    }

    // The slots stay readable: work still finishing on other threads may look at them.
    void DisposeSlots()
    {
        object[] slots;
        lock (mSlotLock) slots = (object[])mSlots.Clone();
        List<Exception> errors = null;
        foreach (var slot in slots)
        {
            if (slot is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception ex) { (errors ??= new()).Add(ex); }
        }
        if (errors is not null) throw new AggregateException("disposing the engine context's state failed", errors);
    }
}
