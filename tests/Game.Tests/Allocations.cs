namespace Game.Tests;

/// <summary>Bytes a piece of work allocates on the calling thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The least of a few runs: a run can catch the runtime's own one-off work on this thread (a method
    /// recompiled while the machine is busy), which a steady-state allocation never escapes.
    /// </summary>
    public static long LeastOf(Action work, int runs = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
