/*
 * Shows a won cash amount, offers to double it for a rewarded video, and hands control back when
 * it closes. OnLoadSuccess copies the parameters, wires the buttons and starts CloseCountdown,
 * whose isStartCount flag makes CloseWindow ignore presses until it ends. A doubling runs from
 * Double through VideoWatched, which sends the request, to ReceiveDouble, which updates the
 * balance and replaces this window with a result popup; isDoubling blocks a second attempt
 * meanwhile. OnClose runs the level hand-over and the caller's action unless Supersede was called
 * first. Build's node names must match the Bind names on the Ctrl class.
 */
using System.Collections;
using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Shell;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>
/// RewardType defaults to GamePass, which makes closing the window call OnGamePassClick, so a
/// reward from outside the level flow must set another type.
/// </summary>
public sealed class Red2GetCashRewardParams : UIOpenWindowParameterBase
{
    public double money;
    public DoubleRewardType RewardType = DoubleRewardType.GamePass;
    public Action? closeAction;
}

/// <summary>
/// The cash reward every feature opens: the amount, a doubling through a rewarded video, and a
/// close that appears only after a three-second countdown. Closing a level reward hands the
/// level flow back to the game, then runs the reward's close action (the server's ad, notices).
/// </summary>
public sealed class Red2GetCashRewardWindow : WindowBase<Red2GetCashRewardWindowCtrl, Red2GetCashRewardParams>, IAutoPlayable
{
    // Closed as a player does: after its countdown, taking every other doubling offered.
    public AutoMove NextMove(AutoPlayer player)
    {
        var c = Ctrl;
        // The doubling is tried before any close button. While it is pending the player waits, so
        // the window isn't closed under an outstanding video or request; during the countdown
        // neither close button is active and the result is also Wait.
        if (c.adRewardBtn.Node.ActiveInHierarchy && c.adRewardBtn.Interactable && !isDoubling && player.TakesDoubling(this))
            return AutoMove.Tap(c.adRewardBtn);
        if (isDoubling) return AutoMove.Wait;
        if (c.textCloseBtn.Node.ActiveInHierarchy) return AutoMove.Tap(c.textCloseBtn);
        return c.imageCloseBtn.Node.ActiveInHierarchy ? AutoMove.Tap(c.imageCloseBtn) : AutoMove.Wait;
    }

    public const float LightDegreesPerSecond = 100f;
    public const string NativePosition = "GetCashRewardWindow";

    public bool isStartCount;
    public bool isHideBanner;
    /// <summary>
    /// The light's angle in degrees, wrapped to stay below 360.
    /// </summary>
    public float roateCount;
    /// <summary>A doubling's video or request is out; the button takes no second press.</summary>
    public bool isDoubling;
    public double money;
    public DoubleRewardType RewardType;
    Action? closeAction;
    bool superseded;
    /// <summary>
    /// One instruction reused for each countdown step. It counts unscaled time, so the countdown
    /// goes on even when game time is slowed or stopped.
    /// </summary>
    readonly WaitInstruction second = Wait.Unscaled(1f);

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        var c = Ctrl;
        // With no parameters the window still opens, showing 0 as a GamePass reward with no close
        // action.
        money = Param?.money ?? 0;
        RewardType = Param?.RewardType ?? DoubleRewardType.GamePass;
        closeAction = Param?.closeAction;
        // The flag is set only when a banner was really showing, so OnClose doesn't bring up one
        // that this window never hid.
        if (AdManager.Instance.isShowBanner)
        {
            AdManager.Instance.hideBanner();
            isHideBanner = true;
        }
        c.textCloseBtn.OnClick.AddListener(CloseWindow);
        c.imageCloseBtn.OnClick.AddListener(CloseWindow);
        c.textCloseBtn.Node.SetActive(false);
        c.imageCloseBtn.Node.SetActive(false);
        c.getRewardTipsText.Content = RedPacketGlobalConfig.DoubleRewardCloseTips;
        // Minus one means endless loops; the glow swells to 1.2 and back until the tween is
        // stopped.
        c.multiBg.ScaleTo(1.2f, 0.5f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
        c.AddUpdateAction(TurnLight);
        c.adRewardBtn.OnClick.AddListener(Double);
        if (RedPacketGlobalConfig.isOpenNativeAD) AdManager.Instance.showNative(c.adRect, 0, 0, NativePosition, null);
        ShowMoney(money);
        c.StartStep(CloseCountdown());
    }

    /// <summary>
    /// Runs on each update and turns the light by elapsed time: 100 degrees per second makes a full
    /// turn in 3.6 seconds at any frame rate. Without a Host the step is 0 and the angle holds.
    /// </summary>
    void TurnLight()
    {
        float dt = Ctrl.Host?.Time.UnscaledDeltaTime ?? 0;
        roateCount = (roateCount + LightDegreesPerSecond * dt) % 360f;
        Ctrl.lightBG.Rotation = roateCount;
    }

    /// <summary>
    /// Two decimals with a point whatever the device's language: 1.5 becomes "+1.50元".
    /// </summary>
    void ShowMoney(double amount) =>
        Ctrl.rewardNum.Content = "+" + amount.ToString("F2", CultureInfo.InvariantCulture) + "元";

    /// <summary>
    /// Shows 3, 2 and 1 for one second each, then lifts the lock and reveals a single close button
    /// chosen by reward type: the text button for GamePass, the cross for the others.
    /// </summary>
    IEnumerator CloseCountdown()
    {
        var c = Ctrl;
        isStartCount = true;
        c.textCloseBtn.Node.SetActive(false);
        c.imageCloseBtn.Node.SetActive(false);
        // The label's parent is the round badge, which occupies the same spot as the cross, so it
        // has to go before the cross appears.
        c.imageCloseCount.Node.Parent!.SetActive(true);
        for (int n = 3; n >= 1; n--)
        {
            c.imageCloseCount.Content = n.ToString(CultureInfo.InvariantCulture);
            yield return second;
        }
        c.imageCloseCount.Node.Parent!.SetActive(false);
        isStartCount = false;
        if (RewardType == DoubleRewardType.GamePass) c.textCloseBtn.Node.SetActive(true);
        else c.imageCloseBtn.Node.SetActive(true);
    }

    /// <summary>Closes the window, unless its close countdown still runs.</summary>
    public void CloseWindow()
    {
        if (isStartCount) return;
        GameUIManager.Instance.CloseUI<Red2GetCashRewardWindow>();
    }

    void Double()
    {
        if (isDoubling) return;
        // The flag and the button are set before the video is requested, so a listener that fires
        // during the call can reset them without being overwritten afterwards.
        isDoubling = true;
        Ctrl.adRewardBtn.Interactable = false;
        RedPacketGlobalConfig.NativeTip("观看视频即可获得翻倍奖励");
        bool playing = RedPacketGlobalConfig.ShowRewardAD("DoubleReward" + RewardType, new AdShowListener
        {
            onCloseListener = _ => VideoWatched(),
            // Given up before its end: no doubling, and the offer can be taken again.
            onDissmissListener = _ => EndDoubling(),
        }, true);
        // False means no video started, so no listener is relied on and the offer is restored
        // here.
        if (!playing) EndDoubling();
    }

    /// <summary>
    /// May run after the window is gone, so the flag is always cleared but the button is touched
    /// only while the panel root still exists.
    /// </summary>
    void EndDoubling()
    {
        isDoubling = false;
        if (mPanelRoot is { IsDestroyed: false }) Ctrl.adRewardBtn.Interactable = true;
    }

    /// <summary>
    /// isDoubling stays set while the request is out, which keeps the button off. A window already
    /// closing sends no request.
    /// </summary>
    void VideoWatched()
    {
        if (IsClosing) return;
        new CGDoubleReward { doubleType = (int)RewardType }.SendMessage().AddMessageEvent(ReceiveDouble);
    }

    void ReceiveDouble(GCBase gcBase)
    {
        if (gcBase is not GCDoubleReward reply) return;
        var manager = GlobalRedPacketManager.Instance;
        // One reply per doubling: a second one finds the window gone and the handler removed.
        manager?.RemoveMessageEvent(new CGDoubleReward().GetReceiveType(), ReceiveDouble);
        // The balance is stored before the IsClosing check, so the money is credited on the client
        // even if the player has left the window.
        manager?.gcNewLogin?.SetCurrentMoney(reply.currentMoney);
        GameServices.Current?.Log.Info("翻倍奖励到账,当前余额" + reply.currentMoney.ToString("F2", CultureInfo.InvariantCulture));
        if (IsClosing) return;
        // redMoney is added to the first amount: 0.50 with a reply of 0.50 shows "+1.00元".
        ShowMoney(money + reply.redMoney);
        Ctrl.adRewardBtn.Node.SetActive(false);
        // Clears the countdown lock, then closes through the manager before opening the result
        // popup. OnClose therefore still runs the hand-over and the close action.
        isStartCount = false;
        GameUIManager.Instance.CloseUI<Red2GetCashRewardWindow>();
        RewardPopups.Open<Red2GetADRewardWindow>(new Red2OtherRewardWindowParameterBase(
            string.Format(CultureInfo.InvariantCulture, "获得翻倍奖励 +{0}", reply.redMoney.ToString("F2", CultureInfo.InvariantCulture) + "元"), ""));
    }

    /// <summary>Another reward takes this window's place: closing it then does nothing more.</summary>
    public void Supersede()
    {
        // This only sets flags; the caller still has to close the window. Clearing isStartCount
        // lets CloseWindow work even in the middle of the countdown.
        superseded = true;
        isStartCount = false;
    }

    /// <summary>
    /// A superseded window skips the level hand-over, the banner and the close action, but hiding
    /// the native ad and the base cleanup run either way.
    /// </summary>
    public override void OnClose()
    {
        if (!superseded)
        {
            if (RewardType == DoubleRewardType.GamePass) RedPacketGlobalConfig.OnGamePassClick();
            if (isHideBanner) AdManager.Instance.showBannerAd();
            // The field is emptied before the call, so an action that leads back here can't run
            // twice. A throwing action is logged, and the cleanup below still happens.
            var action = closeAction;
            closeAction = null;
            try { action?.Invoke(); }
            catch (Exception e) { GameServices.Current?.Log.Error("Reward close action failed: " + e); }
        }
        if (RedPacketGlobalConfig.isOpenNativeAD) AdManager.Instance.hideNative();
        base.OnClose();
    }

    /// <summary>
    /// "AdRect" is an empty area that OnLoadSuccess gives to the native ad. "CountBg" and
    /// "ImageCloseBtn" share one position because the countdown badge gives way to the cross.
    /// </summary>
    [Template(nameof(Red2GetCashRewardWindow))]
    static Node Build()
    {
        var root = new Node(nameof(Red2GetCashRewardWindow), Design.Width, Design.Height);
        var content = root.Add(Ui.Node("Content", 0, -40, 600, 900));
        content.Add(RewardTheme.Light("LightBG", 0, -120, 900));
        content.Add(Ui.Circle("MultiBg", 0, -120, 520, RewardTheme.Glow));
        var packet = content.Add(RewardTheme.Packet("Packet", 0, 20, 540, 660, 0.34f));
        packet.Add(Ui.Label("Title", "<b>恭喜获得现金红包</b>", 0, -240, 480, 60, 40, RewardTheme.Gold));
        packet.Add(Ui.Label("RewardNum", "", 0, 60, 500, 110, 84, RewardTheme.Lemon)).TextOf().Bold = true;
        packet.Add(Ui.Label("Stored", "已存入钱包，可随时提现", 0, 130, 480, 44, 28, RewardTheme.Cream));
        var ad = packet.Add(RewardTheme.GoldButton("AdRewardBtn", "", 0, 240, 400, 96));
        var adText = ad.Get<Text>("Text");
        adText.Content = "<b>看视频 翻倍领取</b>";
        // Moved 30 units right to leave room for the video badge at the button's left.
        adText.Node.Position = new System.Numerics.Vector2(30, 0);
        ad.Add(Ui.Panel("Video", -140, 0, 46, 34, RewardTheme.DeepRed, 8));
        ad.Child("Video").Add(Ui.Label("Play", "▶", 2, 0, 40, 34, 22, RewardTheme.Gold));
        var textClose = content.Add(Ui.Button("TextCloseBtn", "", 0, 410, 360, 70, new Color(60, 10, 10, 170), fontSize: 32, textColor: RewardTheme.Cream));
        textClose.GetComponent<Image>()!.OutlineColor = new Color(255, 243, 220, 120);
        textClose.GetComponent<Image>()!.OutlineWidth = 2;
        textClose.Get<Text>("Text").Content = "";
        content.Add(RewardTheme.CloseCross("ImageCloseBtn", 250, -330));
        var count = content.Add(Ui.Circle("CountBg", 250, -330, 64, new Color(0, 0, 0, 90)));
        count.Add(Ui.Label("ImageCloseCount", "3", 0, 0, 64, 64, 34, RewardTheme.Cream));
        content.Add(Ui.Node("AdRect", 0, 560, 640, 200));
        PopupTemplates.Ctrl(root, new Red2GetCashRewardWindowCtrl(), EWindowPriority.UILayer60, 0.72f);
        return root;
    }
}

/// <summary>
/// The fields are null until binding has run, so they can't be used before the window has loaded.
/// Renaming a node in Build means changing its Bind name here too.
/// </summary>
public sealed class Red2GetCashRewardWindowCtrl : UICtrlBase
{
    [Bind("RewardNum")] public Text rewardNum = null!;
    [Bind("TextCloseBtn")] public Button textCloseBtn = null!;
    [Bind("ImageCloseBtn")] public Button imageCloseBtn = null!;
    [Bind("ImageCloseCount")] public Text imageCloseCount = null!;
    public Text getRewardTipsText = null!;
    [Bind("AdRewardBtn")] public Button adRewardBtn = null!;
    [Bind("MultiBg")] public Node multiBg = null!;
    [Bind("LightBG")] public Node lightBG = null!;
    [Bind("AdRect")] public Node adRect = null!;

    // The hint is the text close button's own label.
    protected override void BindControls() => getRewardTipsText = textCloseBtn.Node.Get<Text>("Text");
}
