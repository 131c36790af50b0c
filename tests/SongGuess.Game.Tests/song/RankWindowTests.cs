/*
 * Drives the ranking window through its own handler instead of a live server. A rig installs the
 * whole game on a test driver inside its own singleton scope and opens the window; a test then
 * hands it a made-up reply, lets frames run where needed and reads the rows, tips, stored lists
 * and preference keys. Requests fail at once on the dead address, so they can only be seen in the
 * log, which is where the rig counts them. Time matters too: a list that is fresh enough is shown
 * again without a new request.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Game.GameNet;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.SongPool;

/// <summary>The ranking window on a window layer of its own, talking to a song server that refuses every connection.</summary>
sealed class RankRig : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the singletons created while the
    /// game is installed already belong to this scope.
    /// </summary>
    readonly SingletonScope scope = SingletonScope.Begin();

    public RankRig()
    {
        Driver = new GameDriver();
        GameComposition.Install(Driver.Host, Driver.Prefs, Driver.Files).AddWindows(Driver.Root);
        Driver.RunFrames(1);
        UIManager.Instance!.Init();
        // Nothing listens there: requests fail at once and are only counted.
        GameNetWorkManager.Instance.SetUrl("http://127.0.0.1:9");
        // A positive id, so the window asks as this player and not with its fallback id. Tests
        // that need another id overwrite it before calling Open.
        GameplayConstants.PlayId = 4321;
    }

    public GameDriver Driver { get; }
    public RankWindow Window => UIManager.Instance!.GetWindow<RankWindow>(WindowType.RankWindow)!;

    public void Open()
    {
        UIManager.Instance!.ShowWindow(WindowType.RankWindow);
        Driver.Advance(0.6);
    }

    /// <summary>
    /// Matches the exact log text, so rewording that message would turn the counts to zero. The
    /// text does not tell overall from weekly, so both kinds add to one total.
    /// </summary>
    public int Requests => Driver.Log.Messages().Count(m => m == "Network Send====GCData_Rank");

    /// <summary>
    /// Gives all rows the same kind, with values derived from their place: row 3 is "玩家3" with icon
    /// "3" and param 97. Icons wrap after 7, so row 8 has icon "0" again.
    /// </summary>
    public static GCData_Rank Reply(int count, int kind = RankWindow.Overall) => new()
    {
        rankList = Enumerable.Range(0, count)
            .Select(i => new RankEntity { nickname = "玩家" + i, icon = (i % 8).ToString(), param = 100 - i, rankType = kind })
            .ToArray(),
    };

    /// <summary>
    /// Hidden items are skipped and the rest sorted by the row index in Tag, so the result does not
    /// depend on the order of the live items.
    /// </summary>
    public List<RankItem> Rows() =>
        Window.rows.LiveItems.Where(n => n.ActiveSelf).OrderBy(n => (int)n.Tag!).Select(n => n.GetComponent<RankItem>()!).ToList();

    /// <summary>
    /// The driver goes first, while the scope's singletons can still be reached; the scope ends
    /// after it.
    /// </summary>
    public void Dispose()
    {
        Driver.Dispose();
        scope.Dispose();
    }
}

public sealed class RankWindowTests
{
    [Fact]
    public void Rows_show_medals_for_the_first_three_and_numbers_below()
    {
        using var rig = new RankRig();
        rig.Open();
        rig.Window.GCData_RankHandler(RankRig.Reply(4));
        rig.Driver.RunFrames(1);

        var rows = rig.Rows();
        Assert.Equal(4, rows.Count);
        // Only the medal picture is switched off from the fourth row on; the number text is filled
        // in for all four rows.
        Assert.Equal([true, true, true, false], rows.Select(r => r.RankImage.Node.ActiveSelf));
        Assert.Equal(["1", "2", "3", "4"], rows.Select(r => r.RankText.PlainText));
        Assert.Equal(["100", "99", "98", "97"], rows.Select(r => r.Level.PlainText));
        Assert.Equal("玩家3", rows[3].PlayerName.PlainText);
        // Medals counts from zero, so entry 1 belongs to second place.
        Assert.Same(RankTheme.Medals[1], rows[1].RankImage.Sprite);
        Assert.Equal(3, rows[3].PlayerHead.Index);
    }

    /// <summary>
    /// The cases are a number too high, a negative one, text that is no number, an empty string and
    /// null. Each has to end at the default index without throwing.
    /// </summary>
    [Theory]
    [InlineData("99")]
    [InlineData("-1")]
    [InlineData("头像")]
    [InlineData("")]
    [InlineData(null)]
    public void An_icon_that_is_not_a_head_picture_shows_the_default_head(string? icon)
    {
        using var rig = new RankRig();
        rig.Open();
        var reply = RankRig.Reply(2);
        foreach (var entry in reply.rankList) entry.icon = icon!;
        rig.Window.GCData_RankHandler(reply);
        rig.Driver.RunFrames(1);

        Assert.All(rig.Rows(), r => Assert.Equal(HeadPicture.DefaultIndex, r.PlayerHead.Index));
    }

    [Fact]
    public void Opening_twice_within_five_minutes_asks_once_per_kind_and_later_asks_again()
    {
        using var rig = new RankRig();
        rig.Open();
        Assert.Equal(1, rig.Requests);
        rig.Window.GCData_RankHandler(RankRig.Reply(5));

        rig.Driver.Click("WeekRank");
        Assert.Equal(2, rig.Requests);
        rig.Window.GCData_RankHandler(RankRig.Reply(2, RankWindow.Weekly));
        Assert.Equal(2, rig.Rows().Count);

        // The trace is: both lists fetched near minute 0, both still fresh after 4 minutes, and
        // stale after 4 + 1.1 = 5.1 minutes. The final total of 3 also shows that going back to
        // the overall tab sent nothing.
        UIManager.Instance!.HideWindow(WindowType.RankWindow);
        rig.Driver.AdvanceClockOnly(TimeSpan.FromMinutes(4));
        rig.Open();
        rig.Driver.Click("WeekRank");
        Assert.Equal(2, rig.Requests);
        Assert.Equal(2, rig.Rows().Count);
        rig.Driver.Click("Rank");
        Assert.Equal(5, rig.Rows().Count);

        rig.Driver.AdvanceClockOnly(TimeSpan.FromMinutes(1.1));
        rig.Driver.Click("WeekRank");
        Assert.Equal(3, rig.Requests);
    }

    [Fact]
    public void A_reply_whose_rows_name_no_kind_is_filed_under_the_tab_selected_when_it_arrives()
    {
        using var rig = new RankRig();
        rig.Open();
        rig.Driver.Click("WeekRank");
        var reply = RankRig.Reply(3);
        // With no kind in the rows, the handler has only the selected tab to go by. The list and
        // its time key must go to the same kind, or the other tab would count as freshly fetched.
        foreach (var e in reply.rankList) e.rankType = 0;
        rig.Window.GCData_RankHandler(reply);

        Assert.Null(rig.Window.rankList);
        Assert.Equal(3, rig.Window.weekRankList!.Length);
        Assert.True(rig.Driver.Prefs.HasKey(RankWindow.WeekRankTimeKey));
        Assert.False(rig.Driver.Prefs.HasKey(RankWindow.RankTimeKey));
    }

    [Fact]
    public void An_overall_list_arriving_after_a_switch_to_the_weekly_tab_stays_the_overall_list()
    {
        using var rig = new RankRig();
        rig.Open();
        rig.Driver.Click("WeekRank");
        // Here the rows carry the overall kind, and that wins over the selected tab. The weekly
        // tab still has no list, so its rows stay hidden.
        rig.Window.GCData_RankHandler(RankRig.Reply(5));

        Assert.Equal(5, rig.Window.rankList!.Length);
        Assert.Null(rig.Window.weekRankList);
        Assert.False(rig.Window.shopSv.Node.ActiveSelf);
        Assert.True(rig.Driver.Prefs.HasKey(RankWindow.RankTimeKey));
        Assert.False(rig.Driver.Prefs.HasKey(RankWindow.WeekRankTimeKey));
    }

    [Fact]
    public void An_empty_list_hides_the_rows_and_says_so()
    {
        using var rig = new RankRig();
        rig.Open();
        // Rows are hidden both while waiting and after an empty answer; only the tip text tells
        // the two states apart.
        Assert.False(rig.Window.shopSv.Node.ActiveSelf);
        Assert.Equal(RankWindow.LoadingTip, rig.Driver.Text("EmptyTip"));

        rig.Window.GCData_RankHandler(new GCData_Rank());
        Assert.False(rig.Window.shopSv.Node.ActiveSelf);
        Assert.Equal(RankWindow.NoEntriesTip, rig.Driver.Text("EmptyTip"));
    }

    [Theory]
    [InlineData(4321, 4321)]
    [InlineData(0, RankWindow.DefaultPlayId)]
    [InlineData(-1, RankWindow.DefaultPlayId)]
    public void The_window_asks_for_the_player_or_for_the_stand_in_id(long playId, long asked)
    {
        using var rig = new RankRig();
        // Set after the rig is built and before the window opens, so it replaces the rig's 4321.
        // Zero and negative ids both count as no player.
        GameplayConstants.PlayId = playId;
        rig.Open();
        Assert.Equal(asked, rig.Window.PlayID);
    }

    /// <summary>
    /// Seven characters fit. The eight-character name becomes its first seven plus one ellipsis,
    /// and null becomes an empty text.
    /// </summary>
    [Theory]
    [InlineData("玩家12", "玩家12")]
    [InlineData("一二三四五六七", "一二三四五六七")]
    [InlineData("一二三四五六七八", "一二三四五六七…")]
    [InlineData(null, "")]
    public void Long_nicknames_are_cut(string? nickname, string shown) => Assert.Equal(shown, RankItem.ShortName(nickname));
}
