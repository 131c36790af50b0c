/*
 * Settles a won level: it shows the title and level, pays the coins, moves Main to the next level
 * and leads the player on. OnShow does the paying and counting at once, then starts Entry, which
 * drops the panel, opens the rays, turns on the celebration and places the native ad. The Next
 * button only leaves: NextHandler passes its work to GameplayConstants.CPADCount, and the callback
 * closes the window and goes on either to the closing letter or to the next song. Because opening
 * has these effects, each show counts as one more win.
 */
using System.Collections;
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;

namespace SongGuess.Game.Settle;

/// <summary>
/// The win window of a level settled without the cash reward: the title that was guessed, the
/// coins won, and the way on. Opening it pays the coins and moves the level counter on.
/// </summary>
[AutoPlayPress("Next")]
public sealed class GameWinWindow : UIWindowBase
{
    public const float DropDistance = 1500f;
    public const float DropSeconds = 0.8f;
    public const float FanSeconds = 0.1f;
    public const string NativePosition = "Native_GameEnd";

    public Button Next = null!;
    public Text Level = null!, SongName = null!, GoldRewardText = null!;
    public Node Content = null!;
    /// <summary>
    /// Made once in OnInit and yielded by Entry on each show.
    /// </summary>
    public WaitInstruction wait = null!;
    public Node overEffect = null!;
    /// <summary>The panel's fall onto the screen: quick, with a small bounce at the end.</summary>
    public AnimationCurve curve = new(
        new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(0.62f, 1.06f), new Keyframe(0.82f, 0.98f), new Keyframe(1f, 1f));
    public Image fan = null!;
    public Node native = null!;
    /// <summary>
    /// Kept between shows, so a show without fresh data repeats the last title. Before any data
    /// arrives songName falls back to an empty title, shown as 《》.
    /// </summary>
    public GameWinWindowData gameWinWindowData = new();
    public int goldReward;

    Vector2 restPosition;
    StepHandle? entry;

    public override void OnInit()
    {
        Next.OnClick.AddListener(NextHandler);
        wait = Wait.Seconds(0.1f);
        // The landing point of the drop, read before OnShow first lifts the panel away from it.
        restPosition = Content.Position;
    }

    public override void OnShow(UIEventData data)
    {
        if (data is GameWinWindowData d) gameWinWindowData = d;
        else Host?.Log.Warning($"Win window shown with {data.GetType().Name} instead of its data; keeping the last title");
        OnShow();
    }

    public override void OnShow()
    {
        AdManager.Instance.hideBanner();
        var main = Main.instance;
        // Read before NextLevel moves the counter on, since the heading and the statistics are
        // about the level just won.
        int level = main?.reallevelId ?? 0;
        string title = gameWinWindowData.songName ?? "";
        SongName.Content = string.Format("《{0}》", title);
        Next.Interactable = true;
        Level.Content = string.Format("恭喜通关第{0}关", level);
        SoundManager.PlaySound("finish");
        WinStatistics.Record(title, level);
        goldReward = GameplayConstants.LevelReward;
        GoldRewardText.Content = "+" + goldReward;
        // Paid on opening and not on the press of Next, so the reward does not depend on how the
        // window is left.
        CoinsSystem.Instance?.BuyCoins(goldReward);
        main?.NextLevel();

        // A reopened window may still have an entry running; it and its tweens are stopped before
        // the start state is set, or they would move the panel and rays against the new run.
        entry?.Stop();
        Content.KillTweens();
        fan.Node.KillTweens();
        // Y grows downwards, so subtracting lifts the panel: from its rest at -40 it starts at
        // -1540.
        Content.Position = restPosition - new Vector2(0, DropDistance);
        fan.FillAmount = 0f;
        overEffect.SetActive(false);
        entry = StartStep(Entry());
    }

    IEnumerator Entry()
    {
        yield return wait;
        // The curve passes 1 before it settles. At 0.62 of the 0.8 seconds, about 0.5 s in, it is
        // at 1.06, which is 90 units below the rest for a 1500 drop; at 0.98 the panel is 30 units
        // above it, and then it lands.
        yield return Content.MoveTo(restPosition, DropSeconds).SetEase(curve).WaitForCompletion();
        yield return fan.FillTo(1f, FanSeconds).WaitForCompletion();
        overEffect.SetActive(true);
        // Only once the panel has landed: the ad goes where its rectangle is then.
        AdManager.Instance.showNative(native, 0, 0, NativePosition, null);
    }

    void NextHandler()
    {
        if (!Next.Interactable) return;
        // One press per show: the ad pacing counts levels by presses.
        Next.Interactable = false;
        // The way on sits in a callback because an ad between levels may run first.
        GameplayConstants.CPADCount(() =>
        {
            Next.Interactable = false;
            // OnShow has already called NextLevel, so this asks about the counter after the move
            // and neither branch advances it again. The fail window differs: it asks first and
            // advances in its own callback.
            if (Main.instance?.IsNextNewUserType() == true)
            {
                // Closed first: its banner comes back, and the letter then hides it.
                Close();
                Manager?.ShowWindow(WindowType.EndWindow);
                ScenesManager.Instance?.CloseFillGameScene();
            }
            else
            {
                SongManager.Instance?.NextError();
                Close();
            }
        });
    }

    /// <summary>
    /// Undoes what OnShow and Entry turned on and swaps the native ad back for the banner.
    /// </summary>
    void Close()
    {
        overEffect.SetActive(false);
        AdManager.Instance.showBannerAd();
        AdManager.Instance.hideNative();
        Manager?.HideWindow(WindowType.GameWinWindow);
    }

    [WindowTemplate(WindowType.GameWinWindow)]
    static Node Build()
    {
        var root = SettleTheme.WindowRoot(nameof(WindowType.GameWinWindow));
        root.Add(SettleTheme.Backdrop());
        var window = root.AddComponent(new GameWinWindow());

        var content = root.Add(Ui.Node("Content", 0, -40, 620, 980));
        window.Content = content;

        var fanNode = content.Add(Ui.Node("Fan", 0, -300, 640, 640));
        // The radial fill lets FillAmount sweep the rays open from the bottom, from 0 to 1 in
        // Entry. At 12 degrees per second the spin below takes 30 seconds for a full turn.
        window.fan = fanNode.AddComponent(new Image
        {
            Sprite = SettleTheme.Rays(),
            FillMethod = FillMethod.Radial360,
            FillOrigin = FillOrigin.Bottom,
            RaycastTarget = false,
        });
        fanNode.AddComponent(new Spin { DegreesPerSecond = 12f });

        content.Add(SettleTheme.Card("Card", 0, 130, 600, 640));
        BuildRecordMedal(content, 0, -300);

        var ribbon = content.Add(SettleTheme.Ribbon("Ribbon", "", 0, -170, 640));
        // The ribbon's own text child is renamed first, because the lookup on the next line finds
        // it by the new name.
        ribbon.Child("Title").Name = "Level";
        window.Level = ribbon.Get<Text>("Level");
        window.Level.FontSize = 40;

        window.SongName = SettleTheme.Label(content, "SongName", "", 0, -40, 540, 80, 50, SettleTheme.Ink, bold: true);
        window.SongName.BestFit = true;
        SettleTheme.Label(content, "Praise", "答对了！你的耳朵真灵", 0, 30, 540, 50, 30, SettleTheme.SoftInk);

        var pill = content.Add(Ui.Panel("RewardPill", 0, 140, 330, 100, new Color(255, 255, 255, 170), 50));
        pill.GetComponent<Image>()!.OutlineColor = SettleTheme.CardEdge;
        pill.GetComponent<Image>()!.OutlineWidth = 3;
        pill.GetComponent<Image>()!.RaycastTarget = false;
        pill.Add(SettleTheme.Coin("Coin", -100, 0, 72));
        // The "+20" is only a first text; OnShow replaces it with the level's reward.
        window.GoldRewardText = SettleTheme.Label(pill, "GoldRewardText", "+20", 40, 0, 200, 80, 54, SettleTheme.GoldDeep, bold: true);
        window.GoldRewardText.OutlineColor = Color.White;

        // "Next" is also the name given in the AutoPlayPress attribute on the class, so a rename
        // has to cover both.
        var next = content.Add(SettleTheme.BigButton("Next", "下一关", 0, 320, 420, 112, SettleTheme.GreenTop, SettleTheme.GreenBottom, 46));
        window.Next = next.GetComponent<Button>()!;

        // An empty slot for the native ad. It is a child of the content and falls with it, which
        // is why Entry shows the ad only after the landing.
        window.native = content.Add(Ui.Node("native", 0, 560, 600, 150));

        // Added to the root and not to the content, so the effect covers the design area and does
        // not drop with the panel.
        window.overEffect = root.Add(Celebration.Build("overEffect", Design.Width, Design.Height));
        window.overEffect.SetActive(false);
        return root;
    }

    /// <summary>A golden record in front of the rays: the level's song, won.</summary>
    static void BuildRecordMedal(Node parent, float x, float y)
    {
        var medal = parent.Add(Ui.Node("Medal", x, y, 230, 230));
        medal.Add(SettleTheme.NoHit(Ui.Circle("Halo", 0, 0, 230, new Color(255, 240, 180, 120))));
        // Set 4 units lower than the gold disc, the rim shows 9 units below it but only 1 above,
        // which reads as thickness.
        medal.Add(SettleTheme.NoHit(Ui.Circle("Rim", 0, 4, 200, SettleTheme.GoldDeep)));
        medal.Add(SettleTheme.NoHit(Ui.Circle("Gold", 0, 0, 190, SettleTheme.Gold)));
        medal.Add(SettleTheme.NoHit(Ui.Circle("Vinyl", 0, 0, 150, Color.FromHex(0x2A2230))));
        var groove = medal.Add(SettleTheme.NoHit(Ui.Circle("Groove", 0, 0, 112, Color.FromHex(0x3A3142))));
        groove.GetComponent<Image>()!.OutlineColor = Color.FromHex(0x4A4054);
        groove.GetComponent<Image>()!.OutlineWidth = 2;
        medal.Add(SettleTheme.NoHit(Ui.Circle("Label", 0, 0, 60, SettleTheme.RibbonTop)));
        medal.Add(SettleTheme.NoHit(Ui.Circle("Hole", 0, 0, 12, SettleTheme.CardTop)));
        // A music note riding on the medal.
        var note = medal.Add(Ui.Node("Note", 70, -70, 70, 90));
        note.Add(SettleTheme.NoHit(Ui.Circle("Head", -10, 26, 38, Color.White)));
        note.Add(SettleTheme.NoHit(Ui.Panel("Stem", 6, -8, 9, 70, Color.White, 4)));
        var flag = note.Add(SettleTheme.NoHit(Ui.Panel("Flag", 20, -34, 30, 12, Color.White, 6)));
        // The turn is clockwise, as Y grows downwards: the flag's left end meets the top of the
        // stem near (7, -42) and its right end dips.
        flag.Rotation = 30;
    }
}
