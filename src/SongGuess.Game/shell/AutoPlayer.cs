using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using SongGuess.Engine.Core;
using SongGuess.Engine.UI;
using SongGuess.Game.Economy;
using SongGuess.Game.Settle;
using SongGuess.Game.Song;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Shell;

/// <summary>
/// Plays levels unattended by pressing what a player would press, through the same hit-testing:
/// consent and play on the launcher, start on the main screen, an answer (the right one with
/// probability <see cref="Accuracy"/>, drawn from the game's seeded random), the settlement's next
/// button, and the close button of an ad. Stops after <see cref="Levels"/> settled levels, or
/// when the game leaves it nothing to press that would go on (journey over, no lives).
/// </summary>
public sealed class AutoPlayer : Component
{
    public const string NodeName = "AutoPlayer";
    public const float TickSeconds = 0.2f;
    /// <summary>Game seconds without any settled level after which the run counts as stuck.</summary>
    public const float StuckSeconds = 120f;
    /// <summary>Game seconds between presses of a "try again" button while the next level is not there yet.</summary>
    public const float RetryPressSeconds = 3f;
    /// <summary>
    /// Real seconds that must also pass: a headless run races through game time while a download
    /// or the local server making a clip takes real time.
    /// </summary>
    public float StuckRealSeconds = 30f;

    public int Levels = 1;
    public float Accuracy = 1f;

    public int Won { get; private set; }
    public int Lost { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>Why the run ended early; null when every level asked for was played.</summary>
    public string? StopReason { get; private set; }
    public readonly Dictionary<string, int> WindowsShown = new();

    public int LevelsPlayed => Won + Lost;

    UIManager? watched;
    bool watchingRewards;
    readonly HashSet<int> settledLevels = new();
    /// <summary>Doublings offered so far; every other one is taken.</summary>
    int doublingsOffered;
    object? offeredIn;
    // The lives store joins with the main scene, after the player was attached.
    static LivesSystem? lives => LivesSystem.Instance;
    double? lastBalance;
    public double CashEarned { get; private set; }
    readonly Dictionary<WindowType, int> firstLooks = new();
    bool waitingForLife;
    float waitedForLife;
    int pickedLevel = -1;
    float sinceProgress;
    float sinceRetryPress = RetryPressSeconds;
    /// <summary>Why the last press did not land, while it did not.</summary>
    string? blockedPress;
    readonly System.Diagnostics.Stopwatch sinceProgressReal = System.Diagnostics.Stopwatch.StartNew();

    protected override bool WantsUpdate => false;

    /// <summary>Adds the player to the running game.</summary>
    public static AutoPlayer Attach(GameHost host, int levels, float accuracy)
    {
        var node = host.Root.Add(new Node(NodeName));
        return node.AddComponent(new AutoPlayer { Levels = Math.Max(0, levels), Accuracy = Math.Clamp(accuracy, 0f, 1f) });
    }

    protected override void Start() => StartStep(Play());

    IEnumerator Play()
    {
        var tick = Wait.Seconds(TickSeconds);
        if (Levels == 0) Finish(null);
        while (!Finished)
        {
            var screens = Screens.Now;
            Watch(screens.Windows);
            Step(screens);
            sinceProgress += TickSeconds;
            sinceRetryPress += TickSeconds;
            if (!Finished && sinceProgress > StuckSeconds && sinceProgressReal.Elapsed.TotalSeconds > StuckRealSeconds)
                Finish($"nothing happened for {StuckSeconds:0} s: {Situation(Screens.Now)}");
            yield return tick;
        }
    }

    /// <summary>The screens of the main scene, looked up once a tick: they come and go with the scene.</summary>
    readonly record struct Screens(UIManager? Windows, MainScene? Home, PictureScene? Game, LoadManager? Loading, SongManager? Songs)
    {
        public static Screens Now => new(UIManager.Instance, MainScene.Instance, PictureScene.Instance, LoadManager.Instance, SongManager.Instance);
    }

    void Watch(UIManager? manager)
    {
        if (!watchingRewards)
        {
            watchingRewards = true;
            RewardPopups.Opened.AddEventHandler(OnRewardWindow);
            GCNewLogin.currMoneyChange.AddEventHandler(OnBalance);
            GlobalRedPacketManager.GamePassCountChangeEvent.AddEventHandler(OnLevelReward);
        }
        if (manager is null || manager == watched) return;
        if (watched is not null) watched.WindowShown -= OnWindow;
        watched = manager;
        manager.WindowShown += OnWindow;
    }

    void OnWindow(WindowType type)
    {
        WindowsShown[type.ToString()] = WindowsShown.GetValueOrDefault(type.ToString()) + 1;
        if (type == WindowType.GameWinWindow) Settled(won: true);
        else if (type == WindowType.GameFailWindow) Settled(won: false);
    }

    void OnRewardWindow(string name)
    {
        WindowsShown[name] = WindowsShown.GetValueOrDefault(name) + 1;
    }

    // A level won with the cash economy is settled by its reward, not the win window.
    void OnLevelReward() => Settled(won: true);

    void OnBalance()
    {
        double now = GlobalRedPacketManager.Instance?.gcNewLogin?.currentMoney ?? CGBase.GetPlayerMoney();
        if (lastBalance is double before && now > before) CashEarned += now - before;
        lastBalance = now;
    }

    // One settlement per level: a late reward after the win window is not a second win.
    void Settled(bool won)
    {
        int level = SongManager.Instance?.curLevel ?? -1;
        if (level >= 0 && !settledLevels.Add(level * 2 + (won ? 1 : 0))) return;
        if (won) Won++;
        else Lost++;
        Progressed();
    }

    protected override void OnDestroy()
    {
        if (!watchingRewards) return;
        RewardPopups.Opened.RemoveEventHandler(OnRewardWindow);
        GCNewLogin.currMoneyChange.RemoveEventHandler(OnBalance);
        GlobalRedPacketManager.GamePassCountChangeEvent.RemoveEventHandler(OnLevelReward);
    }

    void Progressed()
    {
        sinceProgress = 0;
        sinceProgressReal.Restart();
    }

    void Step(Screens screens)
    {
        var root = Host!.Root;
        // An ad on screen: a rewarded video is watched to its end for its reward, an
        // interstitial skipped as soon as it lets the player.
        if (root.Find(Ads.HouseAdScreens.RootName)?.Find(Ads.HouseAdScreens.FullName) is { ActiveSelf: true } ad)
        {
            Progressed();
            if (ad.FindDeep(Ads.HouseAdScreens.FullScreen.CloseName) is { ActiveInHierarchy: true } close) Press(close);
            else if (ad.FindDeep(Ads.HouseAdScreens.FullScreen.SkipName) is { ActiveInHierarchy: true } skip) Press(skip);
            return;
        }
        if (root.Find(HomeScene.NodeName) is { ActiveSelf: true } home)
        {
            var launcher = home.GetComponent<HomeScene>()!;
            if (!launcher.privacyToggle.IsOn) Press(launcher.privacyToggle.Node);
            else if (launcher.playButton.Node.ActiveSelf) Press(launcher.playButton.Node);
            return;
        }
        // The main screen's own consent: tick it and go in, as a player who agrees does.
        if (screens.Home?.Node.Find(StartWindow.NodeName)?.GetComponent<StartWindow>() is { Node.ActiveInHierarchy: true } consent)
        {
            Press(consent.Accept.IsOn ? consent.EnterGameBtn.Node : consent.Accept.Node);
            return;
        }
        if (RedEnvelopeManager.Instance is { } envelope && envelope.isShowingRedEnvelope())
        {
            Make(envelope.NextMove(this));
            return;
        }
        if (TopRewardWindow() is { mPanelRoot: { } panel } reward)
        {
            Make(MoveFor(reward, panel, NoticeWayOut.MoveIn));
            return;
        }
        if (screens.Windows is { } windows && TopWindow(windows) is { } window)
        {
            Make(MoveFor(window, window.Node, CloseOrOnlyButton));
            return;
        }
        // The phone wheel lies over the main screen (it is no window of either manager).
        if (PhoneWheel.PhoneWheelManager.Instance?.PhoneWheelWindow is { Node.ActiveInHierarchy: true } phoneWheel)
        {
            Make(phoneWheel.NextMove(this));
            return;
        }
        if (LevelsPlayed >= Levels)
        {
            Finish(null);
            return;
        }
        if (waitingForLife)
        {
            if ((lives?.Lives ?? 1) <= 0)
            {
                waitedForLife += TickSeconds;
                Progressed();
                if (waitedForLife > GameplayConstants.timeToNextLife + 30) Finish("no lives left");
                return;
            }
            waitingForLife = false;
        }
        if (screens.Game is { Node.ActiveInHierarchy: true })
        {
            Answer(screens.Songs);
            return;
        }
        if (screens.Home is { } main && main.Node.ActiveInHierarchy && main.CanvasGroup.Alpha > 0.5f
            && screens.Loading is not { IsShowing: true } && main.startFillGame.Interactable)
            Press(main.startFillGame.Node);
    }

    static WindowBase? TopRewardWindow()
    {
        if (!GameUIManager.IsInstantiated()) return null;
        WindowBase? top = null;
        foreach (var w in GameUIManager.Instance.OpenWindows)
        {
            if (w.IsClosing || w.mPanelRoot is not { ActiveInHierarchy: true } || w is IAutoPlayOverlay) continue;
            if (top is null || w.mSortingLayer > top.mSortingLayer || w.mSortingLayer == top.mSortingLayer && w.mOpenOrder > top.mOpenOrder) top = w;
        }
        return top;
    }

    /// <summary>
    /// What to do on a window: what it declares (<see cref="IAutoPlayable"/>, then
    /// <see cref="AutoPlayPressAttribute"/>), else the way past an undeclared one.
    /// </summary>
    AutoMove MoveFor(object window, Node tree, Func<Node, AutoMove> undeclared)
    {
        if (window is IAutoPlayable playable) return playable.NextMove(this);
        if (window.GetType().GetCustomAttributes(typeof(AutoPlayPressAttribute), false) is [AutoPlayPressAttribute press]) return press.MoveIn(tree);
        return undeclared(tree);
    }

    void Make(AutoMove move)
    {
        if (move.Stop is { } reason) Finish(reason);
        else if (move.Press is { } node) Press(node);
    }

    // Notices of the economy: their confirm, else their close button.
    static readonly AutoPlayPressAttribute NoticeWayOut = new("ConfirmBtn", "CloseBtn");

    // Any other game window: its close button, or else the one button it offers.
    static AutoMove CloseOrOnlyButton(Node tree)
    {
        if (tree.FindDeep("CloseBtn") is { ActiveInHierarchy: true } close) return AutoMove.Tap(close);
        return FirstButton(tree) is { } button ? AutoMove.Tap(button) : AutoMove.Wait;
    }

    // ---- what windows ask of the player ----

    /// <summary>
    /// Presses a "try again" button now and then, as a patient player does while the next
    /// level is not there yet; waits in between.
    /// </summary>
    public AutoMove Patiently(Node retry)
    {
        if (sinceRetryPress < RetryPressSeconds) return AutoMove.Wait;
        sinceRetryPress = 0;
        return AutoMove.Tap(retry);
    }

    /// <summary>
    /// Out of lives: a patient player closes the offer and waits for a life to grow back; with
    /// no life coming the run ends.
    /// </summary>
    public AutoMove WaitForLifeAfter(Node close)
    {
        if (waitingForLife) return AutoMove.Wait;
        if (lives?.runningCountdown != true) return AutoMove.End("no lives left");
        waitingForLife = true;
        waitedForLife = 0;
        return AutoMove.Tap(close);
    }

    /// <summary>True the first time a window asks during its current show (a video offer is tried once).</summary>
    public bool FirstLookAt(WindowType type)
    {
        int shows = WindowsShown.GetValueOrDefault(type.ToString());
        if (firstLooks.TryGetValue(type, out int seen) && seen == shows) return false;
        firstLooks[type] = shows;
        return true;
    }

    /// <summary>Whether to take the doubling video of this offer: every other offer is taken, each offer asked once.</summary>
    public bool TakesDoubling(object offer)
    {
        if (ReferenceEquals(offeredIn, offer)) return false;
        offeredIn = offer;
        return doublingsOffered++ % 2 == 1;
    }

    static UIWindowBase? TopWindow(UIManager windows)
    {
        var children = windows.Node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (children[i].ActiveSelf && children[i].GetComponent<UIWindowBase>() is { } w) return w;
        return null;
    }

    static Node? FirstButton(Node root)
    {
        foreach (var n in root.Descendants())
            if (n.ActiveInHierarchy && n.GetComponent<Button>() is { Interactable: true }) return n;
        return null;
    }

    /// <summary>What is on screen, for the reason of a stop.</summary>
    string Situation(Screens screens)
    {
        if (blockedPress is not null) return blockedPress;
        if (screens.Windows is { } windows && TopWindow(windows) is { } window)
            return window is TipsWindow tips ? $"the tips window \"{tips.Content.PlainText}\" stayed open" : $"the {window.Type} stayed open";
        if (screens.Game is { Node.ActiveInHierarchy: true } && screens.Songs is { } songs)
        {
            if (songs.items.Length > 0 && songs.items[0].id < 0) return $"level {songs.curLevel} has no titles";
            if (!songs.audio.IsPlaying && songs.TakesPicks) return $"the clip of level {songs.curLevel} never played";
            return $"level {songs.curLevel} is on screen";
        }
        if (screens.Loading is { IsShowing: true }) return "the loading screen stayed up";
        return "the main screen offers nothing to press";
    }

    void Answer(SongManager? songs)
    {
        if (songs is null || !songs.TakesPicks || songs.isSettlement || songs.curIndex != -1) return;
        // Listen first, as a player does: the pick comes once the clip plays.
        if (!songs.audio.IsPlaying || songs.curLevel == pickedLevel && songs.curIndex != -1) return;
        var items = songs.items;
        if (items.Length == 0 || songs.curAnswer < 0 || songs.curAnswer >= items.Length || items[songs.curAnswer].id < 0) return;
        int choice = songs.curAnswer;
        if (Host!.Random.Range(0f, 1f) >= Accuracy)
        {
            var wrong = Enumerable.Range(0, items.Length).Where(i => i != songs.curAnswer && !items[i].IsExcluded).ToArray();
            if (wrong.Length > 0) choice = wrong[Host.Random.Next(wrong.Length)];
        }
        pickedLevel = songs.curLevel;
        Press(items[choice].click.Node);
    }

    /// <summary>A press and release over the node's centre, as long as nothing covers it.</summary>
    bool Press(Node node)
    {
        var host = Host!;
        var p = node.WorldCenter;
        var hit = host.HitTest(p);
        if (hit is null || (hit != node && !IsUnder(hit, node)))
        {
            blockedPress = $"{node.Name} is covered by {hit?.Name ?? "nothing that takes presses"}";
            return false;
        }
        blockedPress = null;
        host.Input.Pointer(PointerKind.Down, p);
        host.Input.Pointer(PointerKind.Up, p);
        return true;
    }

    static bool IsUnder(Node n, Node ancestor)
    {
        for (var p = n.Parent; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    void Finish(string? reason)
    {
        if (Finished) return;
        Finished = true;
        StopReason = reason;
        Host?.Log.Info(reason is null ? $"Autoplay done: {LevelsPlayed} levels" : $"Autoplay stopped after {LevelsPlayed} levels: {reason}");
    }

    /// <summary>
    /// One entry per level played, in level order: the clip's first load, which is the one the
    /// level takes. A repeated server reply loads a level's clip again from the stored file, and
    /// the level reached may already be loading; neither is a level played.
    /// </summary>
    PlaySummary.Clip[] PlayedClips(int reached)
    {
        var seen = new HashSet<int>();
        var clips = new List<PlaySummary.Clip>();
        foreach (var e in ClipSources.Current.Entries)
            if (e.Level < reached && seen.Add(e.Level)) clips.Add(new PlaySummary.Clip(e.Level, e.Source, e.Clip));
        clips.Sort(static (a, b) => a.Level.CompareTo(b.Level));
        return clips.ToArray();
    }

    /// <summary>Rewarded videos and interstitials shown, by placement.</summary>
    static Dictionary<string, int> AdsByPlacement()
    {
        var byPlace = new Dictionary<string, int>();
        foreach (var kind in new[] { "reward", "interstitial" })
            if (Ads.AdManager.Instance.Shown.TryGetValue(kind, out var shown))
                foreach (var (place, n) in shown) byPlace[place] = byPlace.GetValueOrDefault(place) + n;
        return byPlace;
    }

    /// <summary>What the run achieved, as the automated checks read it.</summary>
    public PlaySummary Summary()
    {
        var prefs = GameServices.Instance.Prefs;
        int reached = Main.instance?.reallevelId ?? prefs.GetInt(Main.LevelKey) + 1;
        return new PlaySummary
        {
            LevelsPlayed = LevelsPlayed,
            Won = Won,
            Lost = Lost,
            LevelReached = reached,
            Lives = prefs.GetInt(Main.LivesKey, GameplayConstants.MaxLives),
            Coins = prefs.GetInt(Main.CoinsKey, GameplayConstants.initialCoins),
            Boosters = prefs.GetInt(GameplayConstants.TipsKey, GameplayConstants.PropsInit),
            Release = GameplayConstants.Release,
            ClipSources = PlayedClips(reached),
            Windows = new Dictionary<string, int>(WindowsShown),
            LivesLost = lives?.livesLost ?? 0,
            LivesRegained = lives?.livesRegained ?? 0,
            CoinsEarned = CoinsSystem.Instance?.coinsEarned ?? 0,
            CoinsSpent = CoinsSystem.Instance?.coinsSpent ?? 0,
            Ads = AdsByPlacement(),
            AdKinds = Ads.AdManager.Instance.Shown.ToDictionary(k => k.Key, k => new Dictionary<string, int>(k.Value)),
            Stopped = StopReason,
            Cash = Math.Round(GlobalRedPacketManager.Instance?.gcNewLogin?.currentMoney ?? CGBase.GetPlayerMoney(), 2),
            CashEarned = Math.Round(CashEarned, 2),
        };
    }
}

/// <summary>The one-line result of an automated run.</summary>
public sealed record PlaySummary
{
    public int LevelsPlayed { get; init; }
    public int Won { get; init; }
    public int Lost { get; init; }
    public int LevelReached { get; init; }
    public int Lives { get; init; }
    public int Coins { get; init; }
    public int Boosters { get; init; }
    public bool Release { get; init; }
    public Clip[] ClipSources { get; init; } = [];
    public Dictionary<string, int> Windows { get; init; } = new();
    public int LivesLost { get; init; }
    public int LivesRegained { get; init; }
    public int CoinsEarned { get; init; }
    public int CoinsSpent { get; init; }
    /// <summary>Rewarded videos and interstitials shown, by placement.</summary>
    public Dictionary<string, int> Ads { get; init; } = new();
    /// <summary>What the run's frames cost (time, CPU, allocations, peak memory); the desktop fills it in.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public SongGuess.Engine.Core.FrameStatsReport? FrameStats { get; init; }
    /// <summary>The cash balance at the end, in yuan.</summary>
    public double Cash { get; init; }
    /// <summary>Cash the balance rose by during the run, in yuan.</summary>
    public double CashEarned { get; init; }
    /// <summary>Ads shown by kind ("reward", "interstitial", "native"), then by placement.</summary>
    public Dictionary<string, Dictionary<string, int>> AdKinds { get; init; } = new();
    /// <summary>Why the run ended before its levels were played; absent when they all were.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Stopped { get; init; }

    public sealed record Clip(int Level, string Source, string Name);

    static readonly JsonSerializerOptions json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string ToJson() => JsonSerializer.Serialize(this, json);
}
