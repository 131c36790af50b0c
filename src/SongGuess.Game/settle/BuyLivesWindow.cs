/*
 * Offers a full refill of lives for a video or for coins. OnInit wires the buttons and listens to
 * the lives store; OnShow hides the banner ad and rewrites the texts, and OnHide brings the banner
 * back. Both ways to pay first refuse when lives are full, and end by calling RefillLives and
 * hiding the window. Build creates the window object and its nodes and must fill the button and
 * text fields before OnInit uses them. NextMove lets the auto player work the same window.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Settle;

/// <summary>Refills the lives at once, by a video or for coins.</summary>
public sealed class BuyLivesWindow : UIWindowBase, IAutoPlayable
{
    // Out of lives: the refill video, tried once; without one, wait for a life to grow back.
    // Refilled, the offer is on its way out.
    public AutoMove NextMove(AutoPlayer player) =>
        LivesSystem.Instance is { Lives: > 0 } ? AutoMove.Wait
        : player.FirstLookAt(Type) ? AutoMove.Tap(ADRecover)
        : player.WaitForLifeAfter(CloseBtn.Node);

    public const string VideoPosition = "BuyLive";
    /// <summary>
    /// Shared wording: BuyLivesBar shows this tip too, and BuyPropsWindow uses NoCoinsTip.
    /// </summary>
    public const string FullTip = "体力已满";
    public const string NoCoinsTip = "金币不足";

    public Button CloseBtn = null!, ADRecover = null!, GoldRecover = null!;
    public Text Lives = null!, AddLives = null!;
    public Text? Price;

    LivesSystem? subscribedTo;

    public override void OnInit()
    {
        CloseBtn.OnClick.AddListener(() => Manager?.HideWindow(WindowType.BuyLivesWindow));
        ADRecover.OnClick.AddListener(VideoRecover);
        GoldRecover.OnClick.AddListener(CoinRecover);
        subscribedTo = LivesSystem.Instance;
        // The countdown callback is ignored because this window shows no timer; the finish
        // callback redraws the count.
        subscribedTo?.Subscribe(static (_, _) => { }, _ => ShowLives());
    }

    public override void OnShow()
    {
        AdManager.Instance.hideBanner();
        ShowLives();
        // Replaces the "+5" placed by Build, so the label follows MaxLives. It states the full
        // stock, not the number of lives missing.
        AddLives.Content = "+" + GameplayConstants.MaxLives;
        if (Price is not null) Price.Content = GameplayConstants.livesRefillCost + "金币恢复";
    }

    public override void OnHide() => AdManager.Instance.showBannerAd();

    void ShowLives() =>
        Lives.Content = string.Format("{0}/{1}", LivesSystem.Instance?.Lives ?? 0, GameplayConstants.MaxLives);

    /// <summary>
    /// Uses "at least", so a stock above the maximum also counts as full.
    /// </summary>
    static bool Full(LivesSystem lives) => lives.Lives >= GameplayConstants.MaxLives;

    void VideoRecover()
    {
        if (LivesSystem.Instance is not { } lives) return;
        if (Full(lives))
        {
            RedPacketTipsManager.Instance.ShowTips(FullTip);
            return;
        }
        // The refill hangs on the callback: until it runs, no life is given and the window stays
        // open. As it runs later, it looks the store up again instead of using the one found at
        // the press.
        PuzzleADManager.Instance.ShowRewardVideo(VideoPosition, () =>
        {
            LivesSystem.Instance?.RefillLives();
            Manager?.HideWindow(WindowType.BuyLivesWindow);
        }, true);
    }

    void CoinRecover()
    {
        if (LivesSystem.Instance is not { } lives) return;
        var coins = CoinsSystem.Instance;
        // Checked before the coins, so a player with full lives is never charged.
        if (Full(lives))
        {
            RedPacketTipsManager.Instance.ShowTips(FullTip);
            return;
        }
        // A missing coin store is treated like too few coins; a balance equal to the price is
        // enough. The window stays open after a refusal, leaving the video as a choice.
        if (coins is null || coins.Coins < GameplayConstants.livesRefillCost)
        {
            RedPacketTipsManager.Instance.ShowTips(NoCoinsTip);
            return;
        }
        // Reached only with enough coins and a lives store in hand, so the payment is followed by
        // the refill.
        coins.SpendCoins(GameplayConstants.livesRefillCost);
        SoundManager.PlaySound("ReceiveGold");
        lives.RefillLives();
        Manager?.HideWindow(WindowType.BuyLivesWindow);
    }

    [WindowTemplate(WindowType.BuyLivesWindow)]
    static Node Build()
    {
        // Made first because OfferFrame takes the window as an argument; the frame then returns
        // the close button and amount label that are stored in it.
        var window = new BuyLivesWindow();
        var frame = SettleTheme.OfferFrame(window, nameof(WindowType.BuyLivesWindow), "补充体力", 760, 56, -290, "CloseBtn",
            "HeartBadge", -110, new Color(255, 79, 109, 50), SettleTheme.HeartIcon("Heart", 0, 6, 170), "AddLives", "+5", SettleTheme.Heart);
        window.CloseBtn = frame.Close;
        window.AddLives = frame.Amount;
        var content = frame.Content;

        SettleTheme.Label(content, "Caption", "当前体力", -70, 40, 200, 56, 32, SettleTheme.SoftInk);
        window.Lives = SettleTheme.Label(content, "Lives", "0/5", 80, 40, 160, 64, 46, SettleTheme.Heart, bold: true);
        SettleTheme.Label(content, "Explain", "每答错一题消耗1点体力，体力会随时间恢复", 0, 100, 520, 50, 26, SettleTheme.SoftInk);

        (window.ADRecover, window.GoldRecover, window.Price) = SettleTheme.OfferButtons(content, "ADRecover", "免费恢复", 200, "GoldRecover");
        return frame.Root;
    }
}
