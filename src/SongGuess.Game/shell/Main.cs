/*
 * Holds the player's level counters, song type, head picture and cash balance for the main scene,
 * and runs the song-server login that unlocks the song data. Created runs on preferences alone: it
 * fills in missing values, reads the level and song type, and registers the login reply handler;
 * Start then brings up the windows, configuration and lives. SendLoginHandler starts a loop that
 * resends the request until the first reply sets isInit, and that reply starts the song managers.
 * Progress is shared through preferences, which outlive the run, and through LevelFlow, which
 * tells the other managers of a level change.
 */
using System.Collections;
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Storage;
using SongGuess.Game.Ads;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.Platform;
using SongGuess.Game.Song;

namespace SongGuess.Game.Shell;

/// <summary>
/// The main scene's central object: the player's level counters and song type, the journey's
/// length, the head picture and cash balance, and the login to the song server.
/// </summary>
public sealed class Main : SceneSingleton<Main>
{
    /// <summary>
    /// These strings are the keys values are saved under, so changing one, spelling included,
    /// leaves the player's saved value unread.
    /// </summary>
    public const string LevelKey = "num_Level_Id";
    /// <summary>
    /// Must stay equal to LivesSystem.LivesKey: Created seeds the count here, and the lives store
    /// reads and writes it there.
    /// </summary>
    public const string LivesKey = "num_lives";
    public const string CoinsKey = "num_coins";
    public const string SoundKey = "sound_enabled";
    public const string MusicKey = "music_enabled";
    public const string SongTypeKey = "currentSongType";
    public const string FirstSongNameKey = "Frist_Song_Name";
    public const string FirstSongTimeKey = "Frist_Song_Time";
    public const string LevelWinKey = "Level_Win";
    public const string FirstCommentPromptKey = "First_CommentPrompt";
    public const string UserTypeKey = "Red_User_Type";
    public const string PrivacyPolicyPath = "misc/privacy_policy/song_privacy.html";
    public const string UserAgreementPath = "misc/privacy_policy/song_user.html";
    public const string LoginReplyType = "GCData_Song_Get_User";

    /// <summary>Seconds between login attempts while the network is reachable, and while it is not.</summary>
    public const float LoginRetrySeconds = 6f, NoNetworkRetrySeconds = 1f;

    public static Main? instance => Instance;

    public ILivesSystem livesSystem = null!;
    public Component? coinsSystem;
    public List<Func<int, bool>> checkUpgrades = new();
    public List<Action<int>> upgrades = new();
    /// <summary>
    /// Zero-based and saved under LevelKey; Created and NextLevel keep reallevelId one above it, so
    /// a stored 4 gives 4 and 5.
    /// </summary>
    public int levelId;
    public int reallevelId;
    public int wheelCount;
    public int currentSongType;
    public int OnlineRewardCount;
    /// <summary>
    /// Set by the first login reply. It ends the resend loop, blocks further logins and makes later
    /// replies be ignored.
    /// </summary>
    public bool isInit;
    public Action? updateLevel;
    public TipsWindowData tipsWindowData = new();
    public int songCount = 5200;
    public string privacyPolicyUrl = "";
    public string userAgreementUrl = "";
    public List<Action> OnHeadChange = new();
    public List<Action> OnMoneyChange = new();

    string _userType = "A";
    TextureData? _userHead;
    float _userMoney;
    StepHandle? syncLogin;
    GameHost? focusHost;

    // What the player's state works with, found once as the main scene is made.
    IPreferences Prefs = null!;
    GameNetWorkManager net = null!;
    LevelFlow flow = null!;
    PlatformServices? platform;

    /// <summary>
    /// The setter also saves the value, so it needs Prefs, which Created assigns.
    /// </summary>
    public string userType
    {
        get => _userType;
        set
        {
            _userType = value;
            Prefs.SetString(UserTypeKey, value);
        }
    }

    /// <summary>
    /// Listeners run on every assignment, even of the same picture, and after the field is set, so
    /// they read the new one.
    /// </summary>
    public TextureData? userHead
    {
        get => _userHead;
        set
        {
            _userHead = value;
            Invoke(OnHeadChange);
        }
    }

    public float userMoney
    {
        get => _userMoney;
        set
        {
            _userMoney = value;
            Invoke(OnMoneyChange);
        }
    }

    protected override void Created()
    {
        Prefs = GameServices.Instance.Prefs;
        wheelCount = Prefs.GetInt(WheelWindow.CountKey, 0);
        net = GameNetWorkManager.Instance;
        flow = LevelFlow.Current;
        // Registered before any login can go out, so a reply finds its handler.
        net.Handlers.AddHandler<GCData_Song_Get_User>(LoginReplyType, GCData_Song_Get_UserHandler);
        var prefs = Prefs;
        // Defaults are written only where a key is missing, so a returning player's values
        // survive.
        if (!prefs.HasKey(LivesKey)) prefs.SetInt(LivesKey, GameplayConstants.MaxLives);
        if (!prefs.HasKey(CoinsKey)) prefs.SetInt(CoinsKey, GameplayConstants.initialCoins);
        if (!prefs.HasKey(SoundKey)) prefs.SetInt(SoundKey, 1);
        if (!prefs.HasKey(MusicKey)) prefs.SetInt(MusicKey, 1);
        if (!prefs.HasKey(LevelKey)) prefs.SetInt(LevelKey, 0);
        if (!prefs.HasKey(GameplayConstants.TipsKey)) prefs.SetInt(GameplayConstants.TipsKey, GameplayConstants.PropsInit);

        levelId = prefs.GetInt(LevelKey);
        // Only the value in memory is corrected: a stored -3 plays as level 0, and the bad number
        // stays in storage until NextLevel writes 1 over it.
        if (levelId < 0)
        {
            Host?.Log.Warning($"Stored {LevelKey} {levelId} is negative; starting from the first level");
            levelId = 0;
        }
        reallevelId = levelId + 1;
        if (prefs.HasKey(SongTypeKey)) currentSongType = ValidSongType(prefs.GetInt(SongTypeKey), "stored " + SongTypeKey);
        flow.SongType.Value = currentSongType;
        GameplayConstants.AVAudioSession(true);

        // Without platform services the host is empty, and JoinUrl then returns the bare relative
        // paths.
        var webHost = PlatformServices.IsInstantiated() ? PlatformServices.Instance.Settings.Get("webHost") : "";
        privacyPolicyUrl = JoinUrl(webHost, PrivacyPolicyPath);
        userAgreementUrl = JoinUrl(webHost, UserAgreementPath);
    }

    protected override void Start()
    {
        livesSystem = Node.GetComponent<ILivesSystem>() ?? Node.AddComponent(new LivesStandIn());
        UIManager.Instance?.Init();
        GameConfigManager.Instance.Init();
        // Brings the cash economy up once the configuration is known (a scene without a persistent root has none).
        if (SingletonHost.Current is not null) _ = RedManager.Instance;
        ADBubbleManager.Instance?.Init();
        livesSystem.Init();
        // Keeps the host that was subscribed to, so Destroyed detaches from that same one.
        focusHost = Host;
        if (focusHost is not null)
        {
            focusHost.Background += LostFocus;
            focusHost.Foreground += GainedFocus;
        }
    }

    protected override void Destroyed()
    {
        // Null when Start never ran or found no host; then there is nothing to detach.
        if (focusHost is null) return;
        focusHost.Background -= LostFocus;
        focusHost.Foreground -= GainedFocus;
        focusHost = null;
    }

    void LostFocus() => ApplicationFocus(false);
    void GainedFocus() => ApplicationFocus(true);

    /// <summary>Losing the focus mutes the music and, when so configured, pauses the level clip; regaining it undoes both.</summary>
    public void ApplicationFocus(bool focused)
    {
        // The argument is the inverse of focus: losing it passes true, regaining it passes false.
        GameplayConstants.GlobalBackgroundMusicState(!focused);
        if (GameConfigHelper.GetConfig().OnApplicationFocusMute) GameplayConstants.GlobalSongState(!focused);
    }

    protected override bool WantsUpdate => false;

    /// <summary>A song type from storage or a server, or the first type when it is not one of ours.</summary>
    int ValidSongType(int type, string from)
    {
        // NETWORK_HOT is the upper bound, so a type numbered above it is refused until this check
        // is widened.
        if (type >= 0 && type <= (int)SongType.NETWORK_HOT) return type;
        Host?.Log.Warning($"Song type {type} from {from} is not a known type; keeping type {currentSongType}");
        // The fallback is the type in play, which is 0 only while nothing has set another: a reply
        // of -1 leaves the stored type standing.
        return currentSongType;
    }

    /// <summary>
    /// Trailing slashes are trimmed so exactly one joins the parts: "host/" and "a.html" give
    /// "host/a.html".
    /// </summary>
    static string JoinUrl(string host, string path) => host.Length == 0 ? path : host.TrimEnd('/') + "/" + path;

    // ---- levels ----

    public void NextLevel()
    {
        levelId += 1;
        reallevelId += 1;
        CGBase.UserMaxLevel += 1;
        // Saved before anyone is told, so a listener that reads the stored level finds the new
        // one.
        Prefs.SetInt(LevelKey, levelId);
        flow.AdvanceLevel(levelId);
        // The listeners share one delegate, so a throw skips those after it, but the comment
        // prompt below still runs.
        try { updateLevel?.Invoke(); }
        catch (Exception e) { Host?.Log.Error("Level change listener failed: " + e); }
        CommentPrompt();
    }

    public void CommentPrompt()
    {
        int from = GameplayConstants.CommentPrompt;
        // A threshold of zero or less turns the prompt off. Otherwise it shows at the first call
        // with levelId at or past the threshold, and the stored key prevents a second time.
        if (from <= 0 || levelId < from || Prefs.HasKey(FirstCommentPromptKey)) return;
        Prefs.SetInt(FirstCommentPromptKey, 1);
        GamePlugin.showCommentPrompt();
    }

    /// <summary>The journey is over for this player.</summary>
    public bool IsNewUserType() => songCount < reallevelId && !GlobalRedPacketManager.isOldPacketPlayer();

    /// <summary>
    /// Asks IsNewUserType's question one level ahead: with 5200 songs this turns true at
    /// reallevelId 5200, the other at 5201. Both stay false for an old packet player.
    /// </summary>
    public bool IsNextNewUserType() => songCount < reallevelId + 1 && !GlobalRedPacketManager.isOldPacketPlayer();

    /// <summary>
    /// Before Start has set livesSystem the answer is true, so the level is not held back.
    /// </summary>
    public bool LevelLives() => livesSystem?.GetCanLevelLives(levelId) ?? true;

    public void Statistics(string name, int id)
    {
        var prefs = Prefs;
        // The name's key guards both values, so name and date belong to the same first song; the
        // win count below grows on every call.
        if (!prefs.HasKey(FirstSongNameKey))
        {
            prefs.SetString(FirstSongNameKey, name);
            var today = (Host?.Clock ?? TimeProvider.System).GetLocalNow();
            // The invariant culture keeps "/" as the separator, which GetFirstSongTime relies on
            // when it swaps in dashes.
            prefs.SetString(FirstSongTimeKey, today.ToString("yyyy/M/d", CultureInfo.InvariantCulture));
        }
        prefs.SetInt(LevelWinKey, prefs.GetInt(LevelWinKey) + 1);
    }

    public string GetFirstSongName() => Prefs.GetString(FirstSongNameKey);
    public string GetFirstSongTime() => Prefs.GetString(FirstSongTimeKey).Replace('/', '-');
    public string GetFirstWithdrawalTime() => GetFirstSongTime();
    public int GetLevelCount() => songCount;
    public int GetLevelWin() => Prefs.GetInt(LevelWinKey);

    // ---- subscriptions ----

    public void Subscribe(Action action) => updateLevel += action;
    public void SubscribeUserHead(Action action) => OnHeadChange.Add(action);
    public void SubscribeUserMoney(Action action) => OnMoneyChange.Add(action);

    public void SubscribeCheckUpgrade(Func<int, bool> check)
    {
        // Delegates are equal when target and method match, so subscribing the same method of the
        // same object twice has no effect.
        if (!checkUpgrades.Contains(check)) checkUpgrades.Add(check);
    }

    public void SubscribeUpgrade(Action<int> action)
    {
        if (!upgrades.Contains(action)) upgrades.Add(action);
    }

    public void Upgrade()
    {
        // Runs over a copy, so an action may subscribe another meanwhile; the newcomer is first
        // called at the next upgrade.
        foreach (var u in upgrades.ToArray())
        {
            try { u(levelId); }
            catch (Exception e) { Host?.Log.Error("Upgrade action failed: " + e); }
        }
    }

    void Invoke(List<Action> list)
    {
        foreach (var a in list.ToArray())
        {
            // Each listener has its own try, so one failure does not keep the rest from hearing of
            // the change.
            try { a(); }
            catch (Exception e) { Host?.Log.Error("Player change listener failed: " + e); }
        }
    }

    // ---- song-server login ----

    public void SendLoginHandler()
    {
        // Allows one login loop at a time, and none once a reply has arrived.
        if (isInit || syncLogin is { IsRunning: true }) return;
        syncLogin = StartStep(SyncLogin());
    }

    IEnumerator SyncLogin()
    {
        var afterSend = Wait.Seconds(LoginRetrySeconds);
        var noNetwork = Wait.Seconds(NoNetworkRetrySeconds);
        // The network is checked again on each pass: with no reply, requests go out about 6 s
        // apart, while offline the check repeats every second.
        while (!isInit)
        {
            if (GameplayConstants.NetWorkCheck())
            {
                // The platform is asked for once, when the first login goes out.
                platform ??= PlatformServices.Instance;
                var device = DeviceInfo.Instance;
                net.SendMessage(new CGData_Song_Get_User
                {
                    device = device.Device,
                    deviceidfa = device.DeviceIdfa,
                    appversion = platform.Settings.AppVersion,
                    deviceudid = GameUtils.GetUDID(),
                    gamePackage = platform.Settings.PackageName,
                    realGamePackage = platform.Settings.PackageName,
                });
                yield return afterSend;
            }
            else yield return noNetwork;
        }
    }

    /// <summary>A manual re-login against the fixed fallback server; nothing in the game calls it.</summary>
    public void SendLogin()
    {
        if (GameplayConstants.NetWorkCheck())
        {
            var fallbackHost = PlatformServices.IsInstantiated() ? PlatformServices.Instance.Settings.Get("songServerFallbackHost") : "";
            // The address is switched before the login starts, so a new loop's first request
            // already uses it.
            net.SetUrl(fallbackHost.TrimEnd('/') + "/redpacket");
            SendLoginHandler();
            // Stays up until the login reply handler hides it.
            UIManager.Instance?.ShowWindow(WindowType.LoadWindow);
        }
        else if (GameplayConstants.Release)
        {
            UIManager.Instance?.ShowWindow(WindowType.TipsWindow, new TipsWindowData((int)TipsType.NetError, "", ""));
        }
    }

    public void GCData_Song_Get_UserHandler(GCData_Song_Get_User reply)
    {
        // Resending can bring several replies; only the first counts, so the song managers are not
        // started again from here.
        if (isInit) return;
        isInit = true;
        // Ends the loop during its wait instead of leaving it to run out the retry interval.
        syncLogin?.Stop();
        GameplayConstants.PlayId = reply.userID;
        currentSongType = ValidSongType(reply.currentSongType, "the login reply");
        // Published before the song managers start, so the flow already carries the type settled
        // by the login.
        flow.SongType.Value = currentSongType;
        SongDataManager.Instance.Init();
        SongPoolManager.Instance.Init();
        SongHomeManager.Instance?.GCData_Song_Get_TypeHandler();
        // Only a manual re-login shows the loading window; a normal start has none to hide, and
        // hiding one never shown is a caller's mistake the window manager warns about.
        if (UIManager.Instance is { } windows && windows.IsShown(WindowType.LoadWindow)) windows.HideWindow(WindowType.LoadWindow);
    }
}
