/*
 * Checks that work handed over with Enqueue from other threads waits until Update and then runs on
 * the thread that calls it. Each test builds its own dispatcher, queues actions or steps, plays a
 * frame by calling Update and looks at what ran. Dispatchers that take a Logger write to a
 * MemoryLogSink, so a failing action or a missing step runner shows as a log line.
 */
using System.Collections;
using SongGuess.Engine.Logging;
using SongGuess.Game.Net;

namespace SongGuess.Game.Tests.Net;

public class MainThreadDispatcherTests
{
    [Fact]
    public async Task Work_queued_from_other_threads_runs_on_the_frame_in_order()
    {
        var dispatcher = new MainThreadDispatcher();
        var ran = new List<int>();
        var threads = new HashSet<int>();
        await Task.WhenAll(Enumerable.Range(0, 4).Select(worker => Task.Run(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // The number names its producer: worker 2 at step 5 gives 205, and 205 / 100 leads
                // back to 2.
                var n = worker * 100 + i;
                dispatcher.Enqueue(() => { ran.Add(n); threads.Add(Environment.CurrentManagedThreadId); });
            }
        })));
        Assert.Empty(ran);

        var frameThread = Environment.CurrentManagedThreadId;
        dispatcher.Update();

        Assert.Equal(400, ran.Count);
        Assert.Equal([frameThread], threads);
        foreach (var worker in Enumerable.Range(0, 4))
        {
            // The four workers interleave freely, so order is checked only within one worker's own
            // numbers.
            var own = ran.Where(n => n / 100 == worker).ToList();
            Assert.Equal(own.Order(), own);
        }
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_run_including_work_queued_meanwhile()
    {
        var lines = new MemoryLogSink();
        var dispatcher = new RedPacketMainThreadDispatcher(new Logger(lines));
        var ran = new List<string>();
        dispatcher.Enqueue(() => throw new InvalidOperationException("broken"));
        dispatcher.Enqueue(() => { ran.Add("b"); dispatcher.Enqueue(() => ran.Add("queued by b")); });

        dispatcher.Update();

        Assert.Equal(["b", "queued by b"], ran);
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken", StringComparison.Ordinal));
        Assert.Equal(0, dispatcher.Count);
    }

    [Fact]
    public void An_action_may_wait_for_a_thread_that_is_enqueueing()
    {
        var dispatcher = new MainThreadDispatcher();
        var ran = false;
        var waited = false;
        // The action blocks the frame until another thread has finished Enqueue. If Update held a
        // lock while running actions, the wait would time out and leave waited false.
        dispatcher.Enqueue(() => waited = Task.Run(() => dispatcher.Enqueue(() => ran = true)).Wait(TimeSpan.FromSeconds(2)));

        dispatcher.Update();

        Assert.True(waited);
        Assert.True(ran);
    }

    [Fact]
    public void A_queued_step_is_started_on_the_step_runner_on_the_frame()
    {
        // A scope with no game in it: no host to fall back on.
        using var scope = SongGuess.Game.Platform.SingletonScope.Begin();
        var lines = new MemoryLogSink();
        var dispatcher = new PhoneWheelMainThreadDispatcher(new Logger(lines));
        var started = new List<IEnumerator>();
        IEnumerator step = new[] { 1, 2 }.GetEnumerator();
        dispatcher.Enqueue(step);
        // With no StepRunner set the step is logged and dropped; were it kept, started would hold
        // two entries at the end.
        dispatcher.Update();
        Assert.True(lines.Contains("no step runner"));

        dispatcher.StepRunner = started.Add;
        dispatcher.Enqueue(step);
        Assert.Empty(started);
        dispatcher.Update();
        Assert.Same(step, Assert.Single(started));
    }
}
