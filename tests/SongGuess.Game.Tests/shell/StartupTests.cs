using SongGuess.Engine.Storage;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Shell;

/// <summary>From the launcher to the first level, through the buttons a player presses.</summary>
public sealed class StartupTests
{
    [Fact]
    public void First_launch_writes_the_defaults_and_opens_level_1_without_network()
    {
        using var game = new TestGame();
        game.PlayFirstLevel();

        var prefs = game.Prefs;
        Assert.Equal(10, prefs.GetInt("num_lives"));
        Assert.Equal(1000, prefs.GetInt("num_coins"));
        Assert.Equal(1, prefs.GetInt("num_boosters_Tips"));
        Assert.Equal(1, prefs.GetInt("sound_enabled"));
        Assert.Equal(1, prefs.GetInt("music_enabled"));
        Assert.Equal(0, prefs.GetInt("num_Level_Id"));
        Assert.Equal(1, game.Main.reallevelId);
        Assert.Equal(1, game.Songs.curLevel);
        Assert.False(GameplayConstants.Release);
    }
}
