/*
 * Pins down how FEvent and its typed forms deliver a broadcast: order, duplicates, removal,
 * changes made midway, failing handlers, other threads and handlers owned by a control. Handlers
 * write what they hear into a list or counter local to the test, and the assertions compare that
 * record. Tests of plain delivery need only the singleton scope the class begins; those that need
 * a log, frames or nodes also build a UITestScene, whose own scope begins inside the first and
 * ends before it.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Tests.UIFramework;

public sealed class EventBusTests : IDisposable
{
    // A broadcast asks its scope which thread runs the frames; these events live in a bare one.
    readonly SongGuess.Game.Platform.SingletonScope scope = SongGuess.Game.Platform.SingletonScope.Begin();

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so each
    /// test runs in a scope of its own.
    /// </summary>
    public void Dispose() => scope.Dispose();

    [Fact]
    public void Every_arity_delivers_its_arguments_to_every_handler_in_the_order_added()
    {
        // One list serves all five events, so a single comparison at the end checks the arguments
        // and the order together.
        var seen = new List<string>();
        var e0 = new FEvent();
        var e1 = new FEvent<int>();
        var e2 = new FEvent<int, string>();
        var e3 = new FEvent<int, string, double>();
        var e4 = new FEvent<int, string, double, bool>();
        e0.AddEventHandler(() => seen.Add("0a"));
        e0.AddEventHandler(() => seen.Add("0b"));
        e1.AddEventHandler(a => seen.Add($"1:{a}"));
        e2.AddEventHandler((a, b) => seen.Add($"2:{a},{b}"));
        e3.AddEventHandler((a, b, c) => seen.Add($"3:{a},{b},{c}"));
        e4.AddEventHandler((a, b, c, d) => seen.Add($"4:{a},{b},{c},{d}"));

        e0.BroadCastEvent();
        e1.BroadCastEvent(7);
        e2.BroadCastEvent(7, "红包");
        e3.BroadCastEvent(7, "红包", 0.5);
        e4.BroadCastEvent(7, "红包", 0.5, true);

        Assert.Equal(["0a", "0b", "1:7", "2:7,红包", "3:7,红包,0.5", "4:7,红包,0.5,True"], seen);
    }

    [Fact]
    public void A_handler_added_twice_runs_twice_and_one_removal_takes_both()
    {
        int calls = 0;
        var money = new FEvent();
        // A broadcast with no handlers has to pass without an exception.
        money.BroadCastEvent();
        Action handler = () => calls++;

        money.AddEventHandler(handler);
        money.AddEventHandler(handler);
        money.BroadCastEvent();
        Assert.Equal(2, calls);

        // One removal only: a removal that took out just the last copy would leave one call here.
        money.RemoveEventHandler(handler);
        Assert.Equal(0, money.HandlerCount);
        money.BroadCastEvent();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_subscription_handle_removes_its_handler_and_releasing_twice_is_harmless()
    {
        int mine = 0, theirs = 0;
        var count = new FEvent<int>();
        // Both counters add up the arguments, so the totals tell which broadcasts arrived: 2 is
        // the first alone, 2 + 5 = 7 is both.
        var handle = count.Subscribe(n => mine += n);
        count.AddEventHandler(n => theirs += n);

        count.BroadCastEvent(2);
        handle.Release();
        // The second release must neither throw nor take the other handler off; theirs still hears
        // the 5.
        handle.Release();
        count.BroadCastEvent(5);

        Assert.Equal(2, mine);
        Assert.Equal(7, theirs);
    }

    [Fact]
    public void Changes_made_during_a_broadcast_show_from_the_next_one()
    {
        var seen = new List<string>();
        var dot = new FEvent<int>();
        // Kept in variables because removal needs the same delegate that was added; a second
        // lambda with the same text would not be equal to it.
        Action<int> late = n => seen.Add("late" + n);
        Action<int> added = n => seen.Add("added" + n);
        dot.AddEventHandler(n =>
        {
            seen.Add("first" + n);
            // In broadcast 1 the removed handler still runs and the added one does not; in
            // broadcast 2 it is the other way round. The test on n keeps the second round from
            // adding the handler again.
            if (n == 1) { dot.RemoveEventHandler(late); dot.AddEventHandler(added); }
        });
        dot.AddEventHandler(late);

        dot.BroadCastEvent(1);
        dot.BroadCastEvent(2);

        Assert.Equal(["first1", "late1", "first2", "added2"], seen);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using var scene = new UITestScene();
        scene.Driver.ExpectError("stale window");
        var seen = new List<string>();
        var money = new FEvent<double>();
        money.AddEventHandler(v => seen.Add("bar " + v));
        money.AddEventHandler(StaleWindowHandler);
        money.AddEventHandler(v => seen.Add("wallet " + v));

        money.BroadCastEvent(0.3);
        money.BroadCastEvent(0.6);

        Assert.Equal(["bar 0.3", "wallet 0.3", "bar 0.6", "wallet 0.6"], seen);
        var errors = scene.Driver.Log.Messages(LogLevel.Error).ToList();
        // One error for each broadcast: a handler that failed stays subscribed and is called again
        // the next time.
        Assert.Equal(2, errors.Count);
        Assert.Contains("StaleWindowHandler failed", errors[0]);
    }

    /// <summary>
    /// The argument is the object's name, which the exception puts in its message, where the
    /// expected error text finds it. Being a named method, not a lambda, it gives the log a name
    /// the test can look for.
    /// </summary>
    static void StaleWindowHandler(double _) => throw new ObjectDisposedException("stale window");

    [Fact]
    public void A_broadcast_from_a_worker_thread_is_delivered_on_the_next_frame_on_the_frame_thread()
    {
        using var scene = new UITestScene();
        _ = scene.UI; // the framework follows the frame thread from its start
        int frameThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var money = new FEvent();
        money.AddEventHandler(() => threads.Add(Environment.CurrentManagedThreadId));

        // A thread of its own: a task waited on may run inline on the waiting (frame) thread.
        var worker = new Thread(money.BroadCastEvent);
        worker.Start();
        // After the join the broadcast call has returned, so an empty list means delivery was put
        // off, not that the worker was slow.
        worker.Join();
        Assert.Empty(threads);
        Assert.True(scene.Driver.Log.Contains("broadcast off the frame thread"));

        scene.Driver.RunFrames(1);
        // The list holds exactly one entry, so the delayed broadcast arrives once, and on the
        // thread that called RunFrames.
        Assert.Equal([frameThread], threads);
    }

    [Fact]
    public void A_destroyed_control_releases_all_its_handles_and_refuses_late_ones()
    {
        using var scene = new UITestScene();
        var a = new FEvent();
        var b = new FEvent<int>();
        var c = new FEvent<int, int, int, int>();
        var node = scene.Driver.Root.Add(new Node("Panel"));
        var ctrl = node.AddComponent(new TestSubCtrl());
        int heard = 0;
        ctrl.Listen(a, () => heard++);
        ctrl.Listen(b, _ => heard++);
        // Here the handle is made by Subscribe and handed over, so both ways of tying a handler to
        // the control are covered.
        ctrl.AutoRelease(c.Subscribe((_, _, _, _) => heard++));

        node.Destroy();
        a.BroadCastEvent();
        b.BroadCastEvent(1);
        c.BroadCastEvent(1, 2, 3, 4);
        Assert.Equal(0, heard);
        Assert.Empty(ctrl.releaseIDList);

        // Listening through a control already destroyed must leave no subscription behind, or the
        // next broadcast would raise heard to 1.
        ctrl.Listen(a, () => heard++);
        a.BroadCastEvent();
        Assert.Equal(0, heard);
    }

    /// <summary>
    /// Adds nothing to its base, so the releasing seen in the test is the base's own work.
    /// </summary>
    sealed class TestSubCtrl : UISubCtrlBase;
}
