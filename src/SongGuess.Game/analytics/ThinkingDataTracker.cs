using SongGuess.Game.Config;
using SongGuess.Game.Platform;
using SongGuess.Game.StandIns;

namespace SongGuess.Game.Analytics;

/// <summary>Incomplete stand-in for the ThinkingData tracker: it only logs its start.</summary>
public sealed class ThinkingDataTracker
{
    public void init(AppConfig parameters) => StandInLog.Called("ThinkingData Init");
}

/// <summary>Incomplete stand-in for the analytics fan-out's start-up: it remembers what it was given.</summary>
public static class DataTrackingSetup
{
    sealed class Trackers
    {
        public readonly List<object> registered = new();
        public bool initialised;
    }

    static Trackers Current => SingletonScope.Current.GetOrCreate(static () => new Trackers());

    public static IReadOnlyList<object> Registered => Current.registered;

    public static void RegisterTracker(this DataTrackingManager manager, object tracker)
    {
        var trackers = Current;
        if (trackers.registered.Any(t => t.GetType() == tracker.GetType()))
        {
            StandInLog.Log.Error("Tracker [" + tracker.GetType().Name + "] has been registered!");
            return;
        }
        trackers.registered.Add(tracker);
    }

    public static void Init(this DataTrackingManager manager, AppConfig appConfig)
    {
        Current.initialised = true;
        StandInLog.Called("DataTrackingManager.Init");
    }
}
