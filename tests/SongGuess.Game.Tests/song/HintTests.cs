/*
 * Calls the hint directly on levels opened by LevelFixture and reads the answer buttons to see
 * whether one was excluded. The tests cover which answer goes, how long the hint stays spent, and
 * the states in which Tips returns false: a running countdown, a judged level, and a level that
 * failed to load.
 */
using SongGuess.Game.Economy;

namespace SongGuess.Game.Tests.Song;

public sealed class HintTests
{
    [Fact]
    public void The_hint_removes_one_wrong_answer_and_over_many_levels_either_wrong_one()
    {
        var excludedWrongRank = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            using var game = new LevelFixture(seed);
            game.OpenLevelPlaying();
            Assert.True(game.Songs.Tips());

            var excluded = game.Songs.items.Where(i => i.IsExcluded).ToList();
            Assert.Single(excluded);
            Assert.NotEqual(game.Songs.curAnswer, excluded[0].id);
            Assert.False(excluded[0].click.Interactable);
            // WrongAnswer(0) is the lower-numbered wrong button. With the right answer at 1,
            // excluding 0 records rank 0 and excluding 2 records rank 1; over twelve seeds both
            // ranks must turn up.
            excludedWrongRank.Add(excluded[0].id == game.WrongAnswer(0) ? 0 : 1);

            // The excluded answer cannot be picked.
            game.Pick(excluded[0].id);
            Assert.Equal(-1, game.Songs.curIndex);
        }
        Assert.Equal([0, 1], excludedWrongRank.Order());
    }

    [Fact]
    public void The_hint_works_once_per_level_stays_spent_on_a_retry_and_returns_on_a_new_level()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        Assert.True(game.Songs.Tips());

        Assert.False(game.Songs.Tips());
        Assert.Contains(RedPacketTipsManager.LogPrefix + "每关只限使用一次", game.Driver.Log.Messages());
        Assert.Single(game.Songs.items, i => i.IsExcluded);

        // A retry clears the exclusion from the buttons but not the spent hint, so the two are
        // reset separately.
        game.OpenLevelPlaying(isNew: false);
        Assert.False(game.Songs.Tips());
        Assert.DoesNotContain(game.Songs.items, i => i.IsExcluded);

        game.OpenLevelPlaying(isNew: true);
        Assert.True(game.Songs.Tips());
    }

    [Fact]
    public void The_hint_is_refused_during_the_countdown_without_a_tip()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        game.Pick(game.Songs.curAnswer);

        Assert.False(game.Songs.Tips());
        Assert.False(game.Songs.SongTips);
        Assert.DoesNotContain(game.Driver.Log.Messages(), m => m.Contains("每关只限使用一次"));
    }

    [Fact]
    public void The_hint_is_refused_once_the_level_is_judged_and_on_a_level_without_usable_answers()
    {
        using (var game = new LevelFixture(rivals: false))
        {
            // With rivals off a pick is judged at once, so no countdown has to run out here.
            game.OpenLevelPlaying();
            game.Pick(game.WrongAnswer());
            Assert.False(game.Songs.Tips());
            Assert.DoesNotContain(game.Songs.items, i => i.IsExcluded);
        }
        using (var game = new LevelFixture())
        {
            game.Driver.ExpectError(SongGuess.Game.Song.SongManager.LevelDataErrorLog);
            SongGuess.Game.Shell.GameplayConstants.Release = true;
            // LoadLevel is called directly because OpenLevel would wait for a clip.
            game.Songs.LoadLevel(1, true);
            Assert.False(game.Songs.Tips());
            Assert.False(game.Songs.SongTips);
        }
    }
}
