using System.Collections;
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Storage;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;
using SongGuess.Game.Net;
using SongGuess.Game.PhoneWheel.I18;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.PhoneWheel;

/// <summary>
/// The phone-prize wheel's entry point on the main screen: started once after the reward login,
/// it fetches the wheel's state, keeps the local draw counters, drives the entry button and its
/// badge, and owns the module's own message client.
/// </summary>
public sealed class PhoneWheelManager : SceneSingleton<PhoneWheelManager>
{
    public const string NodeName = "PhoneWheel";
    public const string InfoReply = "PhoneWheelGCData_Draw_Info_List";
    public const string SurplusKey = "surplusDrawNum", FreeKey = "freeDrawNum";
    public const string AdTaskKey = "AdTaskCount", RedTaskKey = "RedTaskCount", AdTimeKey = "AdTaskTime", RedTimeKey = "RedTaskTime";
    public const string DrawPlacement = "PhoneWheelDraw";
    public const int GamePassMax = 5;
    const float InfoRetrySeconds = 5f;

    // The counts are kept per run of the game (its singleton scope), not per process: two games
    // in one process (tests) must not count into each other.
    sealed class Counts
    {
        public readonly TaskCount Ad = new(1, AdTaskKey, AdTimeKey), Red = new(2, RedTaskKey, RedTimeKey);
        public int GamePass;
        public string GamePassTime = "";
    }

    /// <summary>A task counted here (videos watched, red packets opened) until the server has it.</summary>
    sealed class TaskCount(int taskID, string countKey, string timeKey)
    {
        public readonly int TaskID = taskID;
        public readonly string CountKey = countKey, TimeKey = timeKey;
        public int Count;
        public string Time = "";
        // The part of the count on its way to the server. The count itself is kept (and saved)
        // until the server has answered for it, so a lost send goes again instead of losing the videos.
        public int Sent;
    }

    static Counts Local => SingletonScope.Current.GetOrCreate(static () => new Counts());

    public static int AdTaskCount => Local.Ad.Count;
    public static int RedTaskCount => Local.Red.Count;
    public static string AdTaskTime => Local.Ad.Time;
    public static string RedTaskTime => Local.Red.Time;
    public static int GamePassCount { get => Local.GamePass; set => Local.GamePass = value; }
    public static string GamePassTime { get => Local.GamePassTime; set => Local.GamePassTime = value; }

    public bool isInit;
    public long userID;
    public string userType = "";
    public int totalRewardNum, rewardNum, curRewardNum, totalSignCount;
    public bool isSign;
    public string tip = "", phoneModel = "";
    public DrawTemplate[] drawTemplate = [];
    public DrawTaskTemplate[] taskTemplate = [];
    public SignTemplate[] signTemplate = [];
    public int freeDrawNum;
    public bool taskState;

    public Node WheelBtn = null!;
    public Node redtips = null!;
    public Text surplusDrawNumText = null!;
    public Tween? redtipsAnim;
    public PhoneWheelWindow PhoneWheelWindow = null!;
    public Action? showCallBack, closeCallBack;

    int surplusDrawNum;
    StepHandle? infoRequest;
    PhoneWheelMessageClient? client;

    Localization? texts;

    /// <summary>The wheel's language tables; a run without the platform (the test game) reads them from its own files.</summary>
    public Localization Texts => PlatformServices.IsInstantiated() ? Localization.Instance
        : texts ??= new Localization(new I18n.TextTableSource(GameServices.Instance.Files, Prefs, () => "zh", Log));

    IPreferences Prefs => GameServices.Instance.Prefs;
    Logger Log => Host?.Log ?? RunLog.Current;
    TimeProvider Clock => GameServices.Current?.Clock ?? TimeProvider.System;

    /// <summary>Draw chances earned by playing; writing saves them.</summary>
    public int SurplusDrawNum
    {
        get => surplusDrawNum;
        set
        {
            surplusDrawNum = Math.Max(0, value);
            Prefs.SetInt(SurplusKey, surplusDrawNum);
        }
    }

    public PhoneWheelMessageClient Client => client ??= MakeClient();

    PhoneWheelMessageClient MakeClient()
    {
        var net = new PhoneWheelBaseNetworkManager(new NetServices(log: Log,
            deviceUdid: () => PlatformServices.IsInstantiated() ? GameUtils.GetUDID() : "",
            gamePackage: () => PlatformServices.IsInstantiated() ? PlatformServices.Instance.Settings.PackageName : ""));
        return new PhoneWheelMessageClient(net) { ShowTip = t => RedPacketTipsManager.Instance.ShowTips(t) };
    }

    protected override void Created()
    {
        WheelBtn = Node.Child("WheelBtn");
        redtips = WheelBtn.Child("redtips");
        surplusDrawNumText = redtips.Get<Text>("Num");
        PhoneWheelWindow = Node.Get<PhoneWheelWindow>(PhoneWheelWindow.NodeName);
        Client.Handlers.AddHandler<PhoneWheelGCData_Draw_Info_List>(InfoReply, Send_Draw_InfoHandler);
        WheelBtn.GetComponent<Button>()!.OnClick.AddListener(OpenWheelWindow);
        PhoneWheelWindow.InitAction(ADCall);
        InitTaskTime();
        showCallBack ??= RedTipsState;
        closeCallBack ??= RedTipsState;
        WheelBtn.SetActive(false);
    }

    void InitTaskTime()
    {
        var now = Clock.GetLocalNow().DateTime;
        var local = Local;
        foreach (var task in (ReadOnlySpan<TaskCount>)[local.Ad, local.Red])
        {
            task.Count = Restore(task.CountKey, task.TimeKey, now, out task.Time);
            task.Sent = 0;
        }
        GamePassCount = 0;
        surplusDrawNum = Prefs.GetInt(SurplusKey, 0);
        freeDrawNum = Prefs.HasKey(FreeKey) ? 0 : 1;
    }

    // A count saved on an earlier calendar day is reset.
    int Restore(string countKey, string timeKey, DateTime now, out string time)
    {
        time = Prefs.GetString(timeKey, GameUtils.TimeFormat(now));
        if (GameUtils.TryParseTime(time, out var saved) && saved.Date == now.Date) return Prefs.GetInt(countKey, 0);
        Prefs.SetInt(countKey, 0);
        return 0;
    }

    /// <summary>Starts the module for a player once: asks for the wheel's state every few seconds until it comes.</summary>
    public void Init(long userID, string url, string userType)
    {
        if (isInit || infoRequest is not null) return;
        this.userID = userID;
        this.userType = userType ?? "";
        Client.Url = url ?? "";
        infoRequest = StartStep(AskForState());
    }

    IEnumerator AskForState()
    {
        var wait = Wait.Seconds(InfoRetrySeconds);
        while (!isInit)
        {
            var language = Texts.CurrentLanguage == LanguageEnum.ChineseSimplified ? 0 : 1;
            Client.SendMessage(new PhoneWheelCGData_Draw_Info_List { userID = userID, language = language, userType = userType });
            yield return wait;
        }
    }

    public void Send_Draw_InfoHandler(PhoneWheelGCData_Draw_Info_List msg)
    {
        // On a slow link the state is asked for again before the first answer comes; an answer
        // arriving after the wheel is set up was made before the draws, sign-ins and task
        // updates since, and would put them back.
        if (isInit)
        {
            Log.Info("The phone wheel's state came again after it was set up; the later answer is left");
            return;
        }
        infoRequest?.Stop();
        infoRequest = null;
        isInit = true;
        totalRewardNum = Math.Max(100, msg.totalRewardNum);
        drawTemplate = msg.drawTemplate ?? [];
        taskTemplate = msg.taskTemplate ?? [];
        signTemplate = msg.signTemplate ?? [];
        rewardNum = msg.rewardNum;
        totalSignCount = msg.totalSignCount;
        isSign = msg.isSign;
        tip = msg.tip ?? "";
        phoneModel = msg.phoneModel ?? "";
        PhoneWheelWindow.Init();
        Show();
    }

    protected override void Update(float dt)
    {
        client?.Update();
        if (!isInit) return;
        if (taskRetryWait > 0) taskRetryWait -= dt;
        SendTaskCount(Local.Ad);
        SendTaskCount(Local.Red);
        if (GamePassCount >= GamePassMax)
        {
            SurplusDrawNum += GamePassCount / GamePassMax;
            GamePassCount %= GamePassMax;
            SurplusDrawNumRefresh();
            RedTipsState();
        }
    }

    public static void GamePass() => GamePassCount++;

    public static void ADTask() => Count(Local.Ad);

    public static void RedTask() => Count(Local.Red);

    static void Count(TaskCount task)
    {
        task.Count++;
        var prefs = GameServices.Instance.Prefs;
        prefs.SetInt(task.CountKey, task.Count);
        task.Time = GameUtils.TimeFormat((GameServices.Current?.Clock ?? TimeProvider.System).GetLocalNow().DateTime);
        prefs.SetString(task.TimeKey, task.Time);
    }

    const string TaskUpdateReply = "PhoneWheelGCData_Draw_Update_Task";

    /// <summary>Seconds before a lost task count is sent again.</summary>
    public const float TaskRetrySeconds = 5f;
    float taskRetryWait;

    void SendTaskCount(TaskCount task)
    {
        if (task.Sent > 0 && !Client.Pending.Contains(TaskUpdateReply))
        {
            // Nothing of this kind on its way any more, and no answer came: the send was lost.
            task.Sent = 0;
            taskRetryWait = TaskRetrySeconds;
            Log.Warning($"The phone wheel's task {task.TaskID} count was not answered; it goes again in {TaskRetrySeconds:0} s");
        }
        if (task.Count <= 0 || task.Sent > 0 || taskRetryWait > 0) return;
        if (PhoneWheelWindow.DrawUpdateTask(task.TaskID, task.Count)) task.Sent = task.Count;
        else
        {
            // The task is finished or unknown: its count has nothing left to do.
            task.Count = 0;
            Prefs.SetInt(task.CountKey, 0);
        }
    }

    /// <summary>The server counted what was sent for the task: that part of the count is done.</summary>
    public void TaskCountAnswered(int taskID)
    {
        var task = taskID == 1 ? Local.Ad : taskID == 2 ? Local.Red : null;
        if (task is null) return;
        task.Count = Math.Max(0, task.Count - task.Sent);
        task.Sent = 0;
        Prefs.SetInt(task.CountKey, task.Count);
    }

    public void SetWheelShowCallBack(Action call) => showCallBack = call;
    public void SetWheelCloseCallBack(Action call) => closeCallBack = call;

    public void Show()
    {
        RedTipsState();
        WheelBtn.SetActive(true);
    }

    public void Hide()
    {
        WheelBtn.SetActive(false);
        PhoneWheelWindow.CloseWheelWindow();
    }

    public void OpenWheelWindow() => PhoneWheelWindow.ShowWheelWindow();

    public void SurplusDrawNumRefresh() => PhoneWheelWindow.SurplusDrawNumRefresh();

    public void RedTipsState()
    {
        bool show = surplusDrawNum > 0 || freeDrawNum > 0 || taskState;
        surplusDrawNumText.Content = (freeDrawNum > 0 ? freeDrawNum : surplusDrawNum).ToString(CultureInfo.InvariantCulture);
        redtips.SetActive(show);
        if (show) (redtipsAnim ??= Shake()).Play();
        else
        {
            redtipsAnim?.Pause();
            WheelBtn.Rotation = 0;
        }
    }

    // The badge's shake: a few swings and a pause, for ever; made once the button is on screen.
    Tween Shake()
    {
        var seq = WheelBtn.Sequence();
        foreach (var angle in new[] { -30f, 15f, -30f, 15f, -30f, 15f, -11f }) seq.Append(WheelBtn.RotateTo(angle, 0.2f));
        seq.Append(WheelBtn.RotateTo(0f, 0.1f)).AppendInterval(1f).SetLoops(-1, LoopType.Restart);
        return seq;
    }

    /// <summary>A draw paid by a chance: a rewarded video first.</summary>
    public void ADCall(Action call) => PuzzleADManager.Instance.ShowRewardVideo(DrawPlacement, call, true);

    public void RestFreeDrawNum()
    {
        freeDrawNum = 0;
        Prefs.SetInt(FreeKey, 0);
    }

    /// <summary>A free draw whose answer was lost is the player's again.</summary>
    public void GiveFreeDrawBack()
    {
        freeDrawNum = 1;
        Prefs.DeleteKey(FreeKey);
    }

    /// <summary>The main screen's part: the entry button with its badge, and the hidden window.</summary>
    public static Node Build()
    {
        var root = new Node(NodeName, Design.Width, Design.Height);
        var btn = root.Add(ShellTheme.FatButton("WheelBtn", "抽手机", 290, 290, 110, 110, Color.FromHex(0x9FD8FF), Color.FromHex(0x4C8BF5), 28));
        var dot = btn.Add(Ui.Circle("redtips", 42, -42, 36, Color.FromHex(0xFF2D2D)));
        dot.GetComponent<Image>()!.RaycastTarget = false;
        dot.GetComponent<Image>()!.OutlineColor = Color.White;
        dot.GetComponent<Image>()!.OutlineWidth = 2;
        dot.Box("Num", 36, 36).Label("1", 22, Color.White, bold: true);
        dot.SetActive(false);
        root.Add(PhoneWheelWindow.Build());
        root.AddComponent(new PhoneWheelManager());
        return root;
    }
}
