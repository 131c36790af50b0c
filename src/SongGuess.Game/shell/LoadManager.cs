using System.Collections;
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;

namespace SongGuess.Game.Shell;

/// <summary>
/// The loading screen shown from launch until the first level opens. It follows the three
/// loading phases (configuration, network, song), fills its bar over ten seconds at most, and
/// hands over to the first level as soon as the game can enter it; then it is gone for the run.
/// </summary>
public sealed class LoadManager : SceneSingleton<LoadManager>
{
    public const string NodeName = "LoadManager";
    public const float FillSeconds = 10f;
    public const float HandOverDelay = 0.1f;
    public const float PollSeconds = 0.5f;

    public Text gameStartLoadText = null!;
    public ProgressBar gameStartLoad = null!;
    public LoadingType curType;
    public StepHandle? SyncLoad;

    StepHandle? startGame;
    float timer;
    float waitTimer;

    protected override bool WantsUpdate => false;

    protected override void Created()
    {
        gameStartLoadText ??= Node.Get<Text>("LoadText");
        gameStartLoad ??= Node.Get<ProgressBar>("LoadBar");
    }

    /// <summary>Whether the loading screen is still up.</summary>
    public bool IsShowing => Node.ActiveSelf;

    public static string PhaseText(LoadingType type) => type == LoadingType.SongLoad ? "音乐资源准备中" : "资源准备中";

    public void ShowLoadType(LoadingType type)
    {
        curType = type;
        gameStartLoadText.Content = PhaseText(type);
        // Once the hand-over is under way its own wait drives the bar.
        if (!IsShowing || Host is null || startGame is { IsRunning: true }) return;
        SyncLoad?.Stop();
        SyncLoad = StartStep(Progress());
    }

    IEnumerator Progress()
    {
        while (true)
        {
            timer += Host!.Time.DeltaTime / FillSeconds;
            Show(timer);
            if (timer >= 1f)
            {
                HideHandler();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Adds to the bar (download and decode progress).</summary>
    public void ShowLoadProgress(float delta)
    {
        if (!IsShowing || !(delta > 0)) return;
        timer = Math.Min(timer + delta, 1f);
        Show(timer);
    }

    void Show(float value)
    {
        gameStartLoad.Value = value;
        gameStartLoadText.Content = PhaseText(curType) + " " + (Math.Min(value, 1f) * 100f).ToString("0.##", CultureInfo.InvariantCulture) + "%";
    }

    public void HideLoadType(LoadingType type)
    {
        if (!IsShowing) return;
        curType = type;
        switch (type)
        {
            case LoadingType.SongLoad:
                GameplayConstants.isSongLoad = true;
                HideHandler();
                break;
            case LoadingType.NetworkLoad:
                GameplayConstants.isNetworkLoad = true;
                break;
            case LoadingType.ConfigLoad:
                GameplayConstants.isConfigLoad = true;
                if (!GameplayConstants.Release) HideHandler();
                break;
        }
    }

    /// <summary>Stops the bar and starts waiting for the first level; one such wait at a time.</summary>
    public void HideHandler()
    {
        SyncLoad?.Stop();
        SyncLoad = null;
        if (startGame is { IsRunning: true } || !IsShowing || Host is null) return;
        startGame = StartStep(StartGame());
    }

    IEnumerator StartGame()
    {
        yield return Wait.Seconds(HandOverDelay);
        while (true)
        {
            float waited = 0;
            while (waited < PollSeconds - 1e-5f)
            {
                // In release mode the level's readiness is the signal: a clip that lands between
                // two polls opens the level on its frame instead of up to half a second later.
                if (GameplayConstants.Release && ScenesManager.CanEnterGame()) break;
                float dt = Host!.Time.DeltaTime;
                waited += dt;
                waitTimer += dt;
                if (waitTimer >= 1f) waitTimer = 0;
                if (GameplayConstants.Release) Show(waitTimer);
                yield return null;
            }
            if (!GameplayConstants.Release || ScenesManager.CanEnterGame())
            {
                Close();
                MainScene.Instance?.StartFillGameHandler();
                yield break;
            }
        }
    }

    void Close()
    {
        SyncLoad?.Stop();
        SyncLoad = null;
        var node = Node;
        Host?.Log.Info("Loading screen hands over to the first level");
        node.SetActive(false);
    }

    /// <summary>The loading screen's tree: the warm sky, a turning record, the title, the bar and its text.</summary>
    public static Node Build()
    {
        var root = new Node(NodeName, Design.Width, Design.Height) { Position = Design.Center };
        root.Add(ShellTheme.Background("Background"));
        // Eats clicks so nothing below the loading screen reacts.
        var blocker = root.Add(Ui.Node("Blocker", 0, 0, Design.Width, Design.Height));
        blocker.AddComponent(new Image { Color = Color.Transparent, RaycastTarget = true });

        var record = root.Add(ShellTheme.Record("Record", 0, -180, 380, ShellTheme.Red, ""));
        record.AddComponent(new Spin { DegreesPerSecond = 72 });
        root.Add(ShellTheme.Title("Title", "猜歌达人", 0, 120, 600, 110, 84));
        root.Add(Ui.Label("Slogan", "听前奏 · 猜歌名 · 赢红包", 0, 210, 600, 50, 34, ShellTheme.Cream));

        root.Add(ShellTheme.Bar("LoadBar", 0, 430, 560, 40, out _));
        var text = root.Add(Ui.Label("LoadText", PhaseText(LoadingType.ConfigLoad), 0, 490, 600, 50, 30, Color.White));
        text.TextOf().ShadowColor = new Color(120, 40, 40, 120);
        root.Add(Ui.Label("Notice", "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。", 0, 590, 680, 40, 20, new Color(255, 255, 255, 200)));
        root.AddComponent(new LoadManager());
        return root;
    }
}
