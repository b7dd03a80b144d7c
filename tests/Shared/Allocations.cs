namespace Lantern.Testing;

/// <summary>Measures what steady-state code allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes the current thread allocates in <paramref name="run"/>, the least over a few runs. Code
    /// that allocates does so in every run; a one-off allocation of the runtime's own, seen now and
    /// then under a loaded machine, must not count as the code's.
    /// </summary>
    public static long Least(Action run, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
