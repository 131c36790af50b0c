using SongGuess.Game.GameNet;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Song;

/// <summary>
/// Release mode switching on while a built-in level is on screen (the server was down at start
/// and came back): the levels after it come from the song server, whenever its answers arrive.
/// </summary>
public sealed class ReleaseSwitchTests
{
    /// <summary>
    /// The whole game from the launcher on, with a song server in the test: it answers every level
    /// asked for (with a clip packaged with the game, so nothing is downloaded) while it is up.
    /// </summary>
    sealed class SwitchRig : IDisposable
    {
        public readonly TestGame Game = new();
        public readonly List<int> Asked = new();
        public bool Up;

        public SwitchRig()
        {
            Game.PlayFirstLevel();
            Assert.False(GameplayConstants.Release);
            SongPoolManager.Instance.Sender = request =>
            {
                Asked.Add(request.passID);
                if (Up) Game.Host.Post(() => Answer(request.passID));
            };
            // The server's configuration arrives, then its login reply.
            GameplayConstants.Release = true;
            Game.Main.GCData_Song_Get_UserHandler(new GCData_Song_Get_User { userID = 5, currentSongType = 0 });
            Game.Driver.RunFrames(2);
        }

        public static string Right(int level) => "服务器的歌" + level;

        public static void Answer(int level) => SongPoolManager.Instance.GCData_Song_Guess_ListHandler(new GCData_Song_Guess_List
        {
            passID = level, index = 1, names = ["别的甲", Right(level), "别的乙"], localUrl = "0_" + level, type = 0,
        });

        /// <summary>The server answers what it was asked while it was down.</summary>
        public void ComeBack()
        {
            Up = true;
            foreach (var level in Asked.Distinct().ToArray()) Answer(level);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Titles_that_arrive_while_the_next_level_waits_behind_the_tips_window_open_it_with_them()
    {
        using var rig = new SwitchRig();
        var game = rig.Game;
        game.Driver.ExpectError(SongManager.LevelDataErrorLog);
        game.Answer(right: true);
        game.Driver.RunUntil(() => game.Shown(WindowType.GameWinWindow), 6, "the win window");
        game.Driver.Advance(1.5);
        game.Driver.Click("Next");
        game.Driver.RunUntil(() => game.Shown(WindowType.TipsWindow), 2, "the tips window: level 2 is not there yet");

        // Tried again before the server answers: the level opens and waits for its titles.
        game.Driver.Click("NextBtn");
        game.Driver.Advance(0.5);
        Assert.True(game.Shown(WindowType.TipsWindow));
        Assert.Equal(1, game.Driver.Log.Messages().Count(m => m == SongManager.LevelDataErrorLog));

        rig.ComeBack();
        game.Driver.RunFrames(2);
        game.Driver.Click("NextBtn");
        game.Driver.RunUntil(() => !game.Shown(WindowType.TipsWindow), 2, "the tips window closing");
        game.WaitForLevelPlaying(5);
        Assert.Equal(2, game.Songs.curLevel);
        Assert.Equal(SwitchRig.Right(2), game.Songs.items[game.Songs.curAnswer].name.PlainText);
        Assert.All(game.Songs.items, i => Assert.True(i.id >= 0));
        // Its clip was not thrown away on the way in.
        Assert.DoesNotContain(game.Driver.Log.Messages(), m => m.StartsWith("Delete=======0_2"));
        Assert.Equal(1, game.Driver.Log.Messages().Count(m => m == SongManager.LevelDataErrorLog));
    }

    [Fact]
    public void A_level_opened_before_its_titles_came_puts_them_up_and_plays_its_clip_when_they_do()
    {
        using var rig = new SwitchRig();
        var game = rig.Game;
        game.Driver.ExpectError(SongManager.LevelDataErrorLog);
        game.Main.NextLevel();
        game.GameScreen.StartFillingGame(true);
        game.Driver.Advance(2);
        Assert.All(game.Songs.items, i => Assert.Equal(-1, i.id));
        Assert.False(game.Songs.audio.IsPlaying);
        Assert.Contains(2, rig.Asked);

        rig.ComeBack();
        game.Driver.RunUntil(() => game.Songs.audio.IsPlaying, 3, "level 2's clip playing");
        Assert.Equal(SwitchRig.Right(2), game.Songs.items[game.Songs.curAnswer].name.PlainText);
        Assert.All(game.Songs.items, i => Assert.True(i.id >= 0));
        game.Answer(right: true);
        game.Driver.RunUntil(() => game.Shown(WindowType.GameWinWindow), 10, "the win window of level 2");
    }

    [Fact]
    public void An_unattended_run_across_the_switch_plays_every_level_it_was_asked_for()
    {
        using var rig = new SwitchRig();
        var game = rig.Game;
        game.Driver.ExpectError(SongManager.LevelDataErrorLog);
        var player = AutoPlayer.Attach(game.Host, 4, 1f);
        player.StuckRealSeconds = 0;
        game.Driver.RunUntil(() => player.LevelsPlayed >= 1, 20, "the built-in level settled");
        game.Driver.Advance(20);
        rig.ComeBack();
        game.Driver.RunUntil(() => player.Finished, 300, "the unattended run finishing");

        var summary = player.Summary();
        Assert.Null(summary.Stopped);
        Assert.Equal(4, summary.Won);
        Assert.True(summary.Release);
        // Away for less than the stand-in wait: the level asked for meanwhile still comes from the server.
        Assert.Equal([ClipSources.BuiltIn, ClipSources.Packaged, ClipSources.Packaged, ClipSources.Packaged], summary.ClipSources.Select(c => c.Source));
        // A patient player tries again now and then while the server is away.
        Assert.InRange(summary.Windows[nameof(WindowType.TipsWindow)], 1, 2);
    }

    [Fact]
    public void A_run_whose_server_never_answers_plays_built_in_levels_in_their_place_with_a_tip()
    {
        using var rig = new SwitchRig();
        var game = rig.Game;
        game.Driver.ExpectError(SongManager.LevelDataErrorLog);
        var player = AutoPlayer.Attach(game.Host, 3, 1f);
        player.StuckRealSeconds = 0;
        game.Driver.RunUntil(() => player.Finished, 400, "the unattended run finishing");

        Assert.Null(player.StopReason);
        Assert.Equal(3, player.LevelsPlayed);
        Assert.True(GameplayConstants.Release);
        Assert.All(player.Summary().ClipSources, c => Assert.Equal(ClipSources.BuiltIn, c.Source));
        Assert.True(game.Driver.Log.Contains("a built-in level stands in"));
    }
}
