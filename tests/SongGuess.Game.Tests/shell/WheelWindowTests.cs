/*
 * Plays the lucky wheel window inside a running game and checks the slot it stops on, the prize,
 * and the taps and answers it refuses. Each test opens the window from the main screen and hands
 * StartWheel a made-up server answer in place of the video and the request. The wheel then turns
 * in simulated time, stops, pauses and pays; closing the window early pays at once. Coins and
 * hints are compared before and after, because the level played on the way here may have changed
 * them.
 */
using SongGuess.Game.GameNet;
using SongGuess.Game.Economy;
using SongGuess.Game.Settle;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Shell;

/// <summary>The lucky wheel: where it stops, what it pays and when, and the taps it ignores.</summary>
public sealed class WheelWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row of a theory gets its own game,
    /// and Dispose ends it.
    /// </summary>
    readonly TestGame game = new();

    public WheelWindowTests()
    {
        game.PlayFirstLevel();
        game.GoHome();
        // Five spins make the expected numbers fixed: the default answer leaves 4, shown as 4/5.
        game.Main.wheelCount = 5;
    }

    public void Dispose() => game.Dispose();

    WheelWindow Open()
    {
        game.Windows.ShowWindow(WindowType.WheelWindow, new WheelWindowData());
        game.Driver.Advance(0.6);
        return game.Windows.GetWindow<WheelWindow>(WindowType.WheelWindow)!;
    }

    static GCData_Turntable_Trigger_v2 Answer(int areaID, int left = 4, double cash = 1.5) =>
        new() { areaID = areaID, surplusTurntableNum = left, sumCash = cash };

    /// <summary>
    /// Falls back to the starting amount while no coins are stored. Read anew on each use, so take
    /// a copy before a spin.
    /// </summary>
    int Coins => game.Prefs.GetInt(CoinsSystem.CoinsKey, GameplayConstants.initialCoins);
    int Hints => BuyBoosterButton.Boosters;
    string[] Tips => game.Driver.Log.Messages().Where(m => m.Contains(RedPacketTipsManager.LogPrefix)).ToArray();

    /// <summary>Answers a spin as the server would, after the video.</summary>
    static void Spin(WheelWindow wheel, GCData_Turntable_Trigger_v2 answer)
    {
        // Must come before StartWheel, which ignores an answer when no request is waiting.
        wheel.isRequest = true;
        wheel.StartWheel(answer);
    }

    /// <summary>
    /// Area n stops on slot n - 1, as the areas count from 1 and the slots from 0. Area 2 is a cash
    /// prize, so coins and hints stay as they were.
    /// </summary>
    [Theory]
    // areaID, slot lit at the stop, coins and hints added, tip
    [InlineData(1, 0, 0, 2, "恭喜你获得 提示道具x2")]
    [InlineData(2, 1, 0, 0, "恭喜你获得 0.5元现金红包")]
    [InlineData(3, 2, 0, 2, "恭喜你获得 提示道具x2")]
    [InlineData(4, 3, 10, 0, "恭喜你获得 金币x10")]
    [InlineData(5, 4, 15, 0, "恭喜你获得 金币x15")]
    [InlineData(6, 5, 30, 0, "恭喜你获得 金币x30")]
    [InlineData(7, 6, 0, 1, "恭喜你获得 提示道具x1")]
    [InlineData(8, 7, 0, 2, "恭喜你获得 提示道具x2")]
    public void The_wheel_steps_onto_the_servers_slot_and_pays_its_prize_once_when_it_stops(int areaID, int stopSlot, int coins, int hints, string tip)
    {
        var wheel = Open();
        int coinsBefore = Coins, hintsBefore = Hints;
        Spin(wheel, Answer(areaID));
        Assert.True(wheel.isStart);
        // The count comes from the answer and is stored when the wheel starts, not when it stops.
        Assert.Equal(4, game.Main.wheelCount);
        Assert.Equal(4, game.Prefs.GetInt(WheelWindow.CountKey));

        game.Driver.RunUntil(() => !wheel.isStart, 20, "the wheel to stop");
        // Collects all lit slots, so one left lit by an earlier step fails the test too.
        var lit = wheel._wheelDatas.Select((s, i) => (s, i)).Where(x => x.s.Selection.Node.ActiveSelf).Select(x => x.i).ToArray();
        Assert.Equal([stopSlot], lit);
        Assert.Equal(coinsBefore, Coins); // not before the pause after the stop
        game.Driver.Advance(1.0);

        Assert.Equal(coinsBefore + coins, Coins);
        Assert.Equal(hintsBefore + hints, Hints);
        Assert.Equal(tip, Tips.Last()[(Tips.Last().IndexOf(RedPacketTipsManager.LogPrefix) + RedPacketTipsManager.LogPrefix.Length)..]);
        Assert.Equal("剩余次数:4/5", wheel.countText.Content);

        // Closing afterwards pays nothing more.
        wheel.OnClose();
        game.Driver.Advance(1);
        Assert.Equal(coinsBefore + coins, Coins);
        Assert.Equal(hintsBefore + hints, Hints);
    }

    [Theory]
    [InlineData(1.0)] // mid-spin
    [InlineData(-1)] // in the pause after the stop
    public void Closing_before_the_prize_is_paid_pays_it_once_and_stops_the_wheel(double after)
    {
        var wheel = Open();
        int before = Coins;
        Spin(wheel, Answer(6));
        // A positive value closes that many seconds into the spin; a negative one runs to the stop
        // and closes before the pause is over.
        if (after > 0) game.Driver.Advance(after);
        else game.Driver.RunUntil(() => !wheel.isStart, 20, "the wheel to stop");
        Assert.Equal(before, Coins);

        wheel.OnClose();
        // Area 6 pays 30 coins inside OnClose, with no frame in between.
        Assert.Equal(before + 30, Coins);
        // Long enough for the spin and its pause to have ended, so a second payment would show.
        game.Driver.Advance(8);
        Assert.Equal(before + 30, Coins);
        Assert.False(wheel.isStart);
        Assert.False(wheel.Node.ActiveSelf);
    }

    [Fact]
    public void No_spin_left_says_so_and_asks_for_no_video_or_spin()
    {
        game.Main.wheelCount = 0;
        var wheel = Open();
        wheel.OnTurnWheelHandle();
        Assert.EndsWith("今日转盘次数已用尽", Tips.Last());
        Assert.False(wheel.isRequest);
        Assert.False(TestAds.Showing);
        Assert.Equal("剩余次数:0/5", wheel.countText.Content);
    }

    [Fact]
    public void While_turning_taps_and_a_second_answer_are_ignored_and_a_transport_error_frees_a_waiting_request()
    {
        var wheel = Open();
        int before = Coins;
        Spin(wheel, Answer(4));
        game.Driver.Advance(0.5);
        wheel.OnTurnWheelHandle();
        Assert.False(wheel.isRequest);
        // Were this answer accepted, the count would drop to 1 and the prize would be 30 coins;
        // the checks below expect 4 and 10.
        wheel.StartWheel(Answer(6, left: 1));
        Assert.Equal(4, game.Main.wheelCount);
        game.Driver.RunUntil(() => !wheel.isStart, 20, "the wheel to stop");
        game.Driver.Advance(1);
        Assert.Equal(before + 10, Coins);

        // A request whose answer is lost to the transport: the wheel is usable again.
        wheel.RequestSpin();
        Assert.True(wheel.isRequest);
        // A tap while a request is waiting must not start a video.
        wheel.OnTurnWheelHandle();
        Assert.False(TestAds.Showing);
        SongGuess.Game.Song.GameNetWorkManager.Instance.ErrorCallBack();
        Assert.False(wheel.isRequest);
        // An answer nobody waits for any more does not turn the wheel.
        wheel.StartWheel(Answer(5));
        Assert.False(wheel.isStart);
    }
}
