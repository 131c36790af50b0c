using SongGuess.Engine.Core;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Shell;

/// <summary>
/// What the managers of a run tell each other about its levels, owned in one place rather than
/// left as flags on the shared board of tuning values: the song type chosen, a level moved on,
/// a won level's settlement, and the levels played since the last between-level ad.
/// </summary>
public sealed class LevelFlow
{
    bool advancePending;

    /// <summary>The run's flow: the one the composition registered, or a fresh one for a rig without it.</summary>
    public static LevelFlow Current => SingletonScope.Current.GetOrCreate(static () => new LevelFlow());

    /// <summary>
    /// The song type the player's levels should come from (stored, from the login, from the type
    /// picker); entering the game switches the pool when it differs from the type in play.
    /// </summary>
    public Observable<int> SongType { get; } = new(0);

    /// <summary>Raised with the new level id when the player moves on a level.</summary>
    public event Action<int>? LevelAdvanced;

    /// <summary>Whether the player moved on a level since the game screen last started one.</summary>
    public bool AdvancePending => advancePending;

    public void AdvanceLevel(int levelId)
    {
        advancePending = true;
        LevelAdvanced?.Invoke(levelId);
    }

    /// <summary>Whether a level was moved on since the last time this was asked (the game screen asks as it starts a level).</summary>
    public bool TakeAdvance()
    {
        bool was = advancePending;
        advancePending = false;
        return was;
    }

    /// <summary>Whether the won level in play has been settled (by its cash reward or by the win window that stands in for it).</summary>
    public bool WinSettled { get; private set; }

    /// <summary>A win is on its way to being settled: the reward and its fallback window race for it.</summary>
    public void AwaitWinSettlement() => WinSettled = false;

    /// <summary>Settles the won level; false when the other side got there first.</summary>
    public bool SettleWin()
    {
        if (WinSettled) return false;
        WinSettled = true;
        return true;
    }

    /// <summary>Levels finished since the last between-level ad.</summary>
    public int LevelsSinceAd { get; set; }
}
