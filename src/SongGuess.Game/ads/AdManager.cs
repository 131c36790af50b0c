using System.Collections;
using System.Numerics;
using System.Text.Json;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Storage;
using SongGuess.Game.Analytics;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Ads;

/// <summary>
/// The one way into the ad sources: keeps ads preloaded on a timer, answers readiness with an
/// analytics event per answer, wraps the caller's listener so an ad that closed is reloaded and
/// its flag cleared, and places banners, native ads and splashes. Before <see cref="InitAd"/>
/// every check answers false and every show does nothing; a banner asked for early is shown at
/// set-up.
/// </summary>
public sealed class AdManager
{
    public const string SAVE_CONFIG_NAME = "ADManagerConfig";
    public const string RewardShowCountKey = "RewardShowCount";
    public const string InterstitialShowCountKey = "InterstitialShowCount";
    public const string ReenterAdTimeKey = "Reenter_Ad_Time";
    public const string NativePositionError = "原生的播放位置可能有误！请及时修复";

    public IAdAdapter? adAdapterInstance;
    public IGameConfig gameConfig = new IdiomConfig();
    public bool needShowBanner, isShowBanner;
    public bool isShowReward, isShowInterstitial;
    public bool isLastRewardCanShow;
    public int rewardShowCount;
    public bool isLastInterstitialCanShow;
    public int interstitialShowCount;
    public bool isFirstShowSplash;
    public AdConfig? firstAdConfig;
    public Action<string, string, string, string>? preSplashAction;
    public bool isShowingNative;
    public Node? lastNativeRect;
    public int _bound, _style;
    public string _pos = "";
    public Node? lastNativeCanvas;

    /// <summary>Ads put on screen in this run: kind ("reward", "interstitial", "native") → placement → shows.</summary>
    public readonly Dictionary<string, Dictionary<string, int>> Shown = new();

    StepHandle? rewardTimer, interstitialTimer;

    readonly GameHost? host;
    readonly IPreferences? prefs;
    readonly Logger log;

    /// <param name="host">Runs the preload timers and the native placement; none in a bare rig.</param>
    /// <param name="prefs">Holds the show counts and the saved first source.</param>
    public AdManager(GameHost? host, IPreferences? prefs, Logger log)
    {
        this.host = host;
        this.prefs = prefs;
        this.log = log;
    }

    /// <summary>The run's ad manager (registered by the composition; a rig composed by hand gets one over its services).</summary>
    public static AdManager Instance => SingletonScope.Current.GetOrCreate(static () =>
        new AdManager(GameServices.Current?.Host ?? SingletonHost.Current?.Host, GameServices.Current?.Prefs, RunLog.TryCurrent ?? Logger.Null));

    public static bool IsInstantiated() => SingletonScope.Current.Get<AdManager>() is not null;

    /// <summary>The log of the ad code: the manager's, for the listeners and adapters that have none of their own.</summary>
    internal static Logger Log => SingletonScope.Current.Get<AdManager>()?.log ?? RunLog.TryCurrent ?? Logger.Null;
    GameHost? Host => host;

    /// <summary>Whether an interstitial or a rewarded video is on screen now.</summary>
    public bool IsFullScreenAdShowing => isShowReward || isShowInterstitial;

    // ---- set-up ----

    public void InitAd(AdConfig[]? adConfigs, IGameConfig? config)
    {
        gameConfig = config ?? new IdiomConfig();
        // Set up again (tests do): the old sources take their ads off the screen first.
        adAdapterInstance?.hideBanner();
        adAdapterInstance?.hideNative();
        var composite = new CompositeAdAdapter();
        composite.init(adConfigs);

        firstAdConfig = adConfigs?.FirstOrDefault(static c => c is not null);
        // Without a packaged ad source the game runs without ads: every check says "not ready".
        if (firstAdConfig is null) Log.Warning("No ad source configured: ads stay off for this run");
        else SaveConfig(firstAdConfig);

        adAdapterInstance = composite;
        if (needShowBanner) showBannerAd();

        if (firstAdConfig is { enableSplash: true })
        {
            if (!isFirstShowSplash) showSplash();
            if (firstAdConfig.enableReenterAd) ReenterAd.Arm();
        }

        rewardTimer?.Stop();
        interstitialTimer?.Stop();
        if (Host is { } host)
        {
            interstitialTimer = host.StartStep(PreloadLoop(reward: false));
            rewardTimer = host.StartStep(PreloadLoop(reward: true));
        }
        else Log.Warning("Ad preloading needs the game's frame loop; none is running");
    }

    IEnumerator PreloadLoop(bool reward)
    {
        WaitInstruction? wait = null;
        while (true)
        {
            Log.Info(reward ? "preload reward video!" : "preload Interstitial video!");
            if (reward) doPreloadReward(false);
            else doPreloadInterstitial(false);
            int interval = gameConfig.getAdLoadInterval();
            if (interval <= 0) yield break;
            yield return wait ??= Wait.Unscaled(interval);
        }
    }

    void doPreloadReward(bool ignoreReady)
    {
        if (ignoreReady) Log.Info("doPreloadReward isIgnoreReady");
        adAdapterInstance?.preloadRewardVideoAd(true, new AdLoadListener(), ignoreReady);
    }

    void doPreloadInterstitial(bool ignoreReady)
    {
        if (ignoreReady) Log.Info("doPreloadInterstitial isIgnoreReady");
        adAdapterInstance?.preloadInterstitialAd(1080, 1920, true, new AdLoadListener(), ignoreReady);
    }

    /// <summary>An explicit preload of both kinds, when the configuration allows it.</summary>
    public void preloadAd(bool ignoreReady)
    {
        if (!gameConfig.shouldOpenADManualLoad()) return;
        doPreloadInterstitial(ignoreReady);
        doPreloadReward(ignoreReady);
    }

    public void preloadADIngoreReady() => preloadAd(true);

    // ---- readiness ----

    public bool isRewardReady() => canShowRewardAd(false);

    public bool canShowRewardAd(bool trackingEvent)
    {
        if (adAdapterInstance is not { } adapter) return false;
        bool can = adapter.canShowRewardAd();
        rewardShowCount = can == isLastRewardCanShow ? rewardShowCount + 1 : 1;
        isLastRewardCanShow = can;
        if (!trackingEvent) return can;
        if (gameConfig.shouldPreLoadBeforeCheck() && !can) doPreloadReward(false);
        Track("CanShowReward", can, rewardShowCount);
        return can;
    }

    public bool canShowInterstitialAd()
    {
        if (adAdapterInstance is not { } adapter) return false;
        bool can = adapter.canShowInterstitialAd();
        interstitialShowCount = can == isLastInterstitialCanShow ? interstitialShowCount + 1 : 1;
        isLastInterstitialCanShow = can;
        Track("CanShowInterstitial", can, interstitialShowCount);
        if (gameConfig.shouldPreLoadBeforeCheck() && !can) doPreloadInterstitial(false);
        return can;
    }

    static void Track(string eventName, bool can, int streak) =>
        DataTrackingManager.Instance.trackEvent(eventName, new Dictionary<string, object>
        {
            ["canShow"] = can ? "True" : "False",
            ["numCount"] = streak.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

    // ---- rewarded videos and interstitials ----

    public void ShowRewardBasedVideoWithKey(AdShowListener? listener, string position) => Show(listener, position, reward: true);

    public void ShowInterstitialWithKey(AdShowListener? listener, string position) => Show(listener, position, reward: false);

    void Show(AdShowListener? listener, string position, bool reward)
    {
        if (adAdapterInstance is not { } adapter) return;
        if (gameConfig.shouldPreloadAdBeforeShow())
        {
            doPreloadInterstitial(false);
            doPreloadReward(false);
        }
        listener ??= new AdShowListener();
        Log.Info("shouldPreloadAfterClose:" + gameConfig.shouldPreloadAdAfterClose());
        var ownClose = listener.onCloseListener;
        var ownDismiss = listener.onDissmissListener;
        listener.onCloseListener = id => AfterAd(ownClose, id, reward);
        listener.onDissmissListener = id => AfterAd(ownDismiss, id, reward);

        if (reward) isShowReward = true;
        else isShowInterstitial = true;
        DataTrackingManager.Instance.trackEvent(reward ? "RewardVideo_ReqeustShow" : "Interstitial_RequestShow");
        Count(reward ? "reward" : "interstitial", position);
        if (reward) adapter.showRewardVideo(listener, position);
        else adapter.showInterstitialAd(listener, position);

        if (prefs is not null)
        {
            var key = reward ? RewardShowCountKey : InterstitialShowCountKey;
            prefs.SetInt(key, prefs.GetInt(key, 0) + 1);
        }
    }

    void AfterAd(TTListenerParams1? own, string codeID, bool reward)
    {
        try { own?.Invoke(codeID); }
        catch (Exception e) { Log.Error("Ad close handler failed: " + e); }
        if (gameConfig.shouldPreloadAdAfterClose())
        {
            Log.Info("preload after close!");
            if (reward) doPreloadReward(false);
            else doPreloadInterstitial(false);
        }
        if (reward) isShowReward = false;
        else isShowInterstitial = false;
    }

    void Count(string kind, string position)
    {
        if (!Shown.TryGetValue(kind, out var byPlace)) Shown[kind] = byPlace = new Dictionary<string, int>();
        byPlace[position] = byPlace.GetValueOrDefault(position) + 1;
    }

    // ---- banners ----

    public void showBannerAd()
    {
        needShowBanner = true;
        isShowBanner = true;
        adAdapterInstance?.showBannerAd(0, 0, false, new AdShowListener());
    }

    public void hideBanner()
    {
        needShowBanner = false;
        isShowBanner = false;
        adAdapterInstance?.hideBanner();
    }

    // ---- native ads ----

    /// <summary>A native ad over <paramref name="rect"/> (its on-screen rectangle, scale included).</summary>
    public void showNative(Node? rect, int bound, int style, string position, Node? canvas)
    {
        lastNativeRect = rect;
        _bound = bound;
        _style = style;
        _pos = position;
        lastNativeCanvas = canvas;
        isShowingNative = true;
        if (rect is null || rect.IsDestroyed)
        {
            Log.Warning("Native ad at " + position + " has no rectangle to show in");
            return;
        }
        // Windows scale and slide in as they open: the ad goes where the rectangle comes to rest.
        nativePlacing?.Stop();
        if (Host is { } host && !Settled(rect)) nativePlacing = host.StartStep(PlaceWhenSettled(rect, bound, position));
        else PlaceNative(rect, bound, position);
    }

    StepHandle? nativePlacing;
    RectF lastBounds;

    bool Settled(Node rect)
    {
        var b = rect.WorldBounds;
        bool still = b == lastBounds && rect.ActiveInHierarchy;
        lastBounds = b;
        return still && b.Width > 0;
    }

    IEnumerator PlaceWhenSettled(Node rect, int bound, string position)
    {
        const int MaxFrames = 120;
        for (int i = 0; i < MaxFrames; i++)
        {
            yield return null;
            if (rect.IsDestroyed || Settled(rect)) break;
        }
        if (rect.IsDestroyed || !isShowingNative || lastNativeRect != rect) yield break;
        PlaceNative(rect, bound, position);
    }

    void PlaceNative(Node rect, int bound, string position)
    {
        // The whole game is drawn in the one design space, so that space is the screen here.
        var bounds = rect.WorldBounds;
        float scale = rect.Width > 0 ? bounds.Width / rect.Width : 1f;
        var centre = bounds.Center;
        var screenPos = new Vector2(centre.X, Design.Height - centre.Y);
        var place = NativeLayout(screenPos, rect.Size, scale, Design.Size);
        Log.Info(">>>>>top" + place.Top + ">>>>>left" + place.Left + ">>>>>width" + place.Width + ">>>>>height" + place.Height
                 + "\n>>>>>screenPos" + screenPos);
        adAdapterInstance?.showNative(place.Left + bound, place.Top + bound, place.Width - bound, place.Height - bound, position);
        Count("native", position);
    }

    /// <summary>Where a native ad goes on screen, in whole pixels from the top left.</summary>
    public readonly record struct NativePlace(int Left, int Top, int Width, int Height);

    /// <summary>
    /// The native ad's rectangle from the layout rectangle's centre (screen x, and y counted up
    /// from the bottom), its size in layout units and the surface's scale factor. The left offset
    /// is the rectangle's left edge, as the adapter contract's top-left origin needs.
    /// </summary>
    public static NativePlace NativeLayout(Vector2 screenPos, Vector2 size, float scale, Vector2 screen)
    {
        if (MathF.Abs(screenPos.X) > screen.X || MathF.Abs(screenPos.Y) > screen.Y) Log.Error(NativePositionError);
        int width = (int)MathF.Floor(size.X * scale);
        int height = (int)MathF.Floor(size.Y * scale);
        int top = (int)MathF.Floor(screen.Y - screenPos.Y - height / 2);
        int left = (int)MathF.Floor(screenPos.X - width / 2);
        return new NativePlace(left, top, width, height);
    }

    public void showLastNative() => showNative(lastNativeRect, _bound, _style, _pos, lastNativeCanvas);

    public void hideNative()
    {
        isShowingNative = false;
        nativePlacing?.Stop();
        adAdapterInstance?.hideNative();
    }

    // ---- splash ----

    public void showSplash()
    {
        isFirstShowSplash = true;
        adAdapterInstance?.showSplash();
    }

    public void SetPreSplashAction(Action<string, string, string, string>? action) => preSplashAction = action;

    // ---- the saved first source ----

    public void SaveConfig(AdConfig config)
    {
        prefs?.SetString(SAVE_CONFIG_NAME, JsonSerializer.Serialize(config, ConfigJson.Options));
    }

    public AdConfig? LoadSavedConfig()
    {
        var text = prefs?.GetString(SAVE_CONFIG_NAME, "") ?? "";
        if (text.Length == 0) return null;
        try { return JsonSerializer.Deserialize<AdConfig>(text, ConfigJson.Options); }
        catch (JsonException e)
        {
            Log.Warning("解析本地广告配置出错" + e.Message);
            return null;
        }
    }
}

/// <summary>
/// The splash on return from the background: registered with the plug-in, which calls from its
/// own thread; that call only queues the work for the frame thread, where the stored time is
/// read and written and the splash is shown.
/// </summary>
public sealed class ReenterAd : RedPacketSingleton<ReenterAd>
{
    /// <summary>Minutes in the background before another return splash.</summary>
    public const int ReenterMinutes = 3;

    public SplashApplicationStateListener? stateListener;

    /// <summary>Makes the listener and registers it with the plug-in.</summary>
    public static void Arm()
    {
        var reenter = Instance;
        reenter.stateListener ??= new SplashApplicationStateListener();
        reenter.Start();
    }

    void Start()
    {
        stateListener ??= new SplashApplicationStateListener();
        if (!PlatformServices.IsInstantiated())
        {
            AdManager.Log.Warning("No plug-in layer: the return splash is not registered");
            return;
        }
        try { PlatformServices.Instance.Plugin.CallStatic(PluginClasses.MyApplication, "setStateListener", stateListener); }
        catch (PluginException e) { AdManager.Log.Warning("The return splash could not be registered: " + e.Message); }
    }

    /// <summary>The app is in front again; runs on the frame thread.</summary>
    public void OnForeground()
    {
        if (GameServices.Current is not { } services) return;
        var prefs = services.Prefs;
        var now = services.Clock.GetLocalNow().DateTime;
        if (prefs.HasKey(AdManager.ReenterAdTimeKey)
            && GameUtils.TryParseTime(prefs.GetString(AdManager.ReenterAdTimeKey), out var last)
            && now - last < TimeSpan.FromMinutes(ReenterMinutes))
            return;
        prefs.SetString(AdManager.ReenterAdTimeKey, GameUtils.TimeFormat(now));
        AdManager.Log.Info("SplashApplicationStateListener onForeground");
        AdManager.Instance.showSplash();
    }
}

/// <summary>The plug-in's foreground notice for the return splash.</summary>
public sealed class SplashApplicationStateListener : ApplicationStateListener
{
    readonly SingletonScope scope = SingletonScope.Current;
    readonly GameHost? host = GameServices.Current?.Host ?? SingletonHost.Current?.Host;

    public override void onForeground()
    {
        // The plug-in's thread: nothing here but the hand-over to the frame thread.
        if (host is null) return;
        var owner = scope;
        host.Post(() =>
        {
            if (owner.Get<ReenterAd>() is { } reenter) reenter.OnForeground();
        });
    }
}
