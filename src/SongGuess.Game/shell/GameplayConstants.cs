using SongGuess.Game.Platform;

namespace SongGuess.Game.Shell;

/// <summary>Song category; the song server and the built-in pool use the number.</summary>
public enum SongType
{
    OLD_SONG = 0,
    MAINLAND_SONG = 1,
    HONG_KONG_SONG = 2,
    NETWORK_HOT = 3,
}

/// <summary>The phases the loading screen waits for.</summary>
public enum LoadingType
{
    ConfigLoad = 0,
    NetworkLoad = 1,
    SongLoad = 2,
}

/// <summary>
/// The game's shared record of tuning values, filled from the configuration when it is applied.
/// Signals between managers do not belong here: they live with the manager that owns them
/// (<see cref="LevelFlow"/> for the level flow's). The values live in the current singleton scope, so each test starts from the start
/// values and parallel tests never see each other's. Other parts of the game add their own values
/// in a partial file of their own: a field in <see cref="State"/> and a property here.
/// </summary>
public static partial class GameplayConstants
{
    /// <summary>The values of one run (one scope).</summary>
    public sealed partial class State
    {
        public long PlayId = -1;
        public int LevelReward = 20;
        public int levelGoldNum;
        public int FamesNum = 33;
        public float TimeAwardSpecialCandiesAsync = 1f;
        public bool isOpenRedEnvelope;
        public bool isOpenWheel;
        public bool isOpenOther;
        public int MaxLives = 10;
        public int livesRefillCost = 300;
        public int timeToNextLife = 300;
        public int Life = 1;
        public int initialCoins = 1000;
        public int PropsInit = 1;
        public int TipsPropsCost = 300;
        public string TipsKey = "num_boosters_Tips";
        public float probabilityInterval = 0.8f;
        public float thresholdInterval = 98f;
        public int cpLevelInterval;
        public int hitcountdown = 3;
        public bool Release;
        public int OnlineRewardCount = 5;
        public int OpenRankInterval = 5;
        public int CommentPrompt;
        public bool OpenPreloadADIngoreReady;
        public int LevelFill;
        public float musicVolume = 1f;
        public float backVolume;
        public bool isConfigLoad, isNetworkLoad, isSongLoad;

        /// <summary>Whether the internet is reachable; the composition root sets the platform's answer.</summary>
        public Func<bool> NetworkReachable = static () => false;
    }

    static readonly Func<State> newState = static () => new State();

    /// <summary>The values of the current scope.</summary>
    public static State Values => SingletonScope.Current.GetOrCreate(newState);

    /// <summary>Back to the start values (a fresh run).</summary>
    public static void ResetForTests() => SingletonScope.Current.Remove<State>();

    public static long PlayId { get => Values.PlayId; set => Values.PlayId = value; }
    public static int LevelReward { get => Values.LevelReward; set => Values.LevelReward = value; }
    public static int levelGoldNum { get => Values.levelGoldNum; set => Values.levelGoldNum = value; }
    public static int FamesNum { get => Values.FamesNum; set => Values.FamesNum = value; }
    public static float TimeAwardSpecialCandiesAsync { get => Values.TimeAwardSpecialCandiesAsync; set => Values.TimeAwardSpecialCandiesAsync = value; }
    public static bool isOpenRedEnvelope { get => Values.isOpenRedEnvelope; set => Values.isOpenRedEnvelope = value; }
    public static bool isOpenWheel { get => Values.isOpenWheel; set => Values.isOpenWheel = value; }
    public static bool isOpenOther { get => Values.isOpenOther; set => Values.isOpenOther = value; }
    public static int MaxLives { get => Values.MaxLives; set => Values.MaxLives = value; }
    public static int livesRefillCost { get => Values.livesRefillCost; set => Values.livesRefillCost = value; }
    public static int timeToNextLife { get => Values.timeToNextLife; set => Values.timeToNextLife = value; }
    public static int Life { get => Values.Life; set => Values.Life = value; }
    public static int initialCoins { get => Values.initialCoins; set => Values.initialCoins = value; }
    public static int PropsInit { get => Values.PropsInit; set => Values.PropsInit = value; }
    public static int TipsPropsCost { get => Values.TipsPropsCost; set => Values.TipsPropsCost = value; }
    public static string TipsKey { get => Values.TipsKey; set => Values.TipsKey = value; }
    public static float probabilityInterval { get => Values.probabilityInterval; set => Values.probabilityInterval = value; }
    public static float thresholdInterval { get => Values.thresholdInterval; set => Values.thresholdInterval = value; }
    public static int cpLevelInterval { get => Values.cpLevelInterval; set => Values.cpLevelInterval = value; }
    public static int hitcountdown { get => Values.hitcountdown; set => Values.hitcountdown = value; }
    public static bool Release { get => Values.Release; set => Values.Release = value; }
    public static int OnlineRewardCount { get => Values.OnlineRewardCount; set => Values.OnlineRewardCount = value; }
    public static int OpenRankInterval { get => Values.OpenRankInterval; set => Values.OpenRankInterval = value; }
    public static int CommentPrompt { get => Values.CommentPrompt; set => Values.CommentPrompt = value; }
    public static bool OpenPreloadADIngoreReady { get => Values.OpenPreloadADIngoreReady; set => Values.OpenPreloadADIngoreReady = value; }
    public static int LevelFill { get => Values.LevelFill; set => Values.LevelFill = value; }
    public static float musicVolume { get => Values.musicVolume; set => Values.musicVolume = value; }
    public static float backVolume { get => Values.backVolume; set => Values.backVolume = value; }
    public static bool isConfigLoad { get => Values.isConfigLoad; set => Values.isConfigLoad = value; }
    public static bool isNetworkLoad { get => Values.isNetworkLoad; set => Values.isNetworkLoad = value; }
    public static bool isSongLoad { get => Values.isSongLoad; set => Values.isSongLoad = value; }
}
