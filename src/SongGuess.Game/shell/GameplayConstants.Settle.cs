using SongGuess.Game.Ads;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;

namespace SongGuess.Game.Shell;

/// <summary>Between-level ad pacing, run by the settlement windows' next buttons.</summary>
public static partial class GameplayConstants
{
    public const string OverLevelPosition = "OverLevel";

    /// <summary>Counts a finished level and runs <paramref name="call"/>, after an ad when one is due and ready.</summary>
    public static void CPADCount(Action call)
    {
        var flow = LevelFlow.Current;
        flow.LevelsSinceAd += 1;
        if (flow.LevelsSinceAd < cpLevelInterval)
        {
            Run(call);
            return;
        }
        var ads = PuzzleADManager.Instance;
        bool started;
        // A video given up early still lets the player go on, only without its reward.
        if (CGBase.GetPlayerMoney() >= thresholdInterval && NextUniform() > probabilityInterval)
            started = ads.ShowRewardVideo(OverLevelPosition, () => Run(call), true, () => Run(call));
        else
            started = ads.ShowInterstitialVideo(OverLevelPosition, () => Run(call));
        // With no ad ready the counter stays, so the next level tries again.
        if (started) flow.LevelsSinceAd = 0;
        else Run(call);
        GameServices.Current?.Log.Info("IntervalSHow");
        UpdateCpLevelInterval();
    }

    /// <summary>Players with a larger balance see between-level ads more often.</summary>
    public static void UpdateCpLevelInterval()
    {
        var config = GameConfigHelper.GetConfig();
        cpLevelInterval = CGBase.GetPlayerMoney() < thresholdInterval
            ? config.cpThresholdLevelIntervalMax
            : config.cpThresholdLevelIntervalMin;
    }

    static float NextUniform() => GameServices.Current?.Random.NextFloat() ?? 0f;

    static void Run(Action call)
    {
        try { call(); }
        catch (Exception e) { GameServices.Current?.Log.Error("Next-level step failed: " + e); }
    }
}
