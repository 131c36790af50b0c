/*
 * Draws the house source's ads in one layer that Attach puts over the game's root node. The banner
 * and the native card are built anew for each show and destroyed on hide, while the full-screen ad
 * is one hidden node that Play refills and switches on. Play starts a timed step, Run, which
 * counts the ad down and then offers the button that fits its kind; the button handlers check the
 * state and finish through End, which hides the ad and tells the listener. Callers should check
 * IsShowing before Play, because a new Play replaces the running ad's listener without a close
 * call.
 */
using System.Collections;
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Settle;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Ads;

/// <summary>
/// Where the house source draws: one layer over the whole game holding the banner strip, the
/// native card and the full-screen ad (rewarded video, interstitial or splash).
/// </summary>
public sealed class HouseAdScreens
{
    public const string RootName = "HouseAds";
    public const string BannerName = "HouseAdBanner";
    public const string NativeName = "HouseAdNative";
    public const string FullName = "HouseAd";
    public const float BannerHeight = 72f;

    /// <summary>
    /// The kind decides how an ad ends: a reward ad waits for its close button, an interstitial for
    /// its skip, and a splash goes away by itself when its time is up.
    /// </summary>
    public enum FullKind { Reward, Interstitial, Splash }

    /// <summary>
    /// The adapter tests whether this node was destroyed and attaches a new layer if so, which also
    /// gives it a new Full.
    /// </summary>
    public Node Root { get; }
    public FullScreen Full { get; }
    /// <summary>
    /// Null while no strip is up; the adapter relies on that to ignore a hide with nothing to hide.
    /// </summary>
    public Node? Banner { get; private set; }
    public Node? Native { get; private set; }

    readonly HouseAdAdapter source;

    HouseAdScreens(Node root, FullScreen full, HouseAdAdapter source)
    {
        Root = root;
        Full = full;
        this.source = source;
    }

    /// <summary>
    /// Adds the layer to the host's root and builds the full-screen node once. That node starts
    /// inactive, which is what makes IsShowing false before the first Play.
    /// </summary>
    internal static HouseAdScreens Attach(GameHost host, HouseAdAdapter source)
    {
        var root = new Node(RootName, Design.Width, Design.Height) { Position = Design.Center };
        host.Root.Add(root);
        var fullNode = FullScreen.Build();
        // A pop-up opened while a video plays must not cover it; the banner stays under pop-ups.
        root.AddComponent(new UIFramework.StaysOnTop { While = () => fullNode.ActiveSelf });
        fullNode.SetActive(false);
        root.Add(fullNode);
        return new HouseAdScreens(root, fullNode.GetComponent<FullScreen>()!, source);
    }

    /// <summary>Keeps the ads above whatever the game opened since.</summary>
    void Raise() => Root.SetAsLastSibling();

    // A strip or a card asked for while a video plays (by the window under it) goes under the video.
    void AddUnderFull(Node node)
    {
        Root.Add(node);
        Full.Node.SetAsLastSibling();
    }

    // ---- banner ----

    public void ShowBanner(bool atTop, HouseAdCreative creative, AdShowListener listener)
    {
        Banner?.Destroy();
        Raise();
        // Coordinates start at the centre of the screen, so half the strip's height is taken off
        // to keep it inside: its centre lies 36 units from the top or bottom edge.
        float y = atTop ? -Design.Height / 2 + BannerHeight / 2 : Design.Height / 2 - BannerHeight / 2;
        var strip = Ui.Gradient(BannerName, 0, y, Design.Width, BannerHeight, creative.Top, creative.Bottom);
        strip.GetComponent<Image>()!.GradientVertical = false;
        strip.Add(SettleTheme.NoHit(Ui.Panel("Edge", 0, -BannerHeight / 2 + 1.5f, Design.Width, 3, new Color(255, 255, 255, 90))));
        // The parts share one row without overlapping: picture from -344 to -280, text from -250
        // to 110, ad mark from about 165 to 207 and button from 218 to 342.
        var emblem = strip.Add(creative.Emblem(64));
        emblem.Position = new Vector2(-312, 0);
        var head = SettleTheme.Label(strip, "Headline", creative.Headline, -70, -12, 360, 34, 26, Color.White, bold: true);
        head.Align = HAlign.Left;
        head.ShadowColor = new Color(0, 0, 0, 90);
        SettleTheme.Label(strip, "Subline", creative.Subline, -70, 17, 360, 26, 18, new Color(255, 255, 255, 220)).Align = HAlign.Left;
        var cta = strip.Add(Ui.Button("Cta", creative.Cta, 280, 0, 124, 48, creative.Accent, Color.FromHex(0xFFB300), 22, Color.FromHex(0x6B3A1E)));
        cta.GetComponent<Button>()!.OnClick.AddListener(() => listener.onAdClicked(""));
        AdTag(strip, 186, -BannerHeight / 2 + 12, 0.65f);
        AddUnderFull(strip);
        strip.Scale = new Vector2(1, 0.2f);
        strip.ScaleTo(Vector2.One, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        // Stored before onAdShow runs, so a handler that hides the banner at once finds this strip
        // and not the destroyed one.
        Banner = strip;
        listener.onAdShow("");
    }

    public void HideBanner()
    {
        // Clearing the reference after the destroy makes a second call harmless.
        Banner?.Destroy();
        Banner = null;
    }

    // ---- native card ----

    /// <summary>A native card over the rectangle (left, top, width, height from the top left of the screen).</summary>
    public void ShowNative(float left, float top, float width, float height, HouseAdCreative creative)
    {
        Native?.Destroy();
        Raise();
        // Sizes below 200 by 90 are raised before the position is worked out, so the card keeps
        // its top left corner and grows to the right and down.
        width = MathF.Max(width, 200);
        height = MathF.Max(height, 90);
        // Turns the top left corner into a centre measured from the middle of the screen: left 0
        // and width 200 give 100 - Design.Width / 2, which puts the card's left edge on the
        // screen's.
        var card = Ui.Panel(NativeName, left + width / 2 - Design.Width / 2, top + height / 2 - Design.Height / 2, width, height,
            Color.FromHex(0xFFFDF8), 22);
        var img = card.GetComponent<Image>()!;
        img.OutlineColor = Color.FromHex(0xF0DCC4);
        img.OutlineWidth = 2;
        // Leaves 12 units above and below the square picture.
        float pic = height - 24;
        var tile = card.Add(SettleTheme.NoHit(Ui.Gradient("Tile", -width / 2 + 12 + pic / 2, 0, pic, pic, creative.Top, creative.Bottom, 18)));
        tile.Add(creative.Emblem(pic * 0.9f));
        float textLeft = -width / 2 + 24 + pic;
        float ctaW = MathF.Min(150, width * 0.24f);
        // The 52 is 12 before the picture, 12 after it, 14 before the button and 14 behind it. A
        // card of 640 by 160 has a picture of 136 and a button of 150, which leaves 302 for the
        // text, from -160 to 142; the button starts at 156.
        float textW = width - pic - ctaW - 52;
        var head = SettleTheme.Label(card, "Headline", creative.Headline, textLeft + textW / 2, -height * 0.17f, textW, height * 0.34f,
            MathF.Min(32, height * 0.22f), SettleTheme.Ink, bold: true);
        head.Align = HAlign.Left;
        // The text column gets narrow on small cards, 34 units at 200 by 90, so both lines turn on
        // BestFit.
        head.BestFit = true;
        var sub = SettleTheme.Label(card, "Subline", creative.Subline, textLeft + textW / 2, height * 0.2f, textW, height * 0.32f,
            MathF.Min(22, height * 0.15f), SettleTheme.SoftInk);
        sub.Align = HAlign.Left;
        sub.BestFit = true;
        card.Add(Ui.Button("Cta", creative.Cta, width / 2 - 14 - ctaW / 2, 0, ctaW, MathF.Min(60, height * 0.42f),
            creative.Bottom, creative.Top, MathF.Min(26, height * 0.17f)));
        AdTag(card, width / 2 - 34, -height / 2 + 16, 0.7f);
        AddUnderFull(card);
        // Makes the card transparent at once, so that the next fade has something to rise from.
        card.FadeTo(0f, 0f);
        card.FadeTo(1f, 0.25f).SetUpdate(true);
        Native = card;
    }

    public void HideNative()
    {
        Native?.Destroy();
        Native = null;
    }

    /// <summary>The small "广告" mark every ad carries.</summary>
    internal static Node AdTag(Node parent, float x, float y, float scale = 1f)
    {
        // The scale applies to box, corner and text alike; 0.65 gives a mark of 41.6 by 19.5.
        var tag = parent.Add(SettleTheme.NoHit(Ui.Panel("AdTag", x, y, 64 * scale, 30 * scale, new Color(0, 0, 0, 110), 8 * scale)));
        SettleTheme.Label(tag, "Text", "广告", 0, 0, 60 * scale, 28 * scale, 20 * scale, Color.White);
        return tag;
    }

    /// <summary>
    /// The full-screen ad. A rewarded video plays its time with a countdown and can be closed with
    /// its reward only at the end; closing earlier asks first and then gives nothing. An
    /// interstitial offers its skip after a few seconds; a splash can be skipped at once.
    /// </summary>
    public sealed class FullScreen : Component
    {
        public const string CloseName = "HouseAdClose";
        public const string SkipName = "HouseAdSkip";
        public const string QuitName = "HouseAdQuit";
        public const string ConfirmName = "HouseAdConfirm";
        public const string GiveUpName = "HouseAdGiveUp";
        public const string KeepWatchingName = "HouseAdKeepWatching";
        public const string CtaName = "HouseAdCta";

        /// <summary>
        /// Filled in by Build right after the component is created, so Play must not be called on
        /// an instance made any other way.
        /// </summary>
        Node stage = null!, pill = null!, close = null!, skip = null!, confirm = null!, rewardBar = null!;
        Text pillText = null!, headline = null!, subline = null!, rewardText = null!, ctaText = null!, skipText = null!;
        Image background = null!, progress = null!;
        Node cta = null!;
        /// <summary>
        /// Set by Play and cleared by End, so one showing reports its close at most once.
        /// </summary>
        AdShowListener? listener;
        string codeID = "";
        /// <summary>
        /// The running countdown; kept so that Play and End can stop it.
        /// </summary>
        StepHandle? playing;

        /// <summary>
        /// The node's own active flag is the state: Play sets it, End clears it, and the adapter
        /// refuses to start another ad while it is on.
        /// </summary>
        public bool IsShowing => Node.ActiveSelf;
        public FullKind Kind { get; private set; }
        public string Position { get; private set; } = "";
        /// <summary>Seconds of the ad still to play.</summary>
        public float Remaining { get; private set; }
        /// <summary>A rewarded video played to its end: closing it now pays.</summary>
        public bool Finished { get; private set; }

        /// <summary>
        /// Nothing here needs a call per frame; the countdown runs as a step and the motion as
        /// tweens.
        /// </summary>
        protected override bool WantsUpdate => false;

        /// <summary>
        /// Resets what the last ad left behind, because the same nodes serve each showing, then
        /// reports onAdShow and starts the countdown.
        /// </summary>
        internal void Play(FullKind kind, HouseAdCreative creative, float seconds, AdShowListener l, string id, string position)
        {
            Kind = kind;
            Position = position;
            listener = l;
            codeID = id;
            Finished = false;
            // Two lifts are needed: the whole layer above the game's nodes, then this ad above the
            // banner and card within the layer.
            Node.Parent?.SetAsLastSibling();
            Node.SetAsLastSibling();
            Node.SetActive(true);
            // End makes the matching call with true for the same kinds; a change to this condition
            // must be made there too.
            if (kind != FullKind.Splash) GameplayConstants.AVAudioSession(false);

            background.Color = creative.Top;
            background.GradientTo = creative.Bottom;
            stage.DestroyChildren();
            var emblem = stage.Add(creative.Emblem(400));
            emblem.Scale = new Vector2(0.6f, 0.6f);
            // Pops the picture in and then lets it swell without end, so End has to kill the
            // tweens below the stage.
            emblem.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack).SetUpdate(true)
                .OnComplete(() => emblem.ScaleTo(1.05f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true));
            headline.Content = creative.Headline;
            subline.Content = creative.Subline;
            ctaText.Content = creative.Cta;
            cta.GetComponent<Image>()!.Color = creative.Accent;
            // The button outlives the ad, unlike the picture. Its old pulse is killed and its
            // scale reset, or the new pulse would start from wherever the last one stopped.
            cta.KillTweens();
            cta.Scale = Vector2.One;
            cta.ScaleTo(1.06f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

            rewardBar.SetActive(kind == FullKind.Reward);
            rewardText.Content = "观看完整视频，即可获得奖励";
            // The countdown pill is the one control shown at first; Run brings in the close or
            // skip button later.
            confirm.SetActive(false);
            close.SetActive(false);
            skip.SetActive(false);
            pill.SetActive(true);
            // The parent is the track, so a splash loses the whole bar and not just its fill.
            progress.Node.Parent!.SetActive(kind != FullKind.Splash);
            progress.FillAmount = 0f;

            // A handler that throws is logged and passed over, so the countdown still starts and
            // the ad can be closed.
            try { l.onAdShow(id); }
            catch (Exception e) { AdManager.Log.Error("Ad show handler failed: " + e); }
            playing?.Stop();
            playing = StartStep(Run(seconds));
        }

        /// <summary>
        /// Counts Remaining down to zero and then opens the way out for the kind shown. It does not
        /// look at the confirm box, so time goes on while the player is being asked.
        /// </summary>
        IEnumerator Run(float seconds)
        {
            Remaining = seconds;
            if (Kind == FullKind.Splash)
            {
                skip.SetActive(true);
                pill.SetActive(false);
            }
            // The settings allow 0 seconds; the floor gives the tween a small positive length,
            // while the loop below is skipped and the end state comes at once.
            if (Kind != FullKind.Splash) progress.FillTo(1f, MathF.Max(seconds, 0.01f)).SetEase(Ease.Linear).SetUpdate(true);
            var tick = Wait.Unscaled(1f);
            while (Remaining > 0)
            {
                // Rounding up keeps the last number at 1. An ad of 2.5 seconds shows 3, 2 and 1.
                int left = (int)MathF.Ceiling(Remaining);
                pillText.Content = Kind switch
                {
                    FullKind.Reward => left + "秒 | 关闭",
                    FullKind.Interstitial => left + "秒后可跳过",
                    _ => "",
                };
                skipText.Content = Kind == FullKind.Splash ? "跳过 " + left : "跳过";
                // The last step may be shorter than a second: 2.5 is waited out as 1, 1 and 0.5,
                // so the ad does not overrun its setting.
                float step = MathF.Min(1f, Remaining);
                yield return step >= 1f ? tick : Wait.Unscaled(step);
                Remaining -= step;
            }
            Remaining = 0;
            pill.SetActive(false);
            // The player may still be looking at the question when the time runs out; hiding it
            // keeps the give-up choice from standing next to a reward already earned.
            confirm.SetActive(false);
            switch (Kind)
            {
                case FullKind.Reward:
                    // Set before the handler and the close button come into play, because Close
                    // refuses to act until it is true.
                    Finished = true;
                    rewardText.Content = "<color=#FFE066>奖励已到账</color>，点击右上角关闭领取";
                    // Marks the end of playback; the ad stays up, and onClose follows when the
                    // player taps the close button.
                    try { listener?.onComplete(codeID); }
                    catch (Exception e) { AdManager.Log.Error("Ad complete handler failed: " + e); }
                    Pop(close);
                    break;
                case FullKind.Interstitial:
                    skipText.Content = "跳过";
                    Pop(skip);
                    break;
                default:
                    // A splash that runs out is reported as closed, the same as one that was
                    // skipped.
                    End(dismissed: false);
                    break;
            }
        }

        static void Pop(Node button)
        {
            button.SetActive(true);
            button.Scale = new Vector2(0.6f, 0.6f);
            button.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        }

        /// <summary>The close button of a finished rewarded video.</summary>
        public void Close()
        {
            // Finished stays true until the next Play, so it is the IsShowing test that turns away
            // a second call after the ad has gone.
            if (IsShowing && Kind == FullKind.Reward && Finished) End(dismissed: false);
        }

        /// <summary>The skip of an interstitial once offered, or of a splash at any time.</summary>
        public void Skip()
        {
            if (IsShowing && (Kind == FullKind.Splash || Kind == FullKind.Interstitial && Remaining <= 0)) End(dismissed: false);
        }

        /// <summary>Closing a rewarded video before its end: asks first.</summary>
        public void Quit()
        {
            // An interstitial shows the same pill as a plain countdown; the test on Kind makes a
            // tap on it do nothing.
            if (IsShowing && Kind == FullKind.Reward && !Finished) confirm.SetActive(true);
        }

        /// <summary>Gives up the reward: the ad goes away and nothing is paid.</summary>
        public void GiveUp()
        {
            // Once the video has finished this is refused, so a late tap cannot turn an earned
            // reward into a dismissal.
            if (IsShowing && Kind == FullKind.Reward && !Finished) End(dismissed: true);
        }

        /// <summary>
        /// The one way out for all kinds. It stops time and motion, hides the ad, and then calls
        /// either onDissmiss or onClose.
        /// </summary>
        void End(bool dismissed)
        {
            playing?.Stop();
            cta.KillTweens();
            // The picture itself stays under the stage until the next Play destroys it, so its
            // endless tweens must be stopped here.
            foreach (var n in stage.Descendants()) n.KillTweens();
            Node.SetActive(false);
            // Taken out of the field before it is called. The ad is already hidden by then, so a
            // handler may start the next ad without its new listener being wiped.
            var l = listener;
            listener = null;
            if (Kind != FullKind.Splash) GameplayConstants.AVAudioSession(true);
            AdManager.Log.Info($"house ad {(dismissed ? "given up" : "closed")} at {Position}");
            if (l is null) return;
            try
            {
                if (dismissed) l.onDissmiss(codeID);
                else l.onClose(codeID);
            }
            catch (Exception e) { AdManager.Log.Error("Ad close handler failed: " + e); }
        }

        /// <summary>
        /// Builds the node tree once, with texts and colours that depend on the ad left for Play.
        /// Children added later lie on top, so the backdrop comes first and the confirm box last.
        /// </summary>
        internal static Node Build()
        {
            var root = Ui.Gradient(FullName, 0, 0, Design.Width, Design.Height, Color.FromHex(0x7B2FF7), Color.FromHex(0xF1307E));
            var ad = root.AddComponent(new FullScreen());
            ad.background = root.GetComponent<Image>()!;

            // Soft light behind the picture.
            root.Add(SettleTheme.NoHit(Ui.Circle("Glow", 0, -140, 640, new Color(255, 255, 255, 28))));
            root.Add(SettleTheme.NoHit(Ui.Circle("Glow2", 0, -140, 470, new Color(255, 255, 255, 36))));
            var rays = root.Add(SettleTheme.NoHit(Ui.Node("Rays", 0, -140, 760, 760)));
            // Added after NoHit has run on the empty node, so the image has to switch off
            // RaycastTarget itself.
            rays.AddComponent(new Image { Sprite = SettleTheme.Rays(), Color = new Color(255, 255, 255, 40), RaycastTarget = false });
            rays.AddComponent(new Spin { DegreesPerSecond = 12 });
            root.Add(SettleTheme.NoHit(Ui.Circle("Bokeh1", -280, -380, 120, new Color(255, 255, 255, 30))));
            root.Add(SettleTheme.NoHit(Ui.Circle("Bokeh2", 300, 80, 90, new Color(255, 255, 255, 26))));
            root.Add(SettleTheme.NoHit(Ui.Circle("Bokeh3", -250, 300, 60, new Color(255, 255, 255, 30))));
            ad.stage = root.Add(Ui.Node("Stage", 0, -140, 420, 420));

            AdTag(root, -300, -590);
            // Pill, close and skip share the top right corner, which works because Run hides the
            // pill before it pops either of the others in.
            ad.pill = root.Add(Ui.Panel(QuitName, 238, -590, 200, 58, new Color(0, 0, 0, 120), 29));
            ad.pill.AddComponent(new Button()).OnClick.AddListener(ad.Quit);
            ad.pillText = SettleTheme.Label(ad.pill, "Text", "", 0, 0, 190, 52, 28, Color.White);
            ad.close = root.Add(SettleTheme.CloseButton(CloseName, 296, -590, 72));
            ad.close.GetComponent<Button>()!.OnClick.AddListener(ad.Close);
            ad.skip = root.Add(Ui.Panel(SkipName, 262, -590, 150, 58, new Color(0, 0, 0, 140), 29));
            ad.skip.AddComponent(new Button()).OnClick.AddListener(ad.Skip);
            ad.skipText = SettleTheme.Label(ad.skip, "Text", "跳过", 0, 0, 140, 52, 28, Color.White);

            ad.rewardBar = root.Add(SettleTheme.NoHit(Ui.Panel("RewardBar", 0, -470, 560, 70, new Color(0, 0, 0, 90), 35)));
            ad.rewardBar.Add(SettleTheme.NoHit(Ui.Circle("Gift", -240, 0, 46, SettleTheme.Gold)));
            SettleTheme.Label(ad.rewardBar, "GiftMark", "奖", -240, 0, 44, 44, 24, Color.FromHex(0x8A4B00), bold: true);
            ad.rewardText = SettleTheme.Label(ad.rewardBar, "Text", "", 24, 0, 480, 60, 28, Color.White);

            ad.headline = SettleTheme.Label(root, "Headline", "", 0, 160, 660, 80, 58, Color.White, bold: true);
            ad.headline.ShadowColor = new Color(0, 0, 0, 110);
            ad.subline = SettleTheme.Label(root, "Subline", "", 0, 236, 640, 50, 30, new Color(255, 255, 255, 230));

            ad.cta = root.Add(Ui.Node(CtaName, 0, 340, 380, 100));
            ad.cta.AddComponent(new Image { Color = SettleTheme.Gold, GradientTo = Color.FromHex(0xFFA000), Shape = ImageShape.Rounded, CornerRadius = 50 });
            // The listener is read at the moment of the tap, as this button serves many ads. A tap
            // reports the click and leaves the ad running.
            ad.cta.AddComponent(new Button()).OnClick.AddListener(() => ad.listener?.onAdClicked(ad.codeID));
            ad.ctaText = SettleTheme.Label(ad.cta, "Text", "", 0, 0, 360, 90, 40, Color.FromHex(0x6B3A1E), bold: true);

            // The game's own card, as every spot ends with.
            var app = root.Add(SettleTheme.NoHit(Ui.Panel("AppCard", 0, 490, 620, 120, new Color(255, 255, 255, 235), 26)));
            var icon = app.Add(SettleTheme.NoHit(Ui.Gradient("Icon", -244, 0, 92, 92, Color.FromHex(0xFF7A59), Color.FromHex(0xE8413C), 22)));
            icon.Add(SettleTheme.NoHit(Ui.Circle("Disc", 0, 0, 64, Color.FromHex(0x221C2A))));
            icon.Add(SettleTheme.NoHit(Ui.Circle("Label", 0, 0, 24, SettleTheme.Gold)));
            var name = SettleTheme.Label(app, "Name", "Tunaro 猜歌", 0, -20, 340, 44, 32, SettleTheme.Ink, bold: true);
            name.Align = HAlign.Left;
            SettleTheme.Label(app, "Slogan", "听一段旋律，猜出歌名", 0, 22, 340, 36, 24, SettleTheme.SoftInk).Align = HAlign.Left;
            // Puts the stars at 180, 206, 232, 258 and 284, so the row is centred over the score
            // at 232.
            for (int i = 0; i < 5; i++) app.Add(SettleTheme.NoHit(Ui.Circle("Star" + i, 180 + i * 26, -18, 20, SettleTheme.Gold)));
            SettleTheme.Label(app, "Score", "4.9分", 232, 20, 120, 32, 22, SettleTheme.SoftInk);

            root.Add(SettleTheme.NoHit(Ui.Panel("Track", 0, 598, 620, 12, new Color(255, 255, 255, 60), 6)));
            // The bar is found a parent by the name given on the track; keep both names equal, and
            // keep the bar a direct child, since Play hides the track through it.
            var bar = root.Find("Track")!.Add(SettleTheme.NoHit(Ui.Gradient("Progress", 0, 0, 620, 12, SettleTheme.Gold, SettleTheme.OrangeBottom, 6)));
            ad.progress = bar.GetComponent<Image>()!;
            ad.progress.GradientVertical = false;
            ad.progress.FillMethod = FillMethod.Horizontal;

            // Asked before a rewarded video is closed early.
            ad.confirm = root.Add(Ui.Panel(ConfirmName, 0, 0, Design.Width, Design.Height, new Color(10, 4, 20, 170)));
            var card = ad.confirm.Add(SettleTheme.Card("Card", 0, -20, 560, 360));
            SettleTheme.Label(card, "Title", "确定关闭吗？", 0, -110, 500, 60, 40, SettleTheme.Ink, bold: true);
            SettleTheme.Label(card, "Text", "现在关闭将无法获得奖励", 0, -36, 500, 50, 30, SettleTheme.SoftInk);
            var keep = card.Add(SettleTheme.BigButton(KeepWatchingName, "继续观看", 0, 56, 400, 88, SettleTheme.GreenTop, SettleTheme.GreenBottom, 36));
            // Just hides the question; the countdown was not paused, so there is nothing to
            // resume.
            keep.GetComponent<Button>()!.OnClick.AddListener(() => ad.confirm.SetActive(false));
            var giveUp = card.Add(Ui.Label(GiveUpName, "放弃奖励", 0, 136, 240, 50, 28, SettleTheme.SoftInk));
            // Fully transparent, so the button shows nothing but its words.
            giveUp.AddComponent(new Image { Color = new Color(0, 0, 0, 0) });
            giveUp.AddComponent(new Button()).OnClick.AddListener(ad.GiveUp);
            ad.confirm.SetActive(false);
            return root;
        }
    }
}
