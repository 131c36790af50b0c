namespace SongGuess.Game.Config;

/// <summary>The game's configuration entry: what every subsystem reads through the configuration.</summary>
public class IdiomConfig : RedPacketGameConfig
{
    public AdConfig[] adConfigs = [];
    public AdConfig[] adConfigsFirst = [];
    public int adChangeDays;
    public bool enableReenterAd = true;
    public int everyLevelADLimit = 5;
    public bool enableSplash = true;
    public string splashAdID = "";
    /// <summary>Levels between end-of-level ads.</summary>
    public int cpLevelInterval = 3;
    /// <summary>Balance that switches the end-of-level ad rule.</summary>
    public float thresholdInterval = 98f;
    public float probabilityInterval = 0.5f;
    public int cpLevelAdBubble = 3;
    public int cpThresholdLevelIntervalMax = 3;
    public int cpThresholdLevelIntervalMin = 1;
    public bool isOpenWheel = true;
    public bool isOpenOther;
    public bool isOpenOnline;
    public bool isOpenRank;
    public bool isOpenExam;
    public bool isOpenLog;
    public bool isOpenRedEnvelope;
    public bool isOpenRedTrack;
    public bool isOpenAI;
    public bool isOpenPhoneWheel;
    public bool isOpenNewAI;
    public int SongCount = 5200;
    public bool isOpenWallet;
    public int rewardADTipsCount = 5;
    /// <summary>Song-server address lists; the first group is used.</summary>
    public ServerGroup[] serverURL = [];
    public string nativeId = "";
    public int openCommentPromptPercent;
    public int successRedPacketInterval = 50;
    public int failedRedPacketInterval = 30;
    public int MaxCashLimit = 30;
    public int RedTipsInterval = 10;
    public int MaxLives = 5;
    public int LevelFill = 100;
    public int SyncGamePase = 5;
    public int CommentPrompt;
    public bool isADSuccessCountTime;
    public bool preloadADIngoreReady;
    public int firstRedPacketInterval = 15;
    public int OpenRedTimes = 5;
    public bool OpenPreloadADIngoreReady;
    public bool Release = true;
    public bool NoMuteAD;
    public bool OnApplicationFocusMute;
    public float backVolume;
    public float musicVolume = 1f;
}

/// <summary>One song-server address list.</summary>
public sealed class ServerGroup
{
    public string[] urls = [];
}

/// <summary>One ad source, handed whole to the adapter of its network.</summary>
public sealed class AdConfig
{
    public string adID = "";
    public bool enableInterstitial;
    public bool enableReward;
    public bool enableBanner;
    public bool enableNative;
    public bool enableSplash;
    public bool enableReenterAd = true;
    public string appID = "";
    public string rewardID = "";
    public string interstitialID = "";
    public string bannerID = "";
    public string nativeID = "";
    public string splashID = "";
    public string appKey = "";
    public string testDevices = "";
    public string extraInfo = "";
    public bool debug;
    public int loadTimeout;
    public bool enableErrorReport;
    public int reportInterval = 60;
    public bool isIgnoreReady;
    public bool isIgnoreBusy;
    public string[]? atadInfoParameters;
    public bool showAtadInfoParameters;
    public bool trackingRevenue;
    public bool trackingInterstitialRevenue;
    public string? app_id;
    public string? slot_id;
    public string? adsourceId;

    public string[] getInterstitialIDs() => (interstitialID ?? "").Split(',');
    public string[] getRewardIDs() => (rewardID ?? "").Split(',');
    public bool checkLoadTimeout() => loadTimeout > 0;
}

/// <summary>The configuration document: alternative entries for A/B labels, and the outside-loader switch.</summary>
public class GameConfigGroup<T> where T : IGameConfig
{
    public T[] configs = [];
    public bool enableConfigLoader;
    public float configLoaderTimeout = 3f;
}

/// <summary>The game's document.</summary>
public sealed class GameConfigGroup : GameConfigGroup<IdiomConfig>;

/// <summary>An optional outside source of the configuration document.</summary>
public interface ThirdPartyConfigLoader
{
    string getConfig();

    /// <summary>A step that ends when the outside source answered or <paramref name="timeout"/> seconds passed.</summary>
    System.Collections.IEnumerator loadConfig(string defaultConfig, float timeout);
}
