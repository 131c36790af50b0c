using SongGuess.Game.Shell;
using SongGuess.Game.Song;

namespace SongGuess.Game.Tests.Song;

public sealed class LevelFlowTests
{
    [Fact]
    public void A_built_in_level_shows_three_distinct_titles_with_its_own_song_among_them()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();

        var titles = game.Titles;
        Assert.Equal(3, titles.Distinct().Count());
        Assert.Equal("小苹果", titles[game.Songs.curAnswer]);
        Assert.Equal("第1关", game.Driver.Text("Level"));
        Assert.Equal("这是什么歌？", game.Driver.Text("Describe"));
        Assert.Equal([0, 1, 2], game.Songs.items.Select(i => i.id));
    }

    [Fact]
    public void A_right_pick_counts_down_with_rivals_and_shows_the_win_window()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();

        game.Pick(game.Songs.curAnswer);
        Assert.True(game.Songs.isSettlement);
        Assert.Equal("3", game.Driver.Text("TimeCutDown"));
        Assert.Equal("倒计时结束前还能修改答案哦？", game.Driver.Text("Describe"));
        Assert.InRange(game.Rivals.TempObjs.Count, 3, 5);

        game.Driver.Advance(3.05);
        Assert.False(game.Songs.audio.IsPlaying);
        Assert.Equal("回答正确", game.Driver.Text("Describe"));
        game.Driver.Advance(1.9);
        Assert.True(game.WindowShown(WindowType.GameWinWindow));
        Assert.Equal(-1, game.Songs.curIndex);
        Assert.Empty(game.Rivals.TempObjs);
    }
}
