using SongGuess.Game.Config;
using SongGuess.Game.Platform;
using SongGuess.Game.StandIns;

namespace SongGuess.Game.Ads;

/// <summary>
/// Incomplete stand-in for the ad manager's set-up: it keeps the ad sources and the entry it was
/// given, so the start-up can hand them over; no ad network is started.
/// </summary>
public static class AdManagerSetup
{
    public sealed class Setup
    {
        public AdConfig[] adConfigs = [];
        public IdiomConfig gameConfig = new();
        public int calls;
    }

    public static Setup? Current => SingletonScope.Current.Get<Setup>();

    public static void InitAd(this AdManager manager, AdConfig[]? adConfigs, IdiomConfig? gameConfig)
    {
        var setup = SingletonScope.Current.GetOrCreate(static () => new Setup());
        setup.adConfigs = adConfigs ?? [];
        setup.gameConfig = gameConfig ?? new IdiomConfig();
        setup.calls++;
        StandInLog.Called($"AdManager.InitAd with {setup.adConfigs.Length} ad source(s)");
    }
}
