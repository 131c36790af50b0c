/*
 * Shows two rankings on two tabs, keeping each list in memory and the time of its last reply in
 * the preferences. OpenRank selects a tab and either shows the list it holds or sends a request;
 * the answer comes back later through GCData_RankHandler, which stores and stamps it. Both paths
 * end in ShowList, which paints the tabs and fills the rows from the selected kind. Build creates
 * the node tree and fills the window's control fields, which must happen before OnInit hooks up
 * the buttons.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Storage;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>
/// The overall and weekly rankings from the song server. A list fetched less than
/// <see cref="GameplayConstants.OpenRankInterval"/> minutes ago is shown again without asking.
/// </summary>
public sealed class RankWindow : UIWindowBase
{
    public const string ReplyType = "GCData_Rank";
    public const string RankTimeKey = "Rank_first_time";
    public const string WeekRankTimeKey = "WeekRank_first_time";
    public const long DefaultPlayId = 32091180;
    public const int Overall = 1, Weekly = 2;
    public const string LoadingTip = "排行榜加载中，请稍候";
    public const string NoEntriesTip = "暂时还没有人上榜";

    public Button CloseBtn = null!, Rank = null!, WeekRank = null!;
    /// <summary>The tab pictures: 0 selected, 1 not selected.</summary>
    public TabLook[] RankSwitch = [new(RankTheme.TabOnTop, RankTheme.TabOnBottom, Color.White), new(RankTheme.TabOffTop, RankTheme.TabOffBottom, RankTheme.SoftInk)];
    public Image RankImage = null!, WeekRankImage = null!;
    public ScrollView shopSv = null!;
    public PooledList rows = null!;
    public Text EmptyTip = null!;
    public Func<Node> ItemTemplate = () => RankItem.Build(RankTheme.Medals);
    public long PlayID = DefaultPlayId;
    /// <summary>
    /// Null means no reply has been filed for that kind yet; an empty array is an answer with no
    /// rows, and is reused like any other list while it is fresh.
    /// </summary>
    public RankEntity[]? rankList, weekRankList;
    /// <summary>
    /// Stays 0, neither kind, until the first OpenRank.
    /// </summary>
    public int rankType;

    public sealed record TabLook(Color Top, Color Bottom, Color Label);

    static IPreferences? Prefs => GameServices.Current?.Prefs;
    static Logger Log => RunLog.Current;
    /// <summary>
    /// Stamping a reply and judging its age both read this clock, so the two times are comparable.
    /// </summary>
    TimeProvider Clock => GameServices.Current?.Clock ?? Host?.Clock ?? TimeProvider.System;

    public override void OnInit()
    {
        CloseBtn.OnClick.AddListener(() => Manager?.HideWindow(WindowType.RankWindow));
        // Tapping the tab already selected does nothing, so repeated taps send no further requests
        // while an answer is awaited.
        Rank.OnClick.AddListener(() => { if (rankType != Overall) OpenRank(Overall); });
        WeekRank.OnClick.AddListener(() => { if (rankType != Weekly) OpenRank(Weekly); });
        GameNetWorkManager.Instance.Handlers.AddHandler<GCData_Rank>(ReplyType, GCData_RankHandler);
    }

    public override void OnShow()
    {
        // Read again at each showing, because the id may have become known since the last one; an
        // id of 0 or less falls back to the default.
        PlayID = GameplayConstants.PlayId > 0 ? GameplayConstants.PlayId : DefaultPlayId;
        OpenRank(Overall);
    }

    /// <summary>Shows a kind's list, asking the server first when it is missing or stale.</summary>
    public void OpenRank(int kind)
    {
        // Set before anything else, since ShowList paints the tabs from it and a reply is compared
        // with it.
        rankType = kind;
        var list = kind == Overall ? rankList : weekRankList;
        // Stamps are kept in the preferences but lists only in this object, so a new window asks
        // the server even when the stamp is recent.
        if (list is not null && IsFresh(kind))
        {
            ShowList(list);
            return;
        }
        // A stale list stays on screen until the answer replaces it; the loading tip appears only
        // when there are no rows to show.
        ShowList(list ?? [], waiting: true);
        GameNetWorkManager.Instance.SendMessage(new CGData_Rank { userID = PlayID, rankType = kind });
    }

    bool IsFresh(int kind)
    {
        var prefs = Prefs;
        var key = kind == Overall ? RankTimeKey : WeekRankTimeKey;
        // Only reached with a list in hand: if nothing records its age, it is shown as it is.
        if (prefs is null || !prefs.HasKey(key)) return true;
        var stored = prefs.GetString(key);
        if (!GameUtils.TryParseTime(stored, out var fetched))
        {
            Log.Warning($"Stored {key} \"{stored}\" is not a time; fetching the ranking again");
            return false;
        }
        // The limit itself counts as stale: with an interval of 5 minutes, a list 4:59 old is
        // reused and one exactly 5:00 old is fetched again.
        return Clock.GetLocalNow().DateTime - fetched < TimeSpan.FromMinutes(GameplayConstants.OpenRankInterval);
    }

    /// <summary>
    /// Files a reply under its kind. The reply itself names none; its rows do, so a list that
    /// arrives after the player switched tabs still goes where it belongs. Rows that name no
    /// known kind (or several) are filed under the tab selected now.
    /// </summary>
    public void GCData_RankHandler(GCData_Rank reply)
    {
        // A missing list becomes an empty one and null rows are dropped, so the code below can
        // read every row.
        var list = reply.rankList?.Where(e => e is not null).ToArray() ?? [];
        var kinds = list.Select(e => e.rankType).Distinct().ToArray();
        // Matches only when all rows share one known kind: rows of 2, 2, 2 give Weekly, while rows
        // of 1 and 2, or no rows at all, fall back to the selected tab.
        var kind = kinds is [Overall or Weekly] ? kinds[0] : rankType;
        Prefs?.SetString(kind == Weekly ? WeekRankTimeKey : RankTimeKey,
            GameUtils.TimeFormat(Clock.GetLocalNow().DateTime));
        if (kind == Weekly) weekRankList = list;
        else rankList = list;
        // A reply for the other tab is only stored, leaving the visible list alone. Before any tab
        // was opened, whatever arrives is shown.
        if (kind == rankType || rankType is not (Overall or Weekly)) ShowList(list);
    }

    void ShowList(RankEntity[] list, bool waiting = false)
    {
        Paint(RankImage, rankType != Weekly ? 0 : 1);
        Paint(WeekRankImage, rankType == Weekly ? 0 : 1);
        var empty = list.Length == 0;
        shopSv.Node.SetActive(!empty);
        EmptyTip.Node.SetActive(empty);
        EmptyTip.Content = waiting ? LoadingTip : NoEntriesTip;
        // Rows from an earlier list may remain, but their scroll view has just been hidden.
        if (empty) return;
        rows.Setup(list.Length, RankItem.Height, ItemTemplate, (node, i) =>
        {
            // Skips an index beyond this list's end.
            if (i < list.Length) node.GetComponent<RankItem>()?.Set(i, list[i]);
        });
        // Each new list starts at the top instead of at the previous list's scroll position.
        shopSv.Offset = System.Numerics.Vector2.Zero;
    }

    void Paint(Image tab, int picture)
    {
        // With fewer looks than expected the last one is used; the array must hold at least one.
        var look = RankSwitch[Math.Clamp(picture, 0, RankSwitch.Length - 1)];
        tab.Color = look.Top;
        tab.GradientTo = look.Bottom;
        tab.Node.TextOf().Color = look.Label;
    }

    /// <summary>
    /// OnInit and ShowList use the control fields without null checks, so each one declared with
    /// null! has to be assigned here.
    /// </summary>
    [WindowTemplate(WindowType.RankWindow)]
    static Node Build()
    {
        // Placed at the centre of the window layer, like every game window.
        var root = new Node(nameof(WindowType.RankWindow), Design.Width, Design.Height);
        root.Add(Ui.Panel("Backdrop", 0, 0, Design.Width, Design.Height, RankTheme.Dim));
        var window = root.AddComponent(new RankWindow());
        var content = root.Add(Ui.Node(ContentNodeName, 0, 10, 640, 1080));

        content.Add(Ui.Panel("Shadow", 0, 34, 620, 1010, new Color(0, 0, 0, 70), 44));
        var card = content.Add(Ui.Gradient("Card", 0, 20, 620, 1010, RankTheme.CardTop, RankTheme.CardBottom, 44));
        card.GetComponent<Image>()!.OutlineColor = RankTheme.CardEdge;
        card.GetComponent<Image>()!.OutlineWidth = 6;

        var ribbon = content.Add(Ui.Node("Ribbon", 0, -478, 520, 100));
        ribbon.Add(Ui.Panel("TailL", -242, 22, 80, 64, Color.FromHex(0xB02A28), 14));
        ribbon.Add(Ui.Panel("TailR", 242, 22, 80, 64, Color.FromHex(0xB02A28), 14));
        ribbon.Add(Ui.Gradient("Band", 0, 0, 460, 94, Color.FromHex(0xFF7A59), Color.FromHex(0xE8413C), 30));
        var title = ribbon.Add(Ui.Label("Title", "排行榜", 0, -2, 400, 80, 48, Color.White)).TextOf();
        title.Bold = true;
        title.ShadowColor = new Color(120, 20, 10, 160);

        var close = content.Add(Ui.Node("CloseBtn", 282, -452, 72, 72));
        close.AddComponent(new Image { Shape = ImageShape.Circle, Color = Color.FromHex(0xC9743C), OutlineColor = Color.White, OutlineWidth = 4 });
        window.CloseBtn = close.AddComponent(new Button());
        foreach (var (bar, angle) in new[] { ("BarA", 45f), ("BarB", -45f) })
        {
            var b = close.Add(Ui.Panel(bar, 0, 0, 38, 9, Color.White, 4.5f));
            b.Rotation = angle;
            // The bars of the cross lie over the button and must not take its taps.
            b.GetComponent<Image>()!.RaycastTarget = false;
        }

        var tabs = content.Add(Ui.Panel("Tabs", 0, -366, 540, 92, Color.FromHex(0xF5C894), 46));
        tabs.GetComponent<Image>()!.RaycastTarget = false;
        window.Rank = Tab(tabs, "Rank", "总榜", -132, out window.RankImage);
        window.WeekRank = Tab(tabs, "WeekRank", "周榜", 132, out window.WeekRankImage);

        // As wide as a row, with the outer captions at -206 and 206, the same offsets RankItem
        // uses for place and level; move them together.
        var header = content.Add(Ui.Node("Header", 0, -292, 560, 40));
        Caption(header, "排名", -206);
        Caption(header, "玩家", -30);
        Caption(header, "关卡", 206);

        var list = content.Add(Ui.Node("shopSv", 0, 120, RankItem.Width, 780));
        window.shopSv = list.AddComponent(new ScrollView());
        window.rows = list.AddComponent(new PooledList { Spacing = 0 });

        // Shares the card's space with the list; ShowList activates one and hides the other.
        var tip = content.Add(Ui.Label("EmptyTip", LoadingTip, 0, 60, 520, 60, 32, RankTheme.SoftInk));
        window.EmptyTip = tip.TextOf();
        return root;
    }

    /// <summary>
    /// Both tabs start in the unselected colours and get their real look from the first ShowList.
    /// The image is handed out so that Paint can recolour it; a radius of 38, half the height of
    /// 76, rounds the ends fully.
    /// </summary>
    static Button Tab(Node parent, string name, string label, float x, out Image image)
    {
        var tab = parent.Add(Ui.Button(name, label, x, 0, 256, 76, RankTheme.TabOffTop, RankTheme.TabOffBottom, 36));
        tab.TextOf().Bold = true;
        image = tab.GetComponent<Image>()!;
        image.CornerRadius = 38;
        return tab.GetComponent<Button>()!;
    }

    static void Caption(Node parent, string text, float x) =>
        parent.Add(Ui.Label("Caption" + text, text, x, 0, 140, 40, 26, RankTheme.SoftInk));
}
