/*
 * Runs whole games to check two singletons, PaoMaDengManager for the notice ticker and
 * GoldMoveManager for the coins. The ticker tests go through a level and back home, because
 * leaving the game screen is what starts the ticker when red envelopes are open. The coin tests
 * listen to CoinArrived and compare landings with the cash bar and the gold count.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Song;

/// <summary>The withdrawal-notice ticker of the main screen and the coin burst into the cash bar.</summary>
public sealed class MarqueeAndCoinTests
{
    /// <summary>
    /// Hands back a running game with its first level played and the main screen showing; the
    /// caller disposes it.
    /// </summary>
    static TestGame AtHome(int seed = 1)
    {
        var game = new TestGame(seed);
        game.PlayFirstLevel();
        game.GoHome();
        return game;
    }

    /// <summary>
    /// Looked up on each use, since one test starts several games in turn and must reach the
    /// current one's ticker.
    /// </summary>
    static PaoMaDengManager Ticker => PaoMaDengManager.Instance!;

    /// <summary>The lines the ticker shows over <paramref name="seconds"/>, in order.</summary>
    static List<string> Watch(TestGame game, double seconds)
    {
        var shown = new List<string>();
        string last = "";
        for (double t = 0; t < seconds; t += 0.1)
        {
            // Samples every 0.1 s and adds a line only when it differs from the last one recorded,
            // so a notice on show for 4 s is listed once. Hidden moments are skipped.
            if (Ticker.obj.ActiveInHierarchy && Ticker.tips.Content != last) shown.Add(last = Ticker.tips.Content);
            game.Driver.Advance(0.1);
        }
        return shown;
    }

    [Fact]
    public void Two_names_and_a_trailing_comma_make_two_notices_and_one_empty_line()
    {
        using var game = AtHome();
        Ticker.nameAsset = "小明,阿花,";
        // Splitting at commas leaves an empty third entry after the trailing one, which becomes an
        // empty line. Sorting puts it first.
        Assert.Equal(["", "用户小明提现100元成功", "用户阿花提现100元成功"], Ticker.MakeNotices().Order());
    }

    [Fact]
    public void The_ticker_shows_each_notice_once_in_an_order_fixed_by_the_seed_and_leaving_the_game_screen_starts_it()
    {
        List<string> Run(int seed)
        {
            using var game = AtHome(seed);
            // The trip home inside AtHome does not start the ticker; the next one does, with
            // isOpenRedEnvelope set.
            Assert.False(Ticker.isShowPaMaDeng);
            GameplayConstants.isOpenRedEnvelope = true;
            game.Driver.Click(game.MainScreen.startFillGame.Node);
            game.WaitForLevelPlaying();
            game.GoHome();
            Assert.True(Ticker.isShowPaMaDeng);
            var shown = Watch(game, 60);
            Assert.Equal(Ticker.tipsOldPos, Ticker.tips.Node.Position);
            return shown;
        }

        var first = Run(7);
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
        // 60 s at 4 s a notice and 0.5 to 2.2 s between: nine to twelve notices, none twice.
        Assert.InRange(first.Count, 9, 12);
        Assert.Equal(first.Count, first.Distinct().Count());
        // Every line is a withdrawal notice but the list's closing entry, which is shuffled in with them.
        Assert.InRange(first.Count(l => !System.Text.RegularExpressions.Regex.IsMatch(l, "^用户.+提现100元成功$")), 0, 1);
    }

    [Fact]
    public void A_second_start_pushes_only_the_notices_not_waiting_and_a_stop_hides_the_line_for_good()
    {
        using var game = AtHome();
        var all = Ticker.MakeNotices().Count;
        Ticker.StartShowTips();
        // Starting takes one notice off the stack to show it, so one fewer than the full set is
        // waiting.
        Assert.Equal(all - 1, Ticker.tipsStack.Count);
        // A notice rises into place from below and fades in.
        Assert.Equal(Ticker.tipsOldPos + new Vector2(0, Ticker.downDis), Ticker.tips.Node.Position);
        Assert.Equal(Ticker.alphaStart, Ticker.tips.Color.A / 255f, 0.01f);
        game.Driver.Advance(PaoMaDengManager.MoveSeconds + 0.05);
        Assert.Equal(Ticker.tipsOldPos, Ticker.tips.Node.Position);
        Assert.Equal(Ticker.tipsOldColor, Ticker.tips.Color);
        game.Driver.Advance(1);
        Ticker.StartShowTips();
        // Only the line on show went back in, and the restart showed one again.
        Assert.Equal(all - 1, Ticker.tipsStack.Count);
        Assert.Equal(Ticker.tipsStack.Count, Ticker.tipsStack.Distinct().Count());

        var line = Ticker.tips.Content;
        Ticker.StopShowTips();
        Assert.False(Ticker.obj.ActiveSelf);
        // A notice and the gap after it last at most about 6.2 s, so 12 s would reveal a ticker
        // that was still cycling.
        game.Driver.Advance(12);
        Assert.False(Ticker.obj.ActiveSelf);
        Assert.Equal(line, Ticker.tips.Content);

        // Entering a level stops a running ticker too.
        Ticker.StartShowTips();
        game.Driver.Click(game.MainScreen.startFillGame.Node);
        Assert.False(Ticker.isShowPaMaDeng);
        Assert.False(Ticker.obj.ActiveSelf);
    }

    [Fact]
    public void A_coin_burst_flies_five_to_nine_coins_a_tenth_apart_that_end_on_the_cash_bar_and_bump_it_each_time()
    {
        using var game = new TestGame(seed: 3);
        game.PlayFirstLevel();
        var coins = GoldMoveManager.Instance!;
        var bar = game.GameScreen.CashBar;
        Assert.Same(bar, coins.endPos);
        bar.SetActive(true);

        for (int burst = 0; burst < 4; burst++)
        {
            var landed = new List<(double At, Vector2 Where)>();
            var bumps = new HashSet<Engine.Tweens.Tween>();
            double now = 0;
            // Reads the current value of now, which the loop below moves on after each frame, so
            // landing times are exact only to a frame. Collecting the scale tweens in a set shows
            // whether each landing started a new one.
            void OnArrive(Node coin)
            {
                landed.Add((now, coin.WorldCenter));
                bumps.Add(coins.scale!);
            }
            coins.CoinArrived += OnArrive;
            int gold = GameplayConstants.levelGoldNum;
            coins.GoldMove();
            // Nine coins leave over 0.8 s and fly for one second, so the last lands at about 1.8
            // s, well inside the 3 s.
            for (; now < 3; now += game.Driver.FrameSeconds) game.Driver.RunFrames(1);
            // The manager outlives the burst, so without this the old handler would go on filling
            // the earlier burst's lists.
            coins.CoinArrived -= OnArrive;

            Assert.InRange(landed.Count, GoldMoveManager.MinCoins, GoldMoveManager.MaxCoins);
            // Each landed coin adds exactly one to the level's gold.
            Assert.Equal(landed.Count, GameplayConstants.levelGoldNum - gold);
            Assert.All(landed, l => Assert.True(Vector2.Distance(l.Where, bar.WorldCenter) < 1, $"a coin landed at {l.Where}, the bar is at {bar.WorldCenter}"));
            // Each coin takes the same second, so they land as far apart as they set off.
            for (int i = 1; i < landed.Count; i++) Assert.Equal(0.1, landed[i].At - landed[i - 1].At, 0.02);
            Assert.Equal(landed.Count, bumps.Count);
            Assert.Equal(Vector2.One, bar.Scale);
            Assert.All(coins.golds, c => Assert.False(c.ActiveSelf));
        }
        // Coins are pooled: four bursts never needed more than one burst's worth.
        Assert.InRange(coins.golds.Count, GoldMoveManager.MinCoins, GoldMoveManager.MaxCoins);
    }

    [Fact]
    public void Closing_a_level_reward_sends_a_burst_to_the_game_screens_cash_bar()
    {
        using var game = new TestGame();
        game.PlayFirstLevel();
        int landed = 0;
        GoldMoveManager.Instance!.CoinArrived += _ => landed++;
        var listener = new SongGuess.Game.Economy.RedManagerListener();
        // The reward is opened before it is clicked, and the coins are expected after the click.
        listener.OnGamePassOpen();
        listener.OnGamePassClick();
        game.Driver.Advance(2.5);
        Assert.InRange(landed, GoldMoveManager.MinCoins, GoldMoveManager.MaxCoins);
        Assert.Same(game.GameScreen.CashBar, GoldMoveManager.Instance.endPos);
    }
}
