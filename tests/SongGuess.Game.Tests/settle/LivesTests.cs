/*
 * Checks how the stock of lives refills over time, across restarts and when the maximum changes.
 * Most tests put a number of lives, and often a packed due moment, into the preferences before a
 * whole game starts through SettleGame, then read the count, the countdown flag and the time left.
 * Two tests attach a bare LivesSystem to a GameDriver instead, so that they can choose the moment
 * at which GameplayConstants.MaxLives changes. The expected values rest on a 300 second interval
 * and a configured maximum of 5.
 */
using System.Globalization;
using SongGuess.Engine.Storage;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Tests.Settle;

public class LivesTests
{
    static readonly DateTimeOffset Noon = new(2026, 5, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// ToBinary keeps the UTC kind together with the ticks, so FromBinary gives back the same
    /// moment whatever the time zone of the machine.
    /// </summary>
    static string Packed(DateTimeOffset moment) => moment.UtcDateTime.ToBinary().ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void First_start_has_the_start_lives_and_the_configuration_then_lowers_only_the_maximum()
    {
        using var game = new SettleGame();
        Assert.Equal(5, GameplayConstants.MaxLives);
        // The 10 lives lie above the configured maximum of 5 and stay, and no countdown runs
        // because nothing is missing.
        Assert.Equal(10, game.Lives.Lives);
        Assert.False(game.Lives.runningCountdown);
    }

    [Fact]
    public void Closed_for_seven_minutes_at_three_lives_credits_one_life_and_resumes_the_interval()
    {
        var game = new SettleGame();
        game.Lives.RefillLives();
        game.Prefs.SetInt(LivesSystem.LivesKey, 5);
        game.Lives.RemoveLife();
        // The first removal starts the 300 s interval and the second does not restart it, so this
        // one second leaves 299 s at closing.
        game.Driver.Advance(1);
        game.Lives.RemoveLife();
        Assert.Equal(3, game.Lives.Lives);
        Assert.True(game.Lives.runningCountdown);

        game = game.Restart(TimeSpan.FromMinutes(7));
        using (game)
        {
            // Due 299 s after closing; 121 s overdue on reopening: one life, and 179 s to the next.
            Assert.Equal(4, game.Lives.Lives);
            Assert.True(game.Lives.runningCountdown);
            // The range leaves room for the little time that start-up takes off the 179 s.
            Assert.InRange(game.Lives.timeSpan.TotalSeconds, 177, 180);
            game.Driver.Advance(181);
            Assert.Equal(5, game.Lives.Lives);
            Assert.False(game.Lives.runningCountdown);
        }
    }

    /// <summary>
    /// The due moment itself credits one life and each further full five minutes another. Twelve
    /// minutes late gives 3 + 3 = 6, cut to 5; seven minutes late gives 1 + 2 = 3, with the next
    /// due at ten minutes, 180 s away.
    /// </summary>
    public static TheoryData<int, int, int, int?> Reopened => new()
    {
        // lives when closed, minutes after the due moment (negative: before), lives after, countdown seconds
        { 3, 12, 5, null },
        { 3, -2, 3, 120 },
        { 1, 7, 3, 180 },
        { 4, 0, 5, null },
    };

    [Theory, MemberData(nameof(Reopened))]
    public void Reopening_credits_the_lives_due_meanwhile(int closedWith, int minutesPastDue, int livesAfter, int? countdown)
    {
        // The due moment is always noon and the start moves around it. Both keys must be stored
        // before the game starts, because the credit is worked out then.
        using var game = new SettleGame(start: Noon.AddMinutes(minutesPastDue), beforeStart: prefs =>
        {
            prefs.SetInt(LivesSystem.LivesKey, closedWith);
            prefs.SetString(LivesSystem.NextLifeTimeKey, Packed(Noon));
        });
        Assert.Equal(livesAfter, game.Lives.Lives);
        Assert.Equal(countdown is not null, game.Lives.runningCountdown);
        if (countdown is int s) Assert.InRange(game.Lives.timeSpan.TotalSeconds, s - 2, s);
    }

    [Fact]
    public void A_due_moment_that_is_not_a_packed_date_is_logged_and_regeneration_starts_afresh()
    {
        using var game = new SettleGame(beforeStart: prefs =>
        {
            prefs.SetInt(LivesSystem.LivesKey, 2);
            prefs.SetString(LivesSystem.NextLifeTimeKey, "tomorrow");
        });
        // The unreadable moment costs no lives: the stored 2 are kept and a new countdown runs.
        Assert.Equal(2, game.Lives.Lives);
        Assert.True(game.Lives.runningCountdown);
        Assert.Contains(game.Driver.Log.Messages(), m => m.Contains("next_life_time is not a packed date-time"));
    }

    [Fact]
    public void The_countdown_is_stored_as_it_runs_so_a_kill_loses_no_time()
    {
        using var game = new SettleGame(start: Noon, beforeStart: p => p.SetInt(LivesSystem.LivesKey, 5));
        game.Lives.RemoveLife();
        game.Driver.Advance(100);
        var due = DateTime.FromBinary(long.Parse(game.Prefs.GetString(LivesSystem.NextLifeTimeKey), CultureInfo.InvariantCulture));
        Assert.Equal(DateTimeKind.Utc, due.Kind);
        // The store holds the due moment, not the time left: 100 s into the countdown it still
        // reads about 12:05:00.
        Assert.InRange((due - Noon.UtcDateTime).TotalSeconds, 298, 302);
    }

    public static TheoryData<int, int, int, bool> Rewards => new()
    {
        // lives, reward, lives after, countdown running after
        { 10, 2, 10, false },   // above the maximum (first start): a reward never lowers it
        { 5, 3, 5, false },
        { 3, 1, 4, true },
        { 4, 3, 5, false },
        { 0, 2, 2, true },
    };

    [Theory, MemberData(nameof(Rewards))]
    public void A_lives_reward_tops_up_to_the_maximum_and_never_lowers_the_count(int lives, int reward, int after, bool running)
    {
        // No due moment is stored, so a stock below 5 starts its own countdown. In the row 4 + 3 =
        // 7 the reward is cut to 5 and that countdown ends.
        using var game = new SettleGame(beforeStart: p => p.SetInt(LivesSystem.LivesKey, lives));
        game.Lives.AddLife(reward);
        Assert.Equal(after, game.Lives.Lives);
        Assert.Equal(running, game.Lives.runningCountdown);
    }

    [Fact]
    public void Lives_credited_before_the_configuration_arrives_stay_within_its_maximum()
    {
        // The store starts before the configuration, at the start maximum of 10.
        using var scope = Game.Platform.SingletonScope.Begin();
        // Thirty minutes past due credits seven lives, at 0, 5, 10 and so on up to 30 minutes: 3 +
        // 7 = 10, just the start maximum.
        using var driver = new TestSupport.GameDriver(start: Noon.AddMinutes(30));
        driver.Prefs.SetInt(LivesSystem.LivesKey, 3);
        driver.Prefs.SetString(LivesSystem.NextLifeTimeKey, Packed(Noon));
        var lives = driver.Root.Add(new Engine.Core.Node("Main")).AddComponent(new LivesSystem(driver.Prefs));
        Assert.Equal(10, GameplayConstants.MaxLives);
        lives.Init();
        Assert.Equal(10, lives.Lives);
        Assert.False(lives.runningCountdown);

        GameplayConstants.MaxLives = 5;
        // One frame cuts the regenerated lives to the new maximum, unlike the 10 of a first start,
        // which outlast the same change.
        driver.RunFrames(1);
        Assert.Equal(5, lives.Lives);
        Assert.False(lives.runningCountdown);
    }

    [Fact]
    public void A_countdown_running_when_the_maximum_drops_to_the_stock_stops_instead_of_adding_a_life_above_it()
    {
        using var scope = Game.Platform.SingletonScope.Begin();
        using var driver = new TestSupport.GameDriver(start: Noon.AddMinutes(2));
        driver.Prefs.SetInt(LivesSystem.LivesKey, 4);
        driver.Prefs.SetString(LivesSystem.NextLifeTimeKey, Packed(Noon.AddMinutes(3)));
        var lives = driver.Root.Add(new Engine.Core.Node("Main")).AddComponent(new LivesSystem(driver.Prefs));
        lives.Init();
        Assert.True(lives.runningCountdown);

        GameplayConstants.MaxLives = 4;
        // The next life is due after 60 s, so this passes the moment at which a countdown left
        // running would have made 5.
        driver.Advance(120);
        Assert.Equal(4, lives.Lives);
        Assert.False(lives.runningCountdown);
    }

    [Fact]
    public void A_wrong_answer_at_one_life_leaves_none_and_starts_the_countdown()
    {
        using var game = new SettleGame(beforeStart: p => p.SetInt(LivesSystem.LivesKey, 1));
        game.Lives.RemoveLife();
        // The second removal finds no life to take and must leave the count at 0, not -1.
        game.Lives.RemoveLife();
        Assert.Equal(0, game.Lives.Lives);
        Assert.False(game.Main.LevelLives());
        Assert.True(game.Lives.runningCountdown);
        game.Driver.Advance(301);
        Assert.Equal(1, game.Lives.Lives);
        Assert.True(game.Main.LevelLives());
    }
}
