/*
 * Plays levels supplied by the song server and checks the pointing hand, the timing of the win and
 * fail windows, and levels whose titles arrive before their clip. The usual path is to offer a
 * level to the pool, open it with LoadLevel, wait until its clip plays, pick a row and move the
 * driver's clock. The last two tests skip the wait for the clip, to see what the screen does in
 * the gap between titles and clip.
 */
using SongGuess.Game.Shell;
using SongGuess.Game.GameNet;
using SongGuess.Game.Song;

namespace SongGuess.Game.Tests.Song;

/// <summary>Levels from the song server's pool (release mode), played by a new (second-generation) player.</summary>
public sealed class ReleaseLevelTests
{
    /// <summary>
    /// Replies here use index 2, so the third title is the right answer: picking row 2 wins and
    /// picking row 0 loses.
    /// </summary>
    static readonly string[] Names = ["吻别", "大海", "小苹果"];

    /// <summary>A song-server level whose clip is one packaged with the game, so no download is needed.</summary>
    static void OfferServerLevel(LevelFixture game, int passID, int index = 2)
    {
        // Release mode is on before the reply is delivered, so the level that follows is taken
        // from the pool. The clip name is "0_" plus the level, for example "0_1" for level 1.
        GameplayConstants.Release = true;
        SongPoolManager.Instance.GCData_Song_Guess_ListHandler(new GCData_Song_Guess_List
        {
            passID = passID, index = index, names = Names, localUrl = "0_" + passID, type = 0,
        });
        // The first clip that arrives for the player's level is taken by the level flow at once.
        game.Driver.RunUntil(() => SongPoolManager.Instance.HasSong() || game.Songs.curSong?.passID == passID, 2, "the server level's clip");
    }

    [Fact]
    public void The_first_server_level_points_at_the_right_answer_once_and_never_again()
    {
        using var game = new LevelFixture();
        OfferServerLevel(game, 1);
        game.Songs.LoadLevel(1, false); // as the game screen opens the first level
        game.Driver.RunUntil(() => game.Songs.audio.IsPlaying, 2, "the clip playing");

        Assert.Equal(Names, game.Titles);
        Assert.True(game.Driver.IsShown("EffHand"));
        // The hint is remembered in the preferences, which is why level 2 below opens without the
        // hand.
        Assert.Equal(1, game.Driver.Prefs.GetInt(SongManager.SongFirstKey));
        // The hand has to sit within 60 units of row 2 in height, the row the reply names as
        // right.
        Assert.True(Math.Abs(game.Songs.EffHand.Position.Y - game.Songs.items[2].Node.Position.Y) < 60);

        // Row 0 is a wrong answer: the hand goes away on a pick even if it is not the row pointed
        // at.
        game.Pick(0);
        Assert.False(game.Driver.IsShown("EffHand"));

        OfferServerLevel(game, 2);
        game.Songs.LoadLevel(2, true);
        Assert.False(game.Driver.IsShown("EffHand"));
    }

    [Fact]
    public void A_new_player_s_right_pick_goes_to_the_settlement_half_a_second_after_the_countdown_without_flashing()
    {
        using var game = new LevelFixture();
        OfferServerLevel(game, 1);
        game.Songs.LoadLevel(1, false); // as the game screen opens the first level
        game.Driver.RunUntil(() => game.Songs.audio.IsPlaying, 2, "the clip playing");

        game.Pick(2);
        // Times since the pick: at 3.05 s the countdown is over and the result text is up, at 3.40
        // s the win window is still absent, and at 3.60 s it is there. Half a second after a
        // three-second countdown is 3.5 s, between the last two looks.
        game.Driver.Advance(3.05);
        Assert.Equal("回答正确", game.Driver.Text("Describe"));
        game.Driver.Advance(0.35);
        Assert.False(game.WindowShown(WindowType.GameWinWindow));
        Assert.All(game.Songs.items, i => Assert.Equal(0f, i.flicker.Alpha));
        game.Driver.Advance(0.2);
        Assert.True(game.WindowShown(WindowType.GameWinWindow));
    }

    [Fact]
    public void A_new_player_s_wrong_pick_costs_the_life_at_once_and_shows_the_fail_window_after_half_a_second()
    {
        using var game = new LevelFixture();
        OfferServerLevel(game, 1);
        game.Songs.LoadLevel(1, false); // as the game screen opens the first level
        game.Driver.RunUntil(() => game.Songs.audio.IsPlaying, 2, "the clip playing");
        // Read before the pick, so the check is on the loss of one life and not on a fixed
        // starting number.
        int lives = game.Lives;

        game.Pick(0);
        game.Driver.Advance(3.05);
        Assert.Equal(lives - 1, game.Lives);
        Assert.Equal("回答错误，生命值减一？", game.Driver.Text("Describe"));
        // This look is at 3.35 s and the next at 3.60 s, on either side of the 3.5 s when the fail
        // window is due. The life is already gone at 3.05 s, well before the window shows.
        game.Driver.Advance(0.3);
        Assert.Equal(0f, game.Songs.items[0].flicker.Alpha);
        Assert.False(game.WindowShown(WindowType.GameFailWindow));
        game.Driver.Advance(0.25);
        Assert.True(game.WindowShown(WindowType.GameFailWindow));
    }

    [Fact]
    public void The_game_screen_is_not_entered_while_the_players_level_has_its_titles_but_not_yet_its_clip()
    {
        using var game = new LevelFixture();
        GameplayConstants.Release = true;
        SongPoolManager.Instance.GCData_Song_Guess_ListHandler(new GCData_Song_Guess_List
        {
            passID = 1, index = 2, names = Names, localUrl = "0_1", type = 0,
        });
        // The handler files the titles within the call, while the clip comes later. Having level
        // data is therefore not enough to enter the game screen.
        Assert.True(game.Songs.HasLevelData(1));
        Assert.False(ScenesManager.CanEnterGame());

        game.Driver.RunUntil(() => ScenesManager.CanEnterGame(), 2, "the level's clip");
        game.Songs.LoadLevel(1, false);
        // The next test shows this message being logged when a level opens without its clip; its
        // absence here shows that waiting for CanEnterGame avoids that case.
        Assert.DoesNotContain(SongManager.SongErrorLog, game.Driver.Log.Messages());
        game.Driver.RunUntil(() => game.Songs.audio.IsPlaying, 2, "the clip playing");
    }

    [Fact]
    public void A_first_level_opened_before_its_clip_arrived_plays_it_as_soon_as_it_comes()
    {
        using var game = new LevelFixture();
        GameplayConstants.Release = true;
        SongPoolManager.Instance.GCData_Song_Guess_ListHandler(new GCData_Song_Guess_List
        {
            passID = 1, index = 2, names = Names, localUrl = "0_1", type = 0,
        });
        game.Songs.LoadLevel(1, false);
        Assert.Contains(SongManager.SongErrorLog, game.Driver.Log.Messages());
        // The flag marks a level that is waiting for its clip. It drops once the clip plays,
        // without a second call to LoadLevel.
        Assert.True(game.Songs.syncPlaySongStart);
        Assert.Equal(Names, game.Titles);

        game.Driver.Advance(0.7);
        Assert.True(game.Songs.audio.IsPlaying);
        Assert.False(game.Songs.syncPlaySongStart);
    }
}
