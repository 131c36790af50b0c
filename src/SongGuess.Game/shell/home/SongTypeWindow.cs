/*
 * Lets the player change which type of song is played, from a button on the main screen. The
 * button asks UIManager for the window, whose four items each pass their type number to the window
 * when pressed. The window compares that number with the type in Main, repaints the items and, on
 * a change, tells SongPoolManager and closes itself after a short delay. Node names tie the static
 * Build methods to the lookups made later, so the two must change together.
 */
using System.Collections;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;
using SongGuess.Game.Song;

namespace SongGuess.Game.Shell;

/// <summary>The main screen's button that opens the song-type window.</summary>
public sealed class SelectBtn : Component
{
    public const string NodeName = "SelectBtn";
    public Button btn = null!;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        btn = Node.GetComponent<Button>()!;
        // UIManager is looked up at each click, so it may be created after this button; with none
        // present the click does nothing.
        btn.OnClick.AddListener(() => UIManager.Instance?.ShowWindow(WindowType.SongTypeWindow));
    }

    public static Node Build(float x, float y)
    {
        var button = ShellTheme.FatButton(NodeName, "切换曲库", x, y, 250, 64, Palette.YellowTop, Palette.YellowBottom, 30);
        button.AddComponent(new SelectBtn());
        button.AddComponent(new ImageAnim { animValue = 1.06f });
        return button;
    }
}

/// <summary>How a type button looks: 0 = the type in use, 1 = another type.</summary>
public readonly record struct SongTypeLook(Color Top, Color Bottom, Color Text, bool Check);

/// <summary>One type button of the song-type window.</summary>
public sealed class SongTypeItem : Component
{
    public Text SongTypeText = null!;
    public Button click = null!;
    /// <summary>
    /// Indexed by the number given to Show, so the order matters: 0 is green with the check, 1 is
    /// yellow without it.
    /// </summary>
    public SongTypeLook[] Sprites =
    [
        new(Palette.GreenTop, Palette.GreenBottom, Color.White, true),
        new(Palette.YellowTop, Palette.YellowBottom, Palette.Brown, false),
    ];
    public Action<int>? call;
    public int songType;
    Image face = null!;
    Node check = null!;

    protected override bool WantsUpdate => false;

    /// <summary>
    /// Needs a Button, an Image, a text and a child named "Check" on the node, all put there by
    /// Build.
    /// </summary>
    protected override void Awake()
    {
        SongTypeText = Node.TextOf();
        click = Node.GetComponent<Button>()!;
        face = Node.GetComponent<Image>()!;
        check = Node.Child("Check");
        click.OnClick.AddListener(Pressed);
    }

    /// <summary>
    /// Must run after Awake, which fills SongTypeText; until then a press has no callback to reach.
    /// </summary>
    public void Init(int type, string name, Action<int> onPick)
    {
        songType = type;
        SongTypeText.Content = name;
        call = onPick;
    }

    /// <summary>0 = the type in use, 1 = another type.</summary>
    public void Show(int picture)
    {
        var look = Sprites[picture];
        // The fill takes the Bottom colour and the gradient runs to Top.
        face.Color = look.Bottom;
        face.GradientTo = look.Top;
        SongTypeText.Color = look.Text;
        check.SetActive(look.Check);
    }

    void Pressed()
    {
        // Paints this item as unselected first, so the callback has to repaint it, even when the
        // type stays the same.
        Show(1);
        call?.Invoke(songType);
    }

    public static Node Build(string name, float y)
    {
        var n = ShellTheme.FatButton(name, "", 0, y, 420, 100, Palette.YellowTop, Palette.YellowBottom, 40);
        // The tick is a child of the circle, so switching "Check" on or off covers both.
        n.Add(Ui.Circle("Check", 160, 0, 48, Color.White)).Add(Ui.Label("Mark", "✓", 0, 0, 48, 48, 34, Palette.GreenBottom)).TextOf().Bold = true;
        n.AddComponent(new SongTypeItem());
        return n;
    }
}

/// <summary>
/// The song-type window: four buttons, one per type. Picking another type switches to it at once
/// and the next level plays it.
/// </summary>
public sealed class SongTypeWindow : UIWindowBase
{
    public const float CloseDelay = 0.2f;

    [Bind("CloseBtn")] public Button CloseBtn = null!;
    public SongTypeItem[] Items = [];

    public override void OnInit()
    {
        CloseBtn.OnClick.AddListener(() => Manager?.HideWindow(WindowType.SongTypeWindow));
        // Finds "Type0" to "Type3" as named in Build; a missing one makes the Init loop below
        // fail.
        Items = Enumerable.Range(0, 4).Select(i => Node.FindDeep("Type" + i)!.GetComponent<SongTypeItem>()!).ToArray();
        for (int i = 0; i < Items.Length; i++) Items[i].Init(i, GameplayConstants.GetSongTypeName(i), Picked);
    }

    public override void OnShow()
    {
        AdManager.Instance.hideBanner();
        // Without a Main, type 0 is marked; Picked falls back to the same value.
        Mark(Main.instance?.currentSongType ?? 0);
    }

    public override void OnShow(UIEventData data) => OnShow();

    public override void OnHide() => AdManager.Instance.showBannerAd();

    void Mark(int current)
    {
        foreach (var item in Items) item.Show(item.songType == current ? 0 : 1);
    }

    void Picked(int type)
    {
        // With type 2 in use, pressing item 2 turns it yellow in Pressed, and Mark(2) turns it
        // green again; no tip, no switch, and the window stays open.
        if (type == (Main.instance?.currentSongType ?? 0))
        {
            Mark(type);
            return;
        }
        // Marks from the argument, since the switch itself is requested further down.
        Mark(type);
        RedPacketTipsManager.Instance.ShowTips(SongHomeManager.ChosenTip);
        SongPoolManager.Instance.TypeChosen(type);
        SongPoolManager.Instance.Song_Change_Type(type);
        StartStep(CloseSoon());
    }

    /// <summary>
    /// Runs as a step, so Picked returns at once and the new mark stays visible for CloseDelay
    /// seconds.
    /// </summary>
    IEnumerator CloseSoon()
    {
        yield return Wait.Seconds(CloseDelay);
        Manager?.HideWindow(WindowType.SongTypeWindow);
    }

    [WindowTemplate(WindowType.SongTypeWindow)]
    static Node Build()
    {
        var root = new Node(nameof(WindowType.SongTypeWindow), Design.Width, Design.Height);
        root.FullBox("Dim").Fill(Palette.Dim);
        var content = root.Box(ContentNodeName, 560, 760).At(0, 0);
        content.Add(ShellTheme.Card("Card", 0, 0, 560, 760));
        content.Box("Ribbon", 400, 96).At(0, -370).Gradient(Palette.YellowTop, Palette.Orange, 48).Outline(Palette.White, 4);
        content.Box("Title", 380, 80).At(0, -372).Label("切换曲库", 44, Palette.White, bold: true).Shadow(Palette.ToffeeShadow);
        content.Box("Hint", 480, 50).At(0, -270).Label("选择喜欢的歌曲类型，下一关生效", 28, Palette.Brown);
        // Centres fall at -160, -30, 100 and 230; with buttons 100 high that leaves gaps of 30.
        // The count must match the range in OnInit.
        for (int i = 0; i < 4; i++) content.Add(SongTypeItem.Build("Type" + i, -160 + i * 130));
        content.Box("CloseBtn", 76, 76).At(250, -350).Disc(Palette.Red).Outline(Palette.White, 4).Clickable()
            .Box("Text", 70, 70).At(0, -3).Label("×", 52, Palette.White, bold: true);
        root.AddComponent(new SongTypeWindow());
        return root;
    }
}
