using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>
/// The first-use hub a new second-generation player sees: the wallet button, the sign-in,
/// red-rain, wheel and countdown-packet entries, and the two reward bubbles. Its level-pass button reports a level nobody
/// played, so it exists only where the build's debug setting turns it on.
/// </summary>
public sealed class Red2AutoWindow : WindowBase<Red2AutoWindowCtrl>, Shell.IAutoPlayOverlay
{
    /// <summary>App setting ("1" or "true") that shows the level-pass button, for testing the level reward.</summary>
    public const string DebugGamePassSetting = "rewardDebugGamePass";

    public static bool GamePassShown =>
        PlatformServices.IsInstantiated() && PlatformServices.Instance.Settings.Get(DebugGamePassSetting) is "1" or "true";

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        var c = Ctrl;
        c.cashBtn.OnClick.AddListener(static () => RewardPopups.Open<Red2WalletWindow>());
        c.gamePassBtn.Node.SetActive(GamePassShown);
        c.gamePassBtn.OnClick.AddListener(GamePass);
        strip = c.Node.Child("Entries");
        entryButtons = [c.cashBtn.Node, c.red2SignPlane.mainBtn.Node, c.red2RedRainPlane.mainButton.Node, c.red2LotteryPlane.mainBtn.Node, c.red2OpenPacketPlane.mainBtn.Node];
        group = c.Node.GetComponent<CanvasGroup>() ?? c.Node.AddComponent(new CanvasGroup());
        c.AddUpdateAction(() =>
        {
            CloseGaps();
            StepBackForDialogs();
        });
    }

    CanvasGroup group = null!;
    bool steppedBack;

    /// <summary>Whether the hub is out of the way of a game window.</summary>
    public bool SteppedBack => steppedBack;

    // The game's windows (a win or fail window, an offer, a wheel) and the main screen's settings
    // popup are dialogs drawn under this layer: the hub steps back while one is open, so its
    // entries and bubbles never cover their buttons, and comes back when the last one closes.
    void StepBackForDialogs()
    {
        bool dialog = (Shell.UIManager.Instance is { } ui && AnyShown(ui))
            || Shell.MainScene.Instance is { SettingPopup.ActiveInHierarchy: true };
        if (dialog == steppedBack) return;
        steppedBack = dialog;
        group.Alpha = dialog ? 0 : 1;
        group.BlocksRaycasts = !dialog;
        group.Interactable = !dialog;
    }

    static bool AnyShown(Shell.UIManager ui)
    {
        foreach (var window in ui.windows.Values)
            if (window.Node.ActiveSelf) return true;
        return false;
    }

    Node strip = null!;
    Node[] entryButtons = [];
    int shownMask = -1;

    // Entries come and go with the player's state (levels passed, the balance cap): the shown ones close up from the top.
    void CloseGaps()
    {
        int mask = 0;
        for (int i = 0; i < entryButtons.Length; i++)
            if (IsShownAt(i)) mask |= 1 << i;
        if (mask == shownMask) return;
        shownMask = mask;
        float y = -strip.Height / 2;
        for (int i = 0; i < strip.Children.Count && i < entryButtons.Length; i++)
        {
            var entry = strip.Children[i];
            if ((mask & (1 << i)) == 0) continue;
            entry.Y = y + entry.Height / 2;
            y += entry.Height + 8;
        }
    }

    bool IsShownAt(int i)
    {
        // An entry is shown when its button and everything between it and the strip are.
        for (var n = entryButtons[i]; n is not null && n != strip; n = n.Parent)
            if (!n.ActiveSelf) return false;
        return true;
    }

    static void GamePass()
    {
        if (!GamePassShown) return;
        GlobalRedPacketManager.Instance?.SendGamePass(CGBase.UserMaxLevel);
        CGBase.UserMaxLevel += 1;
    }

    // Not a dialog: a narrow strip of entries down the screen's right edge over the game, letting every other click through.
    [Template(nameof(Red2AutoWindow))]
    static Node Build()
    {
        var root = new Node(nameof(Red2AutoWindow), Design.Width, Design.Height);
        root.Add(Red2BubblePlane.Build("RedBubble", Red2BubbleType.redPacket, 0, -330, 600, 200));
        root.Add(Red2BubblePlane.Build("BoxBubble", Red2BubbleType.Box, 0, -330, 600, 200));
        var strip = root.Box("Entries", 124, 780).Dock(Anchor.Right, -8, -60);
        strip.Scale = new System.Numerics.Vector2(0.75f, 0.75f);
        var sign = Red2SignPlane.Build("red2SignPlane", 0, 0);
        var rain = Red2RedRainPlane.Build("red2RedRainPlane", 0, 0);
        var lottery = Red2LotteryPlane.Build("red2LotteryPlane", 0, 0);
        var cash = new Node("CashBtn", 120, 140).Clickable();
        cash.AddComponent(new Image { Color = Color.Transparent });
        CashEntries.Icon(cash, Palette.Gold, Palette.Amber, "¥", "我的钱包");
        var packets = Red2OpenPacketPlane.Build("red2OpenPacketPlane", 0, 0);
        strip.Column(8, cash, sign, rain, lottery, packets);
        var pass = root.Box("GamePassBtn", 150, 50).Dock(Anchor.Right, 6, 230).Fill(new Color(0, 0, 0, 110), 25).Clickable();
        pass.Box("Text", 140, 46).Label("过关(调试)", 24, RewardTheme.Cream).NoHit();
        root.AddComponent(new Red2AutoWindowCtrl { WindowPriority = EWindowPriority.UILayer20 });
        return root;
    }
}

public sealed class Red2AutoWindowCtrl : UICtrlBase
{
    [Bind("red2SignPlane")] public Red2SignPlane red2SignPlane = null!;
    [Bind("red2RedRainPlane")] public Red2RedRainPlane red2RedRainPlane = null!;
    [Bind("red2LotteryPlane")] public Red2LotteryPlane red2LotteryPlane = null!;
    [Bind("red2OpenPacketPlane")] public Red2OpenPacketPlane red2OpenPacketPlane = null!;
    [Bind("CashBtn")] public Button cashBtn = null!;
    [Bind("GamePassBtn")] public Button gamePassBtn = null!;
}
