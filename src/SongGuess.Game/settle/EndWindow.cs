/*
 * Closes the player's journey with a letter that slides up from below the screen. Build makes the
 * node tree and fills the window's fields, OnInit wires the button and remembers where the letter
 * rests, and each OnShow fills in the figures from Main and starts the slide. The button stays
 * hidden until the slide completes, then fades in. OnShow hides the banner ad and OnHide brings it
 * back, so the win and fail windows, which show the banner as they close, have to close before
 * this one opens.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Ads;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Settle;

/// <summary>The letter at the end of the journey: the player's story in numbers, rising slowly into view.</summary>
public sealed class EndWindow : UIWindowBase, IAutoPlayable
{
    public AutoMove NextMove(AutoPlayer player) => AutoMove.End("the journey is over");

    public const float ScrollSeconds = 4f;
    public const float ButtonFadeSeconds = 3f;

    public const string Letter =
        "hi,我的朋友\n恭喜你，完成了Tunaro的旅程\n<color=#D4FFFC>{0}</color>日你猜对第一首歌曲\n<color=#D4FFFC>《{1}》</color>\n" +
        "<color=#D4FFFC>{2}</color>日你进行了第一次提现\n您在Tunaro一共猜了<color=#D4FFFC>{3}</color>首歌曲\n" +
        "其中正确的歌曲数量<color=#D4FFFC>{4}</color>首\n音乐，给平淡、或精彩的生活\n增加了寄托\n开心时、聚会时、偶尔的难过时\n" +
        "听一听歌曲\n让生活继续\nTunaro干谢谢你的陪伴\n让我们下一段路程\n继续";

    public Button ContinueBtn = null!;
    public Text Article = null!;
    public Node Content = null!;

    Vector2 restPosition;

    public override void OnHide() => AdManager.Instance.showBannerAd();

    public override void OnInit()
    {
        ContinueBtn.OnClick.AddListener(() => Manager?.HideWindow(WindowType.EndWindow));
        // Taken once, while the letter still stands where Build put it, at (0, -30). Read in
        // OnShow instead, it could catch the letter halfway through a slide and take that for its
        // resting place.
        restPosition = Content.Position;
    }

    public override void OnShow()
    {
        // The letter fills the screen, its button at the bottom where the banner would sit.
        AdManager.Instance.hideBanner();
        var button = ContinueBtn.Node;
        button.KillTweens();
        button.SetActive(false);
        button.FadeTo(0f, 0.1f);

        var main = Main.instance;
        // Without a Main the letter still opens, with blanks for the dates and the title and 0 for
        // both counts. The arguments must keep the order of the placeholders in Letter.
        Article.Content = main is null
            ? string.Format(Letter, "", "", "", 0, 0)
            : string.Format(Letter, main.GetFirstSongTime(), main.GetFirstSongName(), main.GetFirstWithdrawalTime(),
                main.GetLevelCount(), main.GetLevelWin());

        Content.KillTweens();
        // Y grows downwards, so the letter starts one design height below its rest, at
        // Design.Height - 30.
        Content.Position = restPosition + new Vector2(0, Design.Height);
        Content.MoveTo(restPosition, ScrollSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            button.SetActive(true);
            // Ends the fade to 0 begun in OnShow, so it cannot pull against the fade to 1.
            button.KillTweens();
            button.FadeTo(1f, ButtonFadeSeconds);
        });
    }

    public override void OnShow(UIEventData data) => OnShow();

    [WindowTemplate(WindowType.EndWindow)]
    static Node Build()
    {
        var root = SettleTheme.WindowRoot(nameof(WindowType.EndWindow));
        root.Add(Ui.Gradient("Sky", 0, 0, Design.Width, Design.Height, Color.FromHex(0x2B2D6E), Color.FromHex(0x0E5A6B)));
        var window = root.AddComponent(new EndWindow());
        AddStars(root);

        var content = root.Add(Ui.Node("Content", 0, -30, 640, 1100));
        window.Content = content;
        var paper = content.Add(Ui.Panel("Paper", 0, 0, 620, 1040, new Color(255, 255, 255, 30), 36));
        paper.GetComponent<Image>()!.OutlineColor = new Color(212, 255, 252, 110);
        paper.GetComponent<Image>()!.OutlineWidth = 3;
        paper.GetComponent<Image>()!.RaycastTarget = false;
        // An envelope seal at the top of the letter.
        content.Add(SettleTheme.NoHit(Ui.Circle("Seal", 0, -520, 96, SettleTheme.CashRed)));
        SettleTheme.HeartIcon("SealHeart", 0, -520, 44, Color.FromHex(0xFFE0E0)).SetParent(content);

        // Warm ink, so the cool highlighted numbers stand out.
        window.Article = SettleTheme.Label(content, "Article", "", 0, 10, 560, 960, 34, Color.FromHex(0xFFE6C2));
        window.Article.LineSpacing = 1.35f;
        window.Article.VerticalAlign = VAlign.Middle;
        window.Article.ShadowColor = new Color(0, 0, 0, 90);

        // The button hangs on the root, so it does not slide with the letter. Centred at 575 and
        // 104 high, it begins at 523, just under the content's lower edge at 520.
        var button = root.Add(SettleTheme.BigButton("ContinueBtn", "继续", 0, 575, 360, 104, SettleTheme.BlueTop, SettleTheme.BlueBottom, 44));
        window.ContinueBtn = button.GetComponent<Button>()!;
        return root;
    }

    static void AddStars(Node root)
    {
        // The fixed seed gives the same sky on each build.
        uint seed = 9781;
        for (int i = 0; i < 28; i++)
        {
            seed = seed * 1664525 + 1013904223;
            // The shift drops the low bits, which repeat quickly in this kind of generator. The
            // remainder 0 to 699 becomes an x from -350 to 349; y runs from -630 to 629 in the
            // same way.
            float x = (seed >> 8) % 700 - 350f;
            seed = seed * 1664525 + 1013904223;
            float y = (seed >> 8) % 1260 - 630f;
            float d = 3 + i % 4 * 2;
            root.Add(SettleTheme.NoHit(Ui.Circle("Star" + i, x, y, d, new Color(255, 255, 255, (byte)(90 + i % 3 * 50)))));
        }
    }
}
