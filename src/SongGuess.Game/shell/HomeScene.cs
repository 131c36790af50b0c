using System.Collections;
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Economy;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Shell;

/// <summary>
/// The launcher ("Home"): asks for privacy consent and, meanwhile, loads the main scene in the
/// background with activation held back. Play with consent fills the bar and lets the main scene
/// take over. Once consent was given the launcher remembers it and goes on by itself next time.
/// </summary>
public sealed class HomeScene : Component
{
    public const string NodeName = "Home";
    public const string PlayButtonName = "PlayButton";
    public const string ToggleName = "PrivacyToggle";
    public const string PolicyLinkName = "PrivacyLink";
    public const string AgreementLinkName = "AgreementLink";
    public const string ConsentTip = "请同意隐私政策";
    /// <summary>Consent given on an earlier launch.</summary>
    public const string ConsentKey = "Privacy_Agreed";
    public const int TargetFrameRate = 60;

    public Toggle privacyToggle = null!;
    public Button playButton = null!;
    public ProgressBar progress = null!;
    public Node progressGroup = null!;

    SceneLoad? load;
    StepHandle? entering;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        privacyToggle = Node.Get<Toggle>(ToggleName);
        playButton = Node.Get<Button>(PlayButtonName);
        progress = Node.Get<ProgressBar>("LaunchBar");
        progressGroup = Node.Child("LaunchBar");
        // The frame rate target is the window's (60 Hz); nothing to set here.
    }

    protected override void Start()
    {
        playButton.OnClick.AddListener(Play);
        Node.Get<Button>(PolicyLinkName).OnClick.AddListener(OpenPolicy);
        Node.Get<Button>(AgreementLinkName).OnClick.AddListener(OpenAgreement);
        var prefs = GameServices.Instance.Prefs;
        StartStep(BeginLoad());
        if (prefs.GetInt(ConsentKey, 0) == 1)
        {
            privacyToggle.SetIsOnWithoutNotify(true);
            Play();
        }
    }

    IEnumerator BeginLoad()
    {
        // Let the launcher show its first frame before the heavy work starts.
        yield return null;
        load = GameBoot.LoadMainScene(Host!);
    }

    public void Play()
    {
        if (entering is { IsRunning: true }) return;
        if (!privacyToggle.IsOn)
        {
            RedPacketTipsManager.Instance.ShowTips(ConsentTip);
            // A little shake points the player at the box to tick.
            var row = privacyToggle.Node.Parent!;
            row.KillTweens();
            row.X = 0;
            row.Sequence().Append(row.MoveXTo(-14, 0.05f)).Append(row.MoveXTo(14, 0.1f)).Append(row.MoveXTo(-8, 0.08f)).Append(row.MoveXTo(0, 0.05f));
            return;
        }
        GameServices.Instance.Prefs.SetInt(ConsentKey, 1);
        playButton.Node.SetActive(false);
        privacyToggle.Interactable = false;
        progressGroup.SetActive(true);
        entering = StartStep(Enter());
    }

    IEnumerator Enter()
    {
        while (load is null) yield return null;
        float shown = 0;
        bool followed = false;
        while (!load.isDone && load.progress < 0.9f)
        {
            shown = load.progress;
            progress.Value = shown;
            followed = true;
            yield return null;
        }
        // A bar that followed the load goes on from where the load got to, not from a frame before.
        if (followed) shown = MathF.Max(shown, MathF.Min(load.progress, 0.9f));
        while (shown < 1f)
        {
            shown += Host!.Time.DeltaTime;
            progress.Value = shown;
            yield return null;
        }
        load.allowSceneActivation = true;
    }

    // The policy pages live on the build's web host; without one the launcher shows our own text.
    void OpenPolicy() => PolicySheet.Open(Node, privacy: true);

    void OpenAgreement() => PolicySheet.Open(Node, privacy: false);

    /// <summary>The launcher's tree.</summary>
    public static Node Build()
    {
        var root = new Node(NodeName, Design.Width, Design.Height) { Position = Design.Center };
        root.Add(ShellTheme.Background("Background"));

        var record = root.Add(ShellTheme.Record("Record", 0, -260, 440, ShellTheme.Red, ""));
        record.AddComponent(new Spin { DegreesPerSecond = 60 });
        // Little notes floating up and down around the record.
        string[] notes = ["♪", "♫", "♩", "♬"];
        Vector2[] at = [new(-250, -420), new(250, -380), new(-230, -80), new(240, -60)];
        for (int i = 0; i < notes.Length; i++)
        {
            var n = root.Add(Ui.Label("Note" + i, notes[i], at[i].X, at[i].Y, 90, 90, 70, i % 2 == 0 ? ShellTheme.Gold : Color.White));
            float y = at[i].Y - 30, seconds = 1.2f + 0.2f * i;
            n.OnStart(note => note.MoveYTo(y, seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
        }

        root.Add(ShellTheme.Title("Title", "猜歌达人", 0, 60, 640, 120, 96));
        root.Add(Ui.Label("Slogan", "听旋律猜歌名，边玩边领红包", 0, 160, 640, 50, 34, ShellTheme.Cream));

        root.Add(ShellTheme.Glow("PlayGlow", 0, 340, 480, 170));
        root.Add(ShellTheme.FatButton(PlayButtonName, "开始游戏", 0, 340, 440, 130, ShellTheme.GreenTop, ShellTheme.GreenBottom, 54));

        var bar = root.Add(ShellTheme.Bar("LaunchBar", 0, 340, 520, 40, out _));
        bar.Add(Ui.Label("Text", "正在进入游戏…", 0, 56, 520, 44, 30, Color.White));
        bar.SetActive(false);

        // Consent row: a round check box, the sentence, and the links to the agreement and the policy.
        var row = root.Add(Ui.Node("Consent", 0, 500, 680, 70));
        var toggleNode = row.Add(Ui.Node(ToggleName, -300, 0, 56, 56));
        toggleNode.AddComponent(new Image { Color = ShellTheme.Cream, Shape = ImageShape.Circle, OutlineColor = ShellTheme.Brown, OutlineWidth = 3 });
        var check = toggleNode.Add(Ui.Circle("Checkmark", 0, 0, 34, ShellTheme.GreenBottom));
        check.GetComponent<Image>()!.RaycastTarget = false;
        var toggle = toggleNode.AddComponent(new Toggle { Checkmark = check });
        toggle.SetIsOnWithoutNotify(false);
        row.Add(Ui.Label("Agree", "我已阅读并同意", -172, 0, 190, 56, 27, Color.White));
        Link(row, AgreementLinkName, "《用户协议》", 8);
        row.Add(Ui.Label("And", "和", 104, 0, 30, 56, 27, Color.White));
        Link(row, PolicyLinkName, "《隐私政策》", 202);

        root.Add(Ui.Label("Notice", "适度游戏益脑，沉迷游戏伤身，合理安排时间，享受健康生活", 0, 590, 680, 40, 20, new Color(255, 255, 255, 210)));
        root.Add(PolicySheet.Build());
        root.AddComponent(new HomeScene());
        return root;
    }

    static void Link(Node row, string name, string label, float x)
    {
        var link = row.Add(Ui.Node(name, x, 0, 170, 56));
        link.AddComponent(new Image { Color = Color.Transparent });
        link.AddComponent(new Button());
        var text = link.Add(Ui.Label("Text", label, 0, 0, 170, 56, 27, ShellTheme.Gold));
        text.TextOf().Bold = true;
        link.Add(Ui.Panel("Underline", 0, 21, 150, 3, ShellTheme.Gold)).GetComponent<Image>()!.RaycastTarget = false;
    }
}

/// <summary>A scene being made in the background; it takes over only once activation is allowed.</summary>
public sealed class SceneLoad
{
    public float progress;
    public bool isDone;
    public bool allowSceneActivation;
}
