using System.Collections;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Analytics;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;

namespace SongGuess.Game.Settle;

/// <summary>
/// The fail window: the first failure at a level offers a revival by video, with the way on held
/// back for two seconds; any later failure at that level (in this run or an earlier one) only
/// offers the next level.
/// </summary>
public sealed class GameFailWindow : UIWindowBase, IAutoPlayable
{
    // The first failure at a level: the revival video, tried once; without one ready the
    // player waits for the "next" offer.
    public AutoMove NextMove(AutoPlayer player) =>
        !isSecondTime && player.FirstLookAt(Type) ? AutoMove.Tap(btlBtn)
        : nextBtn.Node.ActiveSelf && canNext ? AutoMove.Tap(nextBtn) : isSecondTime ? AutoMove.Tap(btlBtn) : AutoMove.Wait;

    public const string FailKeyPrefix = "Level_Fail_";
    public const string RevivalPosition = "BackToLife";
    public const string NativePosition = "Native_GameEnd";

    public Button btlBtn = null!, nextBtn = null!;
    public Text nextBtnText = null!, next = null!, text_nextCash = null!;
    public Node nextLine = null!;
    public Node native = null!;
    public bool isSecondTime;
    public bool canNext;

    StepHandle? delay;
    readonly WaitInstruction oneSecond = Wait.Seconds(1f);

    public override void OnInit()
    {
        btlBtn.OnClick.AddListener(Revival);
        nextBtn.OnClick.AddListener(NextHandler);
    }

    public override void OnShow()
    {
        var prefs = GameServices.Instance.Prefs;
        nextBtn.Interactable = true;
        nextLine.SetActive(false);
        text_nextCash.Content = NextCashText();

        int level = Main.instance?.reallevelId ?? 0;
        string key = FailKeyPrefix + level;
        delay?.Stop();
        if (!prefs.HasKey(key))
        {
            nextBtn.Node.SetActive(true);
            isSecondTime = false;
            prefs.SetInt(key, 1);
            nextBtnText.Content = "复活";
            delay = StartStep(HoldBackNext());
        }
        else
        {
            isSecondTime = true;
            nextBtnText.Content = "下一关";
            canNext = true;
            nextBtn.Node.SetActive(false);
        }
        AdManager.Instance.hideBanner();
        AdManager.Instance.showNative(native, 0, 0, NativePosition, null);
    }

    /// <summary>
    /// How many more right guesses until the next withdrawal, for players of the cash economy.
    /// The reward login may not have answered yet: then there is nothing to say.
    /// </summary>
    static string NextCashText()
    {
        if (!GameplayConstants.Release || GameConfigHelper.GetConfig().redPacketConfig?.isOpenRedEnvelope != true
            || GlobalRedPacketManager.isOldPacketPlayer())
            return "";
        var state = GlobalRedPacketManager.Instance?.gcNewLogin;
        return state is null ? "" : string.Format("继续猜对{0}首歌，可以提现哦", state.needPassForExchangeCash);
    }

    IEnumerator HoldBackNext()
    {
        canNext = false;
        next.Content = "2";
        yield return oneSecond;
        next.Content = "1";
        yield return oneSecond;
        nextLine.SetActive(true);
        next.Content = GameplayConstants.Release ? "下一首，继续赚钱" : "下一首";
        // The underline spans the words, short or long.
        var metrics = next.Host?.TextMetrics ?? Engine.Rendering.ApproxTextMetrics.Instance;
        nextLine.Width = Math.Min(next.Node.Width, metrics.MeasureWidth(next.PlainText, next.FontSize, next.Bold) + 16);
        canNext = true;
    }

    void Revival()
    {
        if (isSecondTime)
        {
            canNext = true;
            NextHandler();
            return;
        }
        // The life lost at the failure stays lost; the video only buys another try.
        PuzzleADManager.Instance.ShowRewardVideo(RevivalPosition, () =>
        {
            ScenesManager.Instance?.OpenFillGameScene(null);
            Close();
        }, true);
    }

    void NextHandler()
    {
        if (!canNext) return;
        // One press per show: a second one would skip a level.
        canNext = false;
        var main = Main.instance;
        if (main?.IsNextNewUserType() == true)
        {
            // Closed first: its banner comes back, and the letter then hides it.
            Close();
            Manager?.ShowWindow(WindowType.EndWindow);
            ScenesManager.Instance?.CloseFillGameScene();
            return;
        }
        // "Level" names the level being started, as it does when a level loads; it is sent at
        // the press, so it must not depend on whether a between-level ad runs first.
        int nextLevel = (main?.reallevelId ?? 0) + 1;
        GameplayConstants.CPADCount(() =>
        {
            Main.instance?.NextLevel();
            nextBtn.Interactable = false;
            SongManager.Instance?.NextError();
            Close();
        });
        DataTrackingManager.Instance.trackEvent("Level", new Dictionary<string, object> { ["levelId"] = nextLevel });
    }

    void Close()
    {
        delay?.Stop();
        AdManager.Instance.showBannerAd();
        AdManager.Instance.hideNative();
        Manager?.HideWindow(WindowType.GameFailWindow);
    }

    [WindowTemplate(WindowType.GameFailWindow)]
    static Node Build()
    {
        var root = SettleTheme.WindowRoot(nameof(WindowType.GameFailWindow));
        root.Add(SettleTheme.Backdrop());
        var window = root.AddComponent(new GameFailWindow());
        var content = root.Add(Ui.Node(ContentNodeName, 0, -40, 620, 900));

        content.Add(SettleTheme.Card("Card", 0, 60, 600, 700));
        BuildBrokenRecord(content, 0, -310);
        content.Add(SettleTheme.Ribbon("Ribbon", "挑战失败", 0, -200, 560));

        SettleTheme.Label(content, "Sorry", "很遗憾，没有猜对", 0, -90, 540, 70, 44, SettleTheme.Ink, bold: true);
        var lives = content.Add(Ui.Node("LivesLost", 0, -10, 300, 70));
        lives.Add(SettleTheme.HeartIcon("Heart", -60, 0, 56));
        SettleTheme.Label(lives, "Minus", "生命值 -1", 40, 0, 200, 60, 32, SettleTheme.Heart, bold: true);
        window.text_nextCash = SettleTheme.Label(content, "text_nextCash", "", 0, 60, 560, 56, 30, SettleTheme.CashRed);

        var revive = content.Add(SettleTheme.BigButton("btlBtn", "复活", 20, 180, 420, 112, SettleTheme.OrangeTop, SettleTheme.OrangeBottom, 46));
        window.btlBtn = revive.GetComponent<Button>()!;
        revive.Child("Text").Name = "nextBtnText";
        window.nextBtnText = revive.Get<Text>("nextBtnText");
        revive.Add(SettleTheme.VideoBadge("Video", -150, 0, 58));

        var skip = content.Add(Ui.Node("nextBtn", 0, 300, 360, 80));
        skip.AddComponent(new Image { Color = new Color(255, 255, 255, 0) });
        window.nextBtn = skip.AddComponent(new Button());
        window.next = SettleTheme.Label(skip, "next", "", 0, 0, 360, 60, 34, SettleTheme.SoftInk);
        window.nextLine = skip.Add(SettleTheme.NoHit(Ui.Panel("nextLine", 0, 28, 200, 4, SettleTheme.SoftInk, 2)));

        window.native = content.Add(Ui.Node("native", 0, 500, 600, 150));
        return root;
    }

    /// <summary>A jagged line through the given points, drawn as joined bars.</summary>
    static void Crack(Node parent, Color color, params System.Numerics.Vector2[] points)
    {
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var d = b - a;
            var bar = parent.Add(SettleTheme.NoHit(Ui.Panel("Crack" + i, (a.X + b.X) / 2, (a.Y + b.Y) / 2, d.Length() + 6, 7, color, 3)));
            bar.Rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        }
    }

    /// <summary>A grey record with a crack, for a wrong guess.</summary>
    static void BuildBrokenRecord(Node parent, float x, float y)
    {
        var record = parent.Add(Ui.Node("Record", x, y, 220, 220));
        record.Add(SettleTheme.NoHit(Ui.Circle("Shadow", 0, 8, 210, new Color(0, 0, 0, 60))));
        record.Add(SettleTheme.NoHit(Ui.Circle("Vinyl", 0, 0, 210, Color.FromHex(0x3A3442))));
        var groove = record.Add(SettleTheme.NoHit(Ui.Circle("Groove", 0, 0, 160, Color.FromHex(0x4A4354))));
        groove.GetComponent<Image>()!.OutlineColor = Color.FromHex(0x5A5266);
        groove.GetComponent<Image>()!.OutlineWidth = 3;
        record.Add(SettleTheme.NoHit(Ui.Circle("Label", 0, 0, 80, Color.FromHex(0x8FA3B8))));
        record.Add(SettleTheme.NoHit(Ui.Circle("Hole", 0, 0, 14, SettleTheme.CardTop)));
        Crack(record, SettleTheme.CardTop, new(58, -92), new(30, -58), new(48, -30), new(14, 6), new(30, 30));
    }
}
