namespace SongGuess.Engine.Tests;

/// <summary>
/// Bytes a steady piece of work allocates on the calling thread. The work runs once to warm up,
/// then in a few measured rounds, and the smallest round counts: the runtime may allocate once
/// on its own behalf in a busy test run (a method recompiled, a contended lock), which touches
/// one round, while work that really allocates does so in every round.
/// </summary>
static class Allocations
{
    public static long Steady(Action work, int rounds = 4)
    {
        work();
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            least = Math.Min(least, bytes);
        }
        return least;
    }
}
