/*
 * Shows the player's balance history. On opening, the window sends a CGMoneyRecord request and
 * shows a loading text; ReceiveRecord turns the reply into finished Row texts, then adds one list
 * entry per row. The pooled Red2CashRecordListItem holds no record itself: BlindUI looks up the
 * open window and reads the row at its entry's index. Rows and list entries must therefore stay
 * equal in number and order. OnClose empties the list and takes the reply handler off again.
 */
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Shell;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>Names of the balance history's record types.</summary>
public static class MoneyRecordNames
{
    /// <summary>
    /// Position of the withdrawal entry in Names; Describe also uses it to choose the minus sign
    /// and the green colour.
    /// </summary>
    public const int Withdrawal = 7;

    /// <summary>
    /// The position is the record type, so entries may only be appended: inserting one would rename
    /// every type after it. The blank at 0 keeps type 1 at index 1 and is not handed out by
    /// GetRecordDesc.
    /// </summary>
    static readonly string[] Names =
    [
        "", "关卡红包", "双倍关卡红包", "签到", "双倍签到", "提现机会转盘抽奖", "首页转盘抽奖", "提现到账", "红包雨", "双倍红包雨",
        "泡泡红包", "双倍泡泡红包", "广告红包", "任务", "任务", "时刻签到", "倒计时红包", "宝箱红包", "双倍宝箱红包", "双倍任务",
        "双倍任务", "双倍时刻签到", "双倍倒计时红包",
    ];

    /// <summary>
    /// Types 1 to 22 have names; 0, negative numbers and 23 upwards give "其它".
    /// </summary>
    public static string GetRecordDesc(int recordType) => recordType >= 1 && recordType < Names.Length ? Names[recordType] : "其它";
}

/// <summary>The balance history, newest first, in a pooled list that stays light however long it grows.</summary>
[AutoPlayPress("BackBtn")]
public sealed class Red2CashRecordWindow : WindowBase<Red2CashRecordWindowCtrl>
{
    public const float RowLength = 170;
    public const float RowWidth = 1080;
    public const string DateFormat = "yyyy-M-d HH:mm:ss";

    /// <summary>One record as shown, worked out once when the history arrives.</summary>
    public readonly record struct Row(string Title, string Date, string Num, string Balance);

    public readonly SameItemListManager list = new();
    Row[] rows = [];
    /// <summary>
    /// Kept in a field so that OnClose can remove the handler that was registered.
    /// </summary>
    Action<GCBase>? onRecord;

    public IReadOnlyList<Row> Rows => rows;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        var c = Ctrl;
        c.backBtn.OnClick.AddListener(static () => GameUIManager.Instance.CloseUI<Red2CashRecordWindow>());
        // Stretches the list from listTop to the bottom of its actual parent, which need not be as
        // tall as the design height used in Build. It is done before InitData is given the scroll
        // view.
        c.listScrollRect.Node.Size = c.listScrollRect.Node.Size with { Y = c.listScrollRect.Node.Parent!.Height - c.listTop };
        list.InitData(c.listScrollRect, false);
        c.emptyText.Node.SetActive(false);
        c.loadingText.Node.SetActive(true);
        onRecord = ReceiveRecord;
        new CGMoneyRecord().SendMessage().AddMessageEvent(onRecord);
    }

    public override void OnClose()
    {
        list.ClearList();
        // The request object is built only to ask for the reply type under which the handler is
        // registered; nothing is sent.
        if (onRecord is not null) GlobalRedPacketManager.Instance?.RemoveMessageEvent(new CGMoneyRecord().GetReceiveType(), onRecord);
        base.OnClose();
    }

    public void ReceiveRecord(GCBase gcBase)
    {
        // A reply of another type, or one that comes after the panel is destroyed, is dropped
        // before any node is touched.
        if (gcBase is not GCMoneyRecord reply || mPanelRoot is not { IsDestroyed: false }) return;
        GCMoneyRecord.gcMoneyRecord = reply;
        var records = reply.getMoneyRecordReverse;
        GlobalRedPacketManager.Instance?.Log.Info("收支记录条数:" + records.Length.ToString(CultureInfo.InvariantCulture));
        rows = new Row[records.Length];
        // The rows are filled before the entries are added, because BlindUI reads them by index as
        // soon as an item is bound.
        for (int i = 0; i < records.Length; i++) rows[i] = Describe(records[i]);
        // Entries, data and content are all cleared first, so a second reply replaces the history
        // instead of adding to it.
        list.ClearList();
        list.ClearData();
        list.ClearContent();
        foreach (var _ in records) list.AddListItem(new ListData(Red2CashRecordListItem.TemplateName, RowLength, RowWidth));
        Ctrl.loadingText.Node.SetActive(false);
        Ctrl.emptyText.Node.SetActive(records.Length == 0);
        // An empty history leaves the list unbuilt and only the "暂无记录" text visible.
        if (records.Length > 0) list.InitList();
    }

    /// <summary>
    /// Formats one record with the invariant culture. An amount of 0.5 becomes a green "￥-0.50" for
    /// type 7 and "￥+0.50" for the other types. A null record still yields a row, titled "其它", so
    /// the indexes of its neighbours do not shift.
    /// </summary>
    public static Row Describe(MoneyRecordEntity? record)
    {
        if (record is null) return new Row("其它", "", "", "");
        var amount = record.param.ToString("F2", CultureInfo.InvariantCulture);
        return new Row(
            MoneyRecordNames.GetRecordDesc(record.recordType),
            GlobalRedPacketManager.ConvertTimeMillis(record.createTime).ToString(DateFormat, CultureInfo.InvariantCulture),
            record.recordType == MoneyRecordNames.Withdrawal ? "<color=#00FF00>￥-" + amount + "</color>" : "￥+" + amount,
            record.balance.ToString("F2", CultureInfo.InvariantCulture) + "元");
    }

    [Template(nameof(Red2CashRecordWindow))]
    static Node Build()
    {
        var (root, page) = WalletTheme.NewPage(nameof(Red2CashRecordWindow), "收支记录");
        const float top = 136;
        var list = page.Box("RecordList", 680, Design.Height - top).Dock(Anchor.Top, 0, top);
        list.AddComponent(new ScrollView());
        page.Box("EmptyText", 600, 60).Dock(Anchor.Top, 0, 420).Label("暂无记录，去猜歌赚红包吧", 32, WalletTheme.SoftInk).Hidden();
        page.Box("LoadingText", 600, 60).Dock(Anchor.Top, 0, 420).Label("加载中…", 32, WalletTheme.SoftInk);
        // Hands the same top offset to the controller that Build used, so the later resize agrees
        // with the docking.
        WalletTheme.PageCtrl(root, new Red2CashRecordWindowCtrl { listTop = top });
        return root;
    }
}

/// <summary>
/// Each Bind name has to equal the name of a node made in the window's Build.
/// </summary>
public sealed class Red2CashRecordWindowCtrl : UICtrlBase
{
    public float listTop;
    [Bind("BackBtn")] public Button backBtn = null!;
    [Bind("RecordList")] public ScrollView listScrollRect = null!;
    [Bind("EmptyText")] public Text emptyText = null!;
    [Bind("LoadingText")] public Text loadingText = null!;
}

/// <summary>One line of the balance history: what it was, when, how much, and the balance after.</summary>
public sealed class Red2CashRecordListItem : Component, IListItem
{
    public const string TemplateName = "UI/Red2CashRecordListItem";

    public Text titleText = null!, dateText = null!, numText = null!, balanceText = null!;

    public ListData? listData { get; set; }
    public bool isInPool { get; set; }

    protected override bool WantsUpdate => false;

    public Node GetItemObj() => Node;

    protected override void Awake()
    {
        titleText = Node.Get<Text>("TitleText");
        dateText = Node.Get<Text>("DateText");
        numText = Node.Get<Text>("NumText");
        balanceText = Node.Get<Text>("BalanceText");
    }

    /// <summary>
    /// Fills a pooled item from the window's rows. Without list data, an open window or an index
    /// inside the rows, the item keeps the texts it had.
    /// </summary>
    public void BlindUI()
    {
        if (listData is not { } data || RewardPopups.Get<Red2CashRecordWindow>() is not { } window) return;
        var rows = window.Rows;
        if (data.index < 0 || data.index >= rows.Count) return;
        var row = rows[data.index];
        titleText.Content = row.Title;
        dateText.Content = row.Date;
        numText.Content = row.Num;
        balanceText.Content = row.Balance;
    }

    [Template(TemplateName)]
    static Node Build()
    {
        // The row is 170 tall and its card 150, which leaves a gap of 20 between neighbouring
        // cards.
        var row = new Node("Red2CashRecordListItem", 680, Red2CashRecordWindow.RowLength);
        row.Box("Card", 680, 150).Dock(Anchor.Center).Fill(Color.White, 24).Outline(WalletTheme.CardEdge, 2).NoHit();
        row.Box("TitleText", 400, 50).Dock(Anchor.TopLeft, 34, 34).Label("", 34, WalletTheme.Ink, true, HAlign.Left);
        row.Box("DateText", 400, 40).Dock(Anchor.TopLeft, 34, 94).Label("", 26, WalletTheme.SoftInk, align: HAlign.Left);
        row.Box("NumText", 260, 50).Dock(Anchor.TopRight, 34, 34).Label("", 38, RewardTheme.Red, true, HAlign.Right);
        row.Box("BalanceLabel", 120, 40).Dock(Anchor.TopRight, 200, 94).Label("余额", 26, WalletTheme.SoftInk, align: HAlign.Right);
        row.Box("BalanceText", 160, 40).Dock(Anchor.TopRight, 34, 94).Label("", 26, WalletTheme.SoftInk, align: HAlign.Right);
        row.AddComponent(new Red2CashRecordListItem());
        return row;
    }
}
