using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;

namespace SongGuess.Game.UIFramework;

static class UIFrameworkContext
{
    /// <summary>The log of the scene this scope runs.</summary>
    public static Logger Log => RunLog.Current;
}

/// <summary>The thread the frame loop of this scope runs on, followed from frame to frame.</summary>
sealed class FrameThread
{
    volatile int id;

    FrameThread(GameHost host)
    {
        Host = host;
        id = Environment.CurrentManagedThreadId;
    }

    public GameHost Host { get; }

    public bool IsCurrent => Environment.CurrentManagedThreadId == id;

    public static FrameThread? Current => SingletonScope.Current.Get<FrameThread>();

    /// <summary>Called on the frame thread; the returned handle stops the tracking.</summary>
    public static IDisposable Track(GameHost host)
    {
        var t = new FrameThread(host);
        SingletonScope.Current.Set(t);
        var frames = host.OnFrame(_ => t.id = Environment.CurrentManagedThreadId);
        return new Untrack(t, frames);
    }

    sealed class Untrack(FrameThread thread, IDisposable frames) : IDisposable
    {
        public void Dispose()
        {
            frames.Dispose();
            SingletonScope.Current.Remove(thread);
        }
    }
}
