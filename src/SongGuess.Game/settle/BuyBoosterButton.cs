using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Economy;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;

namespace SongGuess.Game.Settle;

/// <summary>The hint button of the game screen: uses a booster, or offers to buy some when there are none.</summary>
public sealed class BuyBoosterButton : Component
{
    public Text amountText = null!;

    /// <summary>Hint boosters owned.</summary>
    public static int Boosters
    {
        get => GameServices.Instance.Prefs.GetInt(GameplayConstants.TipsKey, GameplayConstants.PropsInit);
        set => GameServices.Instance.Prefs.SetInt(GameplayConstants.TipsKey, Math.Max(value, 0));
    }

    /// <summary>What the button says once the level's one hint is used.</summary>
    public const string UsedText = "已提示";

    bool shownUsed;

    static bool HintUsed => SongManager.Instance?.SongTips == true;

    // Follows the level: the hint comes back with the next one.
    protected override void Update(float dt)
    {
        if (HintUsed != shownUsed) Refresh();
    }

    protected override void Awake()
    {
        amountText ??= Node.GetComponentsInChildren<Text>().FirstOrDefault()!;
        Node.GetComponent<Button>()?.OnClick.AddListener(Pressed);
    }

    protected override void Start() => Refresh();

    protected override void OnEnable()
    {
        if (GameServices.Current is not null) Refresh();
    }

    public void Refresh()
    {
        shownUsed = HintUsed;
        if (amountText is not null) amountText.Content = shownUsed ? UsedText : "提示x" + Boosters;
    }

    public void Pressed()
    {
        // Nothing to sell once the level's hint is used.
        if (HintUsed)
        {
            RedPacketTipsManager.Instance.ShowTips(SongManager.HintUsedTip);
            return;
        }
        if (Boosters <= 0)
        {
            UIManager.Instance?.ShowWindow(WindowType.BuyPropsWindow);
            return;
        }
        // The level flow refuses a second hint in a level and hints during settlement: nothing is spent then.
        if (SongManager.Instance?.Tips() == true)
        {
            Boosters -= 1;
            Refresh();
        }
    }

    /// <summary>The hint button for the game screen: a rounded pill with a bulb and the booster count.</summary>
    public static Node Build(string name, float x, float y, float w = 200, float h = 80)
    {
        var n = Ui.Node(name, x, y, w, h);
        n.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = h / 2, Color = SettleTheme.OrangeTop, GradientTo = SettleTheme.OrangeBottom, OutlineColor = Color.White, OutlineWidth = 3 });
        n.AddComponent(new Button());
        // A cream disc behind the bulb keeps the gold glass readable on the orange pill.
        var disc = n.Add(SettleTheme.NoHit(Ui.Circle("BulbDisc", -w / 2 + h / 2, 0, h - 10, Color.FromHex(0xFFF8E1))));
        disc.GetComponent<Image>()!.OutlineColor = Color.FromHex(0xFFD8A8);
        disc.GetComponent<Image>()!.OutlineWidth = 2;
        disc.Add(SettleTheme.BulbIcon("Bulb", 0, 0, h - 18));
        var label = Ui.Label("amountText", "提示x0", h / 2 - 8, 0, w - h, h, 32, Color.White);
        label.TextOf().Bold = true;
        n.Add(label);
        n.AddComponent(new BuyBoosterButton { amountText = label.TextOf() });
        return n;
    }
}
