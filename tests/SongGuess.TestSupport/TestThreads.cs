namespace SongGuess.TestSupport;

/// <summary>
/// Tests that wait on the game's frame loop hold their thread while they wait, and loopback
/// servers in the same process answer on pool threads. With many such tests at once the pool
/// grows too slowly for the servers to answer within the game's time limits, so it starts large.
/// </summary>
public static class TestThreads
{
    public static void Prime()
    {
        ThreadPool.GetMinThreads(out var worker, out var io);
        ThreadPool.SetMinThreads(Math.Max(worker, 64), Math.Max(io, 64));
    }
}
