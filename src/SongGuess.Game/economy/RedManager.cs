/*
 * Starts the cash economy and answers its calls on the game's behalf. RedManager polls each frame
 * until the configuration is loaded, then Init creates the RedManagerListener and, if red packets
 * are on, hands it to RedPacketGlobalConfig.InitConfig. From then on the economy calls the
 * listener for ads, login results, level rewards and balance changes, and the listener passes them
 * to the game's managers and scenes. Open counts and once-only flags live in the preference store;
 * rewardAdvancedLevel links the opening of a level reward to its later click.
 */
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Game.Ads;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;

namespace SongGuess.Game.Economy;

/// <summary>What the cash economy needs from the game; the game's answer is <see cref="RedManagerListener"/>.</summary>
public interface RedPacketListener
{
    void onOpen();
    void onInitSuccess(GCBase gcBase);
    void onRedPacketOpenCount();
    void onRedPacketCloseCount();
    void OnGamePassOpen();
    void OnGamePassClick();
    void onShowWaitOpen();
    void onCloseWaitOpen();
    bool ShowRewardAD(string position, AdShowListener? adShowListener, bool needTips);
    bool ShowInterstitialAD(string position, AdShowListener? adShowListener);
    bool isOpenNativeAD();
    void OnReLogin();
    void OnLoadWXHeadIcon(TextureData sprite);
    void OnMoneyChange();
    void OnGoalTipsWindowCLose();
    RedPacketConfig GetRedPacketConfig();
}

/// <summary>The game's side of the economy: ads, the level flow after a reward, the player's balance and head picture.</summary>
public sealed class RedManagerListener : RedPacketListener
{
    public const string OpenRedTimesKey = "OpenRedTimes";
    /// <summary>
    /// Tested by presence, not by value.
    /// </summary>
    public const string FirstRedOpenKey = "First_Red_Open";
    public const string TrackingRegisterKey = "TrackingRegister";
    /// <summary>
    /// Counts callbacks of the "OpenRed" video, whereas OpenRedTimesKey counts every call of
    /// onOpen, so the two numbers differ.
    /// </summary>
    public const string RedTimesKey = "Red_Times";

    /// <summary>Rewarded videos counted so far (after the last increment).</summary>
    public int num;

    /// <summary>Whether the open level reward moved the level on, so its close moves the level flow on too.</summary>
    bool rewardAdvancedLevel;

    static Engine.Storage.IPreferences Prefs => GameServices.Instance.Prefs;
    static Engine.Logging.Logger Log => GameServices.Instance.Log;

    /// <summary>
    /// The first opening on a preference store shows the packet at once, without an ad; later ones
    /// show it from the rewarded video's callback.
    /// </summary>
    public void onOpen()
    {
        var prefs = Prefs;
        // Counted before any video, so openings whose callback does not run are included.
        prefs.SetInt(OpenRedTimesKey, prefs.GetInt(OpenRedTimesKey) + 1);
        if (!prefs.HasKey(FirstRedOpenKey))
        {
            prefs.SetInt(FirstRedOpenKey, 1);
            RedEnvelopeManager.Instance?.OpenRedPacket();
            return;
        }
        PuzzleADManager.Instance.ShowRewardVideo("OpenRed", () =>
        {
            // Must come first: it refreshes num, which the comment prompt check reads.
            RedTimeAdd();
            var config = GameConfigHelper.GetConfig();
            // Despite its name the setting is compared with a count: 3 prompts once num reaches 3,
            // and 0 or less turns the prompt off. The stored key keeps it from showing again.
            if (config.openCommentPromptPercent > 0 && num >= config.openCommentPromptPercent && !prefs.HasKey(Main.FirstCommentPromptKey))
            {
                prefs.SetInt(Main.FirstCommentPromptKey, 1);
                GamePlugin.showCommentPrompt();
            }
            // Registers once, at the first callback where total openings have reached the
            // configured number; the flag is stored before the tracking call.
            if (prefs.GetInt(OpenRedTimesKey) >= config.OpenRedTimes && prefs.GetInt(TrackingRegisterKey) == 0)
            {
                prefs.SetInt(TrackingRegisterKey, 1);
                Log.Info("========TrackingRegister===========");
                var id = CGBase.UserId.ToString(CultureInfo.InvariantCulture);
                Analytics.DataTrackingManager.Instance.trackingIORegister(id);
            }
            RedEnvelopeManager.Instance?.OpenRedPacket();
        }, true);
    }

    /// <summary>
    /// The reply's type picks the branch: a GCLogin gets the legacy entries and the wheel count,
    /// any other reply the cash entries and perhaps the phone wheel.
    /// </summary>
    public void onInitSuccess(GCBase gcBase)
    {
        if (Main.instance is { } main) main.userType = CGBase.UserStrategy;
        Analytics.DataTrackingManager.Instance.userSet(new Dictionary<string, string> { ["userType"] = CGBase.UserStrategy });
        Analytics.DataTrackingManager.Instance.login();
        if (gcBase is GCLogin legacy)
        {
            if (Main.instance is { } m)
            {
                // The server's number replaces the local wheel count and is stored as well, so
                // both agree.
                m.wheelCount = legacy.surplusTurntableNum;
                GameServices.Instance.Prefs.SetInt(WheelWindow.CountKey, m.wheelCount);
            }
            MainScene.Instance?.ShowLegacyEntries(GameConfigHelper.GetConfig().isOpenWheel);
            PaoMaDengManager.Instance?.StartShowTips();
        }
        else
        {
            MainScene.Instance?.ShowCashEntries();
            PictureScene.Instance?.ShowCashEntries();
            if (GetRedPacketConfig().isOpenPhoneWheel && !GlobalRedPacketManager.isOldPacketPlayer()
                && PhoneWheel.PhoneWheelManager.Instance is { } wheel)
            {
                // Takes the first non-blank address, while InitConfig may draw another from the
                // same list for the reward client.
                var url = GetRedPacketConfig().redPacketServerUrl?.FirstOrDefault(u => !string.IsNullOrWhiteSpace(u)) ?? "";
                wheel.Init(CGBase.UserId, url, CGBase.UserStrategy);
                // The wheel fills the screen: the banner and the cash entries wait under it.
                wheel.SetWheelShowCallBack(() => { AdManager.Instance.hideBanner(); GlobalRedPacketManager.Instance?.CoverAutoWindow(true); wheel.RedTipsState(); });
                // Undoes the show callback: the banner returns and the cover on the automatic
                // window is lifted.
                wheel.SetWheelCloseCallBack(() => { AdManager.Instance.showBannerAd(); GlobalRedPacketManager.Instance?.CoverAutoWindow(false); wheel.RedTipsState(); });
            }
        }
        Analytics.DataTrackingManager.Instance.trackEvent("OnRedPacketLoginSuccess",
            new() { ["playerId"] = CGBase.UserId.ToString(CultureInfo.InvariantCulture) });
    }

    public void onRedPacketOpenCount() { }
    public void onRedPacketCloseCount() { }
    public void onCloseWaitOpen() { }

    /// <summary>
    /// SettleWin decides whether this reward still moves the level; the answer is kept for
    /// OnGamePassClick.
    /// </summary>
    public void OnGamePassOpen()
    {
        // The win window of the fallback may already have counted this level: the late reward
        // is still shown, but the level moves on only once.
        rewardAdvancedLevel = LevelFlow.Current.SettleWin();
        if (rewardAdvancedLevel)
        {
            PhoneWheel.PhoneWheelManager.GamePass();
            Main.instance?.NextLevel();
            SoundManager.PlaySound("finish");
        }
        else Log.Info("Level reward arrived after the win window; the level was already counted");
        // Runs in both cases, since the reward has arrived either way.
        SongManager.Instance?.StopSyncGamePass();
    }

    /// <summary>
    /// Clears the flag before acting, so a second click, or a click on a late reward, moves
    /// nothing.
    /// </summary>
    public void OnGamePassClick()
    {
        if (!rewardAdvancedLevel) return;
        rewardAdvancedLevel = false;
        SongManager.Instance?.NextError();
        GoldMoveManager.Instance?.GoldMove();
    }

    public void onShowWaitOpen() => AdManager.Instance.preloadADIngoreReady();

    /// <summary>
    /// The position is handed back in both callbacks, so one listener can serve several ad places.
    /// </summary>
    public bool ShowRewardAD(string position, AdShowListener? adShowListener, bool needTips) =>
        PuzzleADManager.Instance.ShowRewardVideo(position, () => adShowListener?.onClose(position), needTips,
            () => adShowListener?.onDissmiss(position));

    public bool ShowInterstitialAD(string position, AdShowListener? adShowListener) =>
        PuzzleADManager.Instance.ShowInterstitialVideo(position, () => adShowListener?.onClose(position));

    /// <summary>
    /// Consults just the first ad entry; a missing list, an empty one or a null entry gives false.
    /// </summary>
    public bool isOpenNativeAD() => GameConfigHelper.GetConfig().adConfigs is { Length: > 0 } ads && ads[0]?.enableNative == true;

    /// <summary>
    /// Puts the game back at the account's stored level. levelId is one less than reallevelId: a
    /// stored level of 12 gives 11, and a new account's 1 gives 0.
    /// </summary>
    public void OnReLogin()
    {
        if (Main.instance is not { } main) return;
        main.reallevelId = CGBase.UserMaxLevel;
        main.levelId = main.reallevelId - 1;
        Prefs.SetInt(Main.LevelKey, main.levelId);
        SongPoolManager.Instance.Empty();
    }

    public void OnLoadWXHeadIcon(TextureData sprite)
    {
        if (Main.instance is { } main) main.userHead = sprite;
    }

    public void OnMoneyChange()
    {
        if (Main.instance is { } main) main.userMoney = (float)CGBase.GetPlayerMoney();
    }

    public void OnGoalTipsWindowCLose() => MainScene.Instance?.RefreshHead();

    /// <summary>
    /// Falls back to a default configuration, so callers need no null check.
    /// </summary>
    public RedPacketConfig GetRedPacketConfig() => GameConfigHelper.GetConfig().redPacketConfig ?? new RedPacketConfig();

    /// <summary>
    /// Counts on from the stored value, so num continues across runs; before the first call in a
    /// run it is 0.
    /// </summary>
    public void RedTimeAdd()
    {
        var prefs = Prefs;
        num = prefs.GetInt(RedTimesKey) + 1;
        prefs.SetInt(RedTimesKey, num);
    }
}

/// <summary>
/// Brings the economy up once the configuration is known, and only once per run: the
/// configuration is applied twice in a normal start, and a second start would register twice
/// and double every retry.
/// </summary>
public sealed class RedManager : SingletonComponent<RedManager>
{
    public RedManagerListener? _redManagerListener;
    /// <summary>
    /// True once the session start was begun; it stays false when red packets are off, and then
    /// ShowRed does nothing.
    /// </summary>
    public bool isLoad;
    bool started;

    protected override void Update(float dt)
    {
        if (started || !GameConfigManager.IsInstantiated() || !GameConfigManager.Instance.gameConfigManagerLoadDone) return;
        // Set before Init, so an exception in Init is not followed by a new attempt every frame.
        started = true;
        Init(GameConfigHelper.GetConfig());
    }

    public void Init(IdiomConfig config)
    {
        _redManagerListener = new RedManagerListener();
        // The pattern also covers a missing redPacketConfig. The listener exists by now even
        // though the economy stays closed.
        if (config.redPacketConfig is not { isOpenRedEnvelope: true })
        {
            Host?.Log.Info("Red packets are off in the configuration; the cash economy stays closed");
            return;
        }
        if (isLoad) return;
        isLoad = true;
        // Must precede InitConfig, which throws when there is no GlobalRedPacketManager instance.
        GlobalRedPacketManager.Init();
        RedPacketGlobalConfig.InitConfig(_redManagerListener);
    }

    public static void ShowRed()
    {
        if (Instance is { isLoad: true }) GlobalRedPacketManager.Instance?.Show();
    }

    /// <summary>
    /// The position is two-dimensional; z is ignored.
    /// </summary>
    public static void SetRedPos(float x, float y, float z) => RedEnvelopeManager.Instance?.SetRedPos(new System.Numerics.Vector2(x, y));
}
