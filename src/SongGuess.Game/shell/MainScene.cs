using System.Collections;
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Analytics;
using SongGuess.Game.Economy;
using SongGuess.Game.Settle;

namespace SongGuess.Game.Shell;

/// <summary>
/// The main screen: the level the player is on, the start button that opens it, and the ways to
/// the ranking and the settings. Transparent while the game screen is up.
/// </summary>
public sealed class MainScene : SceneSingleton<MainScene>
{
    public const string NodeName = "MainScreen";
    public const string StartButtonName = "StartButton";
    public const string StartGameEvent = "Start_Game";
    public const string FirstOpenKey = "User_First_Open";
    public const string RetryLaterTip = "请稍后重试";

    public CanvasGroup CanvasGroup = null!;
    public Node SettingPopup = null!;
    public Node CashTips = null!;
    public Button SettingBtn = null!;
    public Button startFillGame = null!;
    public Text Level = null!;
    public Node WheelButton = null!;
    public Node CashBar = null!;
    public Node HeadEffect = null!;
    public CongratulationsWindowData congratulationsWindowData = null!;
    public bool isFirst;


    protected override void Created()
    {
        CanvasGroup = Node.GetOrAddComponent<CanvasGroup>();
        SettingPopup = Node.Child("SettingPopup");
        CashTips = Node.Child("CashTips");
        SettingBtn = Node.Get<Button>("SettingBtn");
        startFillGame = Node.Get<Button>(StartButtonName);
        Level = Node.Get<Text>("Level");
        WheelButton = Node.Child("WheelButton");
        CashBar = Node.Child("CashBar");
        HeadEffect = Node.Child("HeadEffect");
    }

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        Main.instance?.Subscribe(UpdateShow);
        startFillGame.OnClick.AddListener(StartFillGameHandler);
        SettingBtn.OnClick.AddListener(SettingPopupSwitch);
        Node.Get<Button>("RankBtn").OnClick.AddListener(RankBtnHandler);
        Node.Get<Button>("SettingPopup/CloseBtn").OnClick.AddListener(SettingPopupSwitch);
        congratulationsWindowData = new CongratulationsWindowData(OpenUpgradeHandler);
        UpdateShow();
        // A start that skipped the launcher's consent asks for it here, before the cash features open.
        if (!StartWindow.Agreed) Node.Get<StartWindow>(StartWindow.NodeName).Show();
    }

    /// <summary>Re-enables the start button and shows the level the player is on.</summary>
    public void UpdateShow()
    {
        startFillGame.Interactable = true;
        Level.Content = string.Format("Level.{0}", Main.instance?.reallevelId ?? 1);
        WheelButton.SetActive(LuckyWheelShown);
        CashBar.SetActive(GameplayConstants.Release && GameplayConstants.isOpenRedEnvelope && !GlobalRedPacketManager.isOldPacketPlayer());
    }

    /// <summary>
    /// The lucky wheel is the first generation's: its login says how many spins are left. A
    /// second-generation player has no count of them (and the phone wheel instead), so no entry.
    /// </summary>
    static bool LuckyWheelShown => GameplayConstants.isOpenWheel && GameplayConstants.Release && GlobalRedPacketManager.isOldPacketPlayer();

    public void Show() => UpdateShow();

    /// <summary>A second-generation player's reward login: the cash bar and its hint.</summary>
    public void ShowCashEntries()
    {
        CashBar.SetActive(GameplayConstants.Release && GameplayConstants.isOpenRedEnvelope);
        CashTips.SetActive(true);
        WheelButton.SetActive(false);
        Economy.CashEntries.AddTo(Node);
    }

    /// <summary>A first-generation player's reward login: the wheel as configured, no cash hint.</summary>
    public void ShowLegacyEntries(bool wheel)
    {
        WheelButton.SetActive(wheel);
        CashTips.SetActive(false);
    }

    /// <summary>The head area after the goal notice: the cash bar shows the latest balance and picture.</summary>
    public void RefreshHead() => CashBar.GetComponent<Settle.CashBar>()?.Refresh();

    public void StartError() => startFillGame.Interactable = true;

    public void SetState(bool visible)
    {
        CanvasGroup.Alpha = visible ? 1f : 0f;
        // A transparent screen must not take the clicks meant for the game screen.
        CanvasGroup.Interactable = visible;
        CanvasGroup.BlocksRaycasts = visible;
    }

    public void StartFillGameHandler()
    {
        HeadEffect.SetActive(false);
        if (!isFirst)
        {
            isFirst = true;
            RedManager.ShowRed();
            AdManager.Instance.showBannerAd();
        }
        var main = Main.instance;
        if (main is null) return;
        if (main.IsNewUserType())
        {
            UIManager.Instance?.ShowWindow(WindowType.EndWindow);
            return;
        }
        DataTrackingManager.Instance.trackEvent(StartGameEvent);
        if (main.LevelLives())
        {
            startFillGame.Interactable = false;
            ScenesManager.Instance?.OpenFillGameScene(StartError);
        }
        else UIManager.Instance?.ShowWindow(WindowType.BuyLivesWindow);
    }

    public void SettingPopupSwitch()
    {
        bool open = !SettingPopup.ActiveSelf;
        SettingPopup.SetActive(open);
        if (open)
        {
            SettingPopup.GetComponent<SettingPopup>()?.Refresh();
            SettingPopup.SetAsLastSibling();
            SettingPopup.Scale = new Vector2(0.6f, 0.6f);
            SettingPopup.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
        }
    }

    public void InitHead()
    {
        var prefs = GameServices.Instance.Prefs;
        if (prefs.HasKey(FirstOpenKey)) return;
        HeadEffect.SetActive(true);
        prefs.SetInt(FirstOpenKey, 1);
    }

    public void OpenUpgradeHandler() => Main.instance?.Upgrade();

    public void RankBtnHandler()
    {
        if (GameplayConstants.PlayId == -1) RedPacketTipsManager.Instance.ShowTips(RetryLaterTip);
        else UIManager.Instance?.ShowWindow(WindowType.RankWindow);
    }

    public void FameBtnHandler() => UIManager.Instance?.ShowWindow(WindowType.FameWindow);
    public void PetBtnHandler() => UIManager.Instance?.ShowWindow(WindowType.PetWindow);

    /// <summary>Back to the launcher.</summary>
    public void OtherButtonHandler() => GameBoot.ReturnToLauncher();

    /// <summary>The main screen's tree.</summary>
    public static Node Build()
    {
        var root = new Node(NodeName, Design.Width, Design.Height) { Position = Design.Center };
        root.Add(ShellTheme.Background("Background"));

        // Top bar: head picture, lives, coins, settings; the online reward below it.
        var head = root.Add(Ui.Circle("Head", -300, -560, 96, ShellTheme.Cream));
        head.GetComponent<Image>()!.OutlineColor = ShellTheme.Gold;
        head.GetComponent<Image>()!.OutlineWidth = 5;
        head.Add(Ui.Circle("Face", 0, 4, 70, Color.FromHex(0xFFC7A0)));
        head.Add(Ui.Label("Initial", "我", 0, 4, 70, 60, 36, ShellTheme.Brown));
        var effect = root.Add(Ui.Circle("HeadEffect", -300, -560, 124, new Color(255, 230, 120, 90)));
        effect.GetComponent<Image>()!.RaycastTarget = false;
        effect.OnStart(n => n.ScaleTo(new Vector2(1.15f, 1.15f), 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
        effect.SetActive(false);

        root.Add(BuyLivesBar.Build("LivesBar", -110, -560));
        root.Add(BuyCoinsBar.Build("CoinsBar", 132, -560));
        root.Add(ShellTheme.FatButton("SettingBtn", "设置", 304, -560, 92, 72, ShellTheme.YellowTop, ShellTheme.YellowBottom, 28));
        root.Add(OnlineRewardBtn.Build("OnlineRewardBtn", 290, -430));

        root.Add(ShellTheme.Title("Title", "猜歌达人", 0, -388, 420, 88, 80));
        root.Add(Ui.Label("Slogan", "听一段旋律，猜出歌名", 0, -322, 600, 44, 32, ShellTheme.Cream));
        root.Add(Song.PaoMaDengManager.Build(0, -262));

        // The four song types on spinning discs, the one in use in the middle; a swipe picks another.
        root.Add(SongHomeManager.Build(0, -30));
        root.Add(SelectBtn.Build(0, 205));

        var ribbon = root.Add(Ui.Panel("LevelRibbon", 0, 290, 360, 84, ShellTheme.Red, 42));
        ribbon.GetComponent<Image>()!.OutlineColor = ShellTheme.Gold;
        ribbon.GetComponent<Image>()!.OutlineWidth = 5;
        var level = root.Add(Ui.Label("Level", "Level.1", 0, 290, 340, 80, 46, Color.White));
        level.TextOf().Bold = true;

        // The bottom strip stays free for the banner ad.
        root.Add(ShellTheme.Glow("StartGlow", 0, 410, 480, 170));
        root.Add(ShellTheme.FatButton(StartButtonName, "开始猜歌", 0, 410, 440, 130, ShellTheme.GreenTop, ShellTheme.GreenBottom, 54));

        root.Add(ShellTheme.FatButton("RankBtn", "排行榜", 0, 515, 260, 90, Color.FromHex(0x9FD8FF), Color.FromHex(0x4C8BF5), 36));
        var wheel = root.Add(ShellTheme.FatButton("WheelButton", "转盘", -290, -430, 110, 110, Color.FromHex(0xFFB3D1), Color.FromHex(0xF05A8C), 30));
        var wheelDot = wheel.Add(Ui.Circle("redTips", 42, -42, 26, Color.FromHex(0xFF2D2D)));
        wheelDot.GetComponent<Image>()!.OutlineColor = Color.White;
        wheelDot.GetComponent<Image>()!.OutlineWidth = 2;
        wheelDot.GetComponent<Image>()!.RaycastTarget = false;
        wheelDot.SetActive(false);
        wheel.AddComponent(new WheelButton { redTips = wheelDot });
        wheel.SetActive(false);
        // The cash bar sits centred under the top bar, between the wheel and the online reward.
        root.Add(Settle.CashBar.Build("CashBar", 0, -474)).SetActive(false);
        var tips = root.Add(Ui.Node("CashTips", 0, -420, 10, 10));
        tips.SetActive(false);

        root.Add(PhoneWheel.PhoneWheelManager.Build());
        root.Add(BuildSettingPopup());
        root.Add(StartWindow.Build());
        root.AddComponent(new MainScene());
        return root;
    }

    static Node BuildSettingPopup()
    {
        var popup = Ui.Node(Shell.SettingPopup.NodeName, 0, -100, 520, 460);
        var dim = popup.Add(Ui.Node("Dim", 0, 100, Design.Width, Design.Height));
        dim.AddComponent(new Image { Color = ShellTheme.Dim });
        popup.Add(ShellTheme.Card("Card", 0, 0, 520, 500));
        var title = popup.Add(Ui.Label("Title", "设置", 0, -182, 400, 70, 48, ShellTheme.Brown));
        title.TextOf().Bold = true;
        foreach (var (name, label, y) in new[] { ("SoundBtn", Shell.SettingPopup.SoundOn, -72f), ("MusicBtn", Shell.SettingPopup.MusicOn, 48f) })
        {
            var button = popup.Add(ShellTheme.FatButton(name, label, 0, y, 360, 96, ShellTheme.YellowTop, ShellTheme.YellowBottom, 38));
            button.Child("Text").X = 30;
            button.Add(Ui.Node("Icon", -118, 0, 60, 60)).AddComponent(new Image { RaycastTarget = false });
        }
        popup.Add(ShellTheme.FatButton("CloseBtn", "关闭", 0, 168, 240, 80, ShellTheme.GreenTop, ShellTheme.GreenBottom, 34));
        popup.AddComponent(new SettingPopup());
        popup.SetActive(false);
        return popup;
    }
}
