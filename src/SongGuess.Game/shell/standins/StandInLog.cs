using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;

namespace SongGuess.Game.StandIns;

/// <summary>Where the incomplete stand-ins of this folder write what they were asked to do.</summary>
static class StandInLog
{
    public static Logger Log => RunLog.Current;

    public static void Called(string what)
    {
        Log.Info("[stand-in] " + what);
        StandInCalls.Record(what);
    }
}

/// <summary>
/// What the stand-ins were asked to do in a test's scope, in order ("PlaySound finish",
/// "open CashOutWindow"): a test checks a call here rather than in the log's wording. The game's
/// own process scope keeps no record.
/// </summary>
public sealed class StandInCalls
{
    readonly List<string> calls = new();

    public static IReadOnlyList<string> Recorded =>
        SingletonScope.InProcessScope ? [] : Scoped.Snapshot();

    internal static void Record(string what)
    {
        if (!SingletonScope.InProcessScope) Scoped.Add(what);
    }

    static StandInCalls Scoped => SingletonScope.Current.GetOrCreate(static () => new StandInCalls());

    void Add(string what) { lock (calls) calls.Add(what); }

    string[] Snapshot() { lock (calls) return calls.ToArray(); }
}
