using System.Collections;
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Tweens;
using SongGuess.Game.Config;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Ads;

/// <summary>
/// The desktop's ad source ("house"): our own drawn spots for the game's features. It behaves
/// like a network: an ad takes a while to load and a load may come back empty (fill rate), a
/// rewarded video pays only when watched to the end, an interstitial can be skipped after a few
/// seconds. Timing and fill come from the source's "extraInfo" ("fill=0.85;load=2;reward=15;skip=5;splash=3").
/// </summary>
public sealed class HouseAdAdapter : IAdAdapter
{
    public const string SourceName = "house";

    /// <summary>The source's timing and fill, read from its "extraInfo".</summary>
    public sealed class Settings
    {
        /// <summary>Share of loads that come back with an ad, 0 to 1.</summary>
        public float fill = 0.85f;
        /// <summary>Seconds a load takes.</summary>
        public float load = 2f;
        /// <summary>Seconds a rewarded video plays before it can be closed with its reward.</summary>
        public float reward = 15f;
        /// <summary>Seconds before an interstitial offers its skip.</summary>
        public float skip = 5f;
        /// <summary>Seconds a splash stays up.</summary>
        public float splash = 3f;
        /// <summary>Serves without a network connection too (like a network's test mode); off, an offline device gets no ads.</summary>
        public bool offline;

        public static Settings Parse(string? text, Action<string> warn)
        {
            var s = new Settings();
            foreach (var part in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = part.IndexOf('=');
                string key = eq < 0 ? part : part[..eq].Trim();
                bool ok = float.TryParse(eq < 0 ? "" : part[(eq + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
                          && float.IsFinite(v) && v >= 0;
                switch (key)
                {
                    case "fill" when ok && v <= 1: s.fill = v; break;
                    case "load" when ok: s.load = v; break;
                    case "reward" when ok: s.reward = v; break;
                    case "skip" when ok: s.skip = v; break;
                    case "splash" when ok: s.splash = v; break;
                    case "offline" when ok && v <= 1: s.offline = v >= 1; break;
                    default:
                        warn($"House ad setting \"{part}\" is not understood; keeping the default");
                        break;
                }
            }
            return s;
        }
    }

    enum Slot { Empty, Loading, Ready }

    /// <summary>One kind of full-screen ad: what is loaded and the step loading it.</summary>
    sealed class Stock
    {
        public Slot slot;
        public int creative;
        public StepHandle? loading;
    }

    public AdConfig? adConfig;
    public Settings settings = new();

    readonly Stock rewardStock = new(), interstitialStock = new();
    Random random = new(1);
    GameHost? host;
    HouseAdScreens? screens;
    int nextCreative;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public HouseAdScreens.FullScreen? Showing => screens?.Full is { IsShowing: true } f ? f : null;

    public HouseAdScreens? Screens => screens;

    public void init(string appID, string appKey, AdConfig config)
    {
        adConfig = config;
        settings = Settings.Parse(config.extraInfo, w => AdManager.Log.Warning(w));
        host = GameServices.Current?.Host ?? Platform.SingletonHost.Current?.Host;
        // Its own draws, so ads never shift the game's seeded answers and rivals.
        random = new Random((host?.Random.Seed ?? 1) * 31 + 7);
        nextCreative = random.Next(HouseAdCreatives.All.Length);
        AdManager.Log.Info($"init house ad: fill {settings.fill:0.##}, load {settings.load:0.##} s, reward {settings.reward:0.##} s");
    }

    public AdConfig? getConfig() => adConfig;

    bool Online => settings.offline || GameplayConstants.NetWorkCheck();

    HouseAdScreens? Screens_()
    {
        if (host is null) return null;
        if (screens is null || screens.Root.IsDestroyed) screens = HouseAdScreens.Attach(host, this);
        return screens;
    }

    // ---- loading ----

    public void preloadRewardVideoAd(bool vertical, AdLoadListener listener, bool isIgnoreReady) =>
        Preload(rewardStock, listener, isIgnoreReady, adConfig?.getRewardIDs()[0] ?? "");

    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener listener, bool isIgnoreReady) =>
        Preload(interstitialStock, listener, isIgnoreReady, adConfig?.getInterstitialIDs()[0] ?? "");

    void Preload(Stock stock, AdLoadListener listener, bool ignoreReady, string codeID)
    {
        if (stock.slot == Slot.Loading || stock.slot == Slot.Ready && !ignoreReady || host is null) return;
        stock.slot = Slot.Loading;
        stock.loading = host.StartStep(Load(stock, listener, codeID));
    }

    IEnumerator Load(Stock stock, AdLoadListener listener, string codeID)
    {
        if (settings.load > 0) yield return Wait.Unscaled(settings.load);
        if (!Online)
        {
            stock.slot = Slot.Empty;
            listener.onError(codeID, "no network");
        }
        else if (random.NextDouble() < settings.fill)
        {
            stock.slot = Slot.Ready;
            stock.creative = nextCreative;
            nextCreative = (nextCreative + 1) % HouseAdCreatives.All.Length;
            listener.onSuccess(codeID);
        }
        else
        {
            stock.slot = Slot.Empty;
            listener.onError(codeID, "no fill");
        }
    }

    // ---- readiness ----

    public bool canShowRewardAd() => rewardStock.slot == Slot.Ready && Showing is null;

    public bool canShowInterstitialAd() => interstitialStock.slot == Slot.Ready && Showing is null;

    // ---- full-screen ads ----

    public void showRewardVideo(AdShowListener listener, string position) =>
        ShowFull(rewardStock, HouseAdScreens.FullKind.Reward, listener, position, adConfig?.getRewardIDs()[0] ?? "");

    public void showInterstitialAd(AdShowListener listener, string position) =>
        ShowFull(interstitialStock, HouseAdScreens.FullKind.Interstitial, listener, position, adConfig?.getInterstitialIDs()[0] ?? "");

    void ShowFull(Stock stock, HouseAdScreens.FullKind kind, AdShowListener listener, string position, string codeID)
    {
        if (stock.slot != Slot.Ready || Showing is not null || Screens_() is not { } s) return;
        stock.slot = Slot.Empty;
        float seconds = kind == HouseAdScreens.FullKind.Reward ? settings.reward : settings.skip;
        AdManager.Log.Info($"show house {(kind == HouseAdScreens.FullKind.Reward ? "reward" : "interstitial")} ad at {position}");
        s.Full.Play(kind, HouseAdCreatives.All[stock.creative], seconds, listener ?? new AdShowListener(), codeID, position);
    }

    public void showSplash()
    {
        if (Screens_() is not { } s || Showing is not null) return;
        AdManager.Log.Info("show house splash");
        s.Full.Play(HouseAdScreens.FullKind.Splash, HouseAdCreatives.All[NextCreative()], settings.splash, new AdShowListener(),
            adConfig?.splashID ?? "", "Splash");
    }

    int NextCreative()
    {
        int c = nextCreative;
        nextCreative = (nextCreative + 1) % HouseAdCreatives.All.Length;
        return c;
    }

    // ---- banner and native ----

    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener listener)
    {
        if (!Online) return;
        AdManager.Log.Info("show house banner");
        Screens_()?.ShowBanner(showAtTop, HouseAdCreatives.All[NextCreative()], listener);
    }

    public void hideBanner()
    {
        if (screens?.Banner is null) return;
        AdManager.Log.Info("hide house banner");
        screens.HideBanner();
    }

    public void showNative(float x, float y, float width, float height, string position)
    {
        if (Online) Screens_()?.ShowNative(x, y, width, height, HouseAdCreatives.All[NextCreative()]);
    }

    public void hideNative() => screens?.HideNative();
}
