namespace SongGuess.Game.Net;

/// <summary>
/// Whether the game is waiting on the network: a request is on its way, or the last one failed
/// and the game's timers will ask again. A headless run, whose clock otherwise races ahead of
/// real time, keeps to real time while this holds, so it loads a server no harder than a window.
/// </summary>
public static class NetActivity
{
    static int inFlight;
    static int failing;

    public static bool Waiting => Volatile.Read(ref inFlight) > 0 || Volatile.Read(ref failing) != 0;

    /// <summary>Counts one request from here until the returned handle is given its outcome.</summary>
    public static Request Begin()
    {
        Interlocked.Increment(ref inFlight);
        return new Request();
    }

    public sealed class Request
    {
        int done;

        public void End(bool ok)
        {
            if (Interlocked.Exchange(ref done, 1) != 0) return;
            Volatile.Write(ref failing, ok ? 0 : 1);
            Interlocked.Decrement(ref inFlight);
        }
    }
}
