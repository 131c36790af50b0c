using SongGuess.Game.Shell;

namespace SongGuess.Game.Settle;

/// <summary>
/// Records a won level in the play statistics the end-of-journey letter reads. A win can be
/// settled by the win window or by the cash reward flow (or both, when the reward arrives late),
/// so each level is counted once, whichever path gets there first.
/// </summary>
public static class WinStatistics
{
    /// <summary>The last level whose win was recorded.</summary>
    public const string RecordedLevelKey = "Level_Win_Recorded";

    /// <summary>Counts the win of <paramref name="level"/> unless it was counted already; true when counted now.</summary>
    public static bool Record(string songName, int level)
    {
        var services = GameServices.Current;
        var main = Main.instance;
        if (services is null || main is null)
        {
            services?.Log.Warning($"Win of level {level} not recorded: the main scene is not there");
            return false;
        }
        var prefs = services.Prefs;
        if (prefs.HasKey(RecordedLevelKey) && prefs.GetInt(RecordedLevelKey) == level) return false;
        prefs.SetInt(RecordedLevelKey, level);
        main.Statistics(songName ?? "", level);
        return true;
    }
}
