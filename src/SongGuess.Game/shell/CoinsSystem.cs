using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;

namespace SongGuess.Game.Shell;

/// <summary>The coin store ("num_coins"), written through at every change.</summary>
[SceneComponent("Main")]
public sealed class CoinsSystem : SceneSingleton<CoinsSystem>
{
    public const string CoinsKey = "num_coins";

    readonly IPreferences? fixedPrefs;

    public readonly List<Action<int>> onCoinsUpdated = new();

    /// <summary>The store of the main scene, on the run's preferences.</summary>
    public CoinsSystem() { }

    public CoinsSystem(IPreferences prefs) => fixedPrefs = prefs ?? throw new ArgumentNullException(nameof(prefs));

    IPreferences prefs => fixedPrefs ?? GameServices.Instance.Prefs;

    Logger Log => Host?.Log ?? Platform.RunLog.Current;

    public int Coins => prefs.GetInt(CoinsKey, GameplayConstants.initialCoins);

    protected override bool WantsUpdate => false;

    /// <summary>Coins earned and spent in this run.</summary>
    public int coinsEarned, coinsSpent;

    public void BuyCoins(int amount)
    {
        coinsEarned += amount;
        Store(Coins + amount);
    }

    /// <summary>Takes coins, never below zero; callers check the balance first.</summary>
    public void SpendCoins(int amount)
    {
        int coins = Coins;
        int left = Math.Max(coins - amount, 0);
        coinsSpent += coins - left;
        Store(left);
    }

    public void Subscribe(Action<int> callback) => onCoinsUpdated.Add(callback);

    public void Unsubscribe(Action<int> callback) => onCoinsUpdated.Remove(callback);

    void Store(int coins)
    {
        prefs.SetInt(CoinsKey, coins);
        foreach (var c in onCoinsUpdated.ToArray())
        {
            try { c(coins); }
            catch (Exception e) { Log.Error($"Coins subscriber failed: {e}"); }
        }
    }
}
