/*
 * Sells hint boosters for a video or for coins. Both routes meet in AddBoosters, which raises the
 * saved count and then repaints the hint button on the game screen, if there is one. OnInit wires
 * the buttons and looks for that hint button; OnShow and OnHide hide and restore the banner ad.
 * Build has to fill the fields before OnInit reads them.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Economy;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Settle;

/// <summary>Sells hint boosters, for a video or for coins.</summary>
public sealed class BuyPropsWindow : UIWindowBase
{
    public const string VideoPosition = "BuyPopButton";

    public Button closeBtn = null!, adBuyBtn = null!, goldBuyBtn = null!;
    /// <summary>
    /// The hint button to repaint after a purchase; null when none was found, and looked up again
    /// in AddBoosters if missing or destroyed.
    /// </summary>
    public BuyBoosterButton? buyButton;
    public Text NumText = null!;
    public Text? Price;
    /// <summary>Boosters per purchase.</summary>
    public int num = 1;

    public override void OnInit()
    {
        closeBtn.OnClick.AddListener(Close);
        adBuyBtn.OnClick.AddListener(VideoBuy);
        goldBuyBtn.OnClick.AddListener(CoinBuy);
        buyButton = FindHintButton();
        // Written once here, while AddBoosters reads num at the purchase; set num before OnInit so
        // that the label and the amount given agree.
        NumText.Content = "+" + num;
    }

    public override void OnShow()
    {
        AdManager.Instance.hideBanner();
        if (Price is not null) Price.Content = GameplayConstants.TipsPropsCost + "金币购买";
    }

    public override void OnHide() => AdManager.Instance.showBannerAd();

    BuyBoosterButton? FindHintButton()
    {
        if (Host is not { } host) return null;
        // Returns on the first match, so the loop means "first or null". Inactive nodes are
        // searched too, because the button's screen may be hidden at the time.
        foreach (var b in host.Root.GetComponentsInChildren<BuyBoosterButton>(includeInactive: true)) return b;
        return null;
    }

    /// <summary>
    /// Boosters are added and the window closed only inside the callback; until it runs, nothing
    /// changes.
    /// </summary>
    void VideoBuy() =>
        PuzzleADManager.Instance.ShowRewardVideo(VideoPosition, () =>
        {
            AddBoosters();
            Close();
        }, true);

    /// <summary>
    /// Closes the window whether or not the purchase went through, unlike the coin refill of
    /// BuyLivesWindow, which stays open on a refusal.
    /// </summary>
    void CoinBuy()
    {
        var coins = CoinsSystem.Instance;
        if (coins is null || coins.Coins < GameplayConstants.TipsPropsCost)
            RedPacketTipsManager.Instance.ShowTips(BuyLivesWindow.NoCoinsTip);
        else
        {
            coins.SpendCoins(GameplayConstants.TipsPropsCost);
            SoundManager.PlaySound("ReceiveGold");
            AddBoosters();
        }
        Close();
    }

    void AddBoosters()
    {
        // The setter writes straight to the saved preferences, so the purchase counts even when
        // there is no hint button to refresh.
        BuyBoosterButton.Boosters += num;
        // The game screen may have been made after this window.
        if (buyButton is null || buyButton.IsDestroyed) buyButton = FindHintButton();
        buyButton?.Refresh();
    }

    void Close() => Manager?.HideWindow(WindowType.BuyPropsWindow);

    [WindowTemplate(WindowType.BuyPropsWindow)]
    static Node Build()
    {
        var window = new BuyPropsWindow();
        var frame = SettleTheme.OfferFrame(window, nameof(WindowType.BuyPropsWindow), "提示道具", 720, 44, -270, "closeBtn",
            "Bulb", -100, new Color(255, 211, 77, 70), SettleTheme.BulbIcon("Glass", 0, 0, 180), "NumText", "+1", SettleTheme.GoldDeep);
        window.closeBtn = frame.Close;
        window.NumText = frame.Amount;

        SettleTheme.Label(frame.Content, "Explain", "使用提示可以去掉一个错误答案", 0, 50, 520, 50, 30, SettleTheme.SoftInk);

        (window.adBuyBtn, window.goldBuyBtn, window.Price) = SettleTheme.OfferButtons(frame.Content, "adBuyBtn", "免费领取", 160, "goldBuyBtn");
        return frame.Root;
    }
}
