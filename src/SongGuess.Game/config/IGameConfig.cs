namespace SongGuess.Game.Config;

/// <summary>What every configuration entry offers to the ad, tracking and label code.</summary>
public interface IGameConfig
{
    string getUserLabel();
    int getLabelRatio();
    int getAdLoadInterval();
    bool shouldPreloadAdBeforeShow();
    bool shouldPreloadAdAfterClose();
    bool shouldPreLoadBeforeCheck();
    bool shouldOpenErrorReport();
    bool shouldOpenDataTracker();
    bool shouldOpenDataTrackerBase();
    bool shouldOpenThinkingDataTracker();
    bool shouldOpenADManualLoad();
    bool getShowAtadInfoParameters();
    string[] getAtadInfoParameters();
    int getReenterAdTime();
}

/// <summary>The keys every configuration entry has, with their defaults.</summary>
public class DefaultGameConfig : IGameConfig
{
    public string userLabel = "UserA";
    /// <summary>Percent of new players assigned to this entry.</summary>
    public int labelRatio = 100;
    public int adLoadInterval = 4;
    public bool preloadAdBeforeShow;
    public bool preloadAdAfterClose;
    public bool preloadBeforeCheck;
    public bool openErrorReport;
    public bool openDataTracker;
    public bool openDataTrackerBase;
    public bool openThinkingDataTracker;
    /// <summary>Where the own tracker and the error reports post (ending with "/"); empty leaves it to the run's servers.</summary>
    public string reportBaseUrl = "";
    public bool openManualADLoad;
    public string[] atadInfoParameters = [];
    public bool showAtadInfoParameters;
    /// <summary>Minutes in the background before a splash ad on return.</summary>
    public int ReenterAdTime = 3;

    public string getUserLabel() => userLabel;
    public int getLabelRatio() => labelRatio;
    public int getAdLoadInterval() => adLoadInterval;
    public bool shouldPreloadAdBeforeShow() => preloadAdBeforeShow;
    public bool shouldPreloadAdAfterClose() => preloadAdAfterClose;
    public bool shouldPreLoadBeforeCheck() => preloadBeforeCheck;
    public bool shouldOpenErrorReport() => openErrorReport;
    public bool shouldOpenDataTracker() => openDataTracker;
    public bool shouldOpenDataTrackerBase() => openDataTrackerBase;
    public bool shouldOpenThinkingDataTracker() => openThinkingDataTracker;
    public bool shouldOpenADManualLoad() => openManualADLoad;
    public bool getShowAtadInfoParameters() => showAtadInfoParameters;
    public string[] getAtadInfoParameters() => atadInfoParameters ?? [];
    public int getReenterAdTime() => ReenterAdTime;
}

/// <summary>An entry with the cash economy's settings.</summary>
public class RedPacketGameConfig : DefaultGameConfig
{
    public RedPacketConfig redPacketConfig = new();
}

/// <summary>The cash economy's switches, intervals and server list.</summary>
public sealed class RedPacketConfig
{
    public bool isOpenRedEnvelope;
    public bool isOpenPhoneWheel;
    /// <summary>The reward server's base URLs; the phone-prize wheel uses the first.</summary>
    public string[] redPacketServerUrl = [];
    public bool debugOn;
    public bool isForceOpenRed = true;
    public bool isADSuccessCountTime;
    public float getRedPacketSuccessInterval = 50f;
    public float getRedPacketFailInterval = 30f;
    public float getRedPacketWaitInterval = 20f;
    public float firstRedPacketInterval = 15f;
    public int redPacketCloseEventNum = 3;
    public int redPacketOpenEventNum = 5;
    public bool isAbroad;
    public string fakerPacketName = "";
    public bool showGetEffect;
    public string winnersUrl = "";
    public int abroadCloseRedCpInterval = 1;
    public bool red2_isOpenRedRain;
    public bool red2_isOpenSign;
    public bool red2_isOpenLottery;
}
