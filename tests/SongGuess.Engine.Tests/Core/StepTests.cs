/*
 * Runs iterator-based steps in a driver that advances the game by frames or seconds, and checks
 * when they start, wait, resume and stop. Most steps write to a shared log list, so the order of
 * its entries shows the order of execution. Time moves only when a test calls `RunFrames` or
 * `Advance`, which makes the frame on which a step resumes predictable.
 */
using System.Collections;
using SongGuess.Engine.Core;
using SongGuess.Engine.UI;
using SongGuess.TestSupport;

namespace SongGuess.Engine.Tests.Core;

public class StepTests
{
    /// <summary>
    /// Logs once before and once after a single wait, so a missing `:end` entry means the step was
    /// still waiting or had been stopped.
    /// </summary>
    static IEnumerator Record(List<string> log, string name, float wait, bool unscaled = false)
    {
        log.Add(name + ":start");
        yield return unscaled ? Wait.Unscaled(wait) : Wait.Seconds(wait);
        log.Add(name + ":end");
    }

    [Fact]
    public void Steps_run_to_their_first_wait_at_once_and_resume_in_start_order()
    {
        using var d = new GameDriver();
        var log = new List<string>();
        d.Host.StartStep(Record(log, "a", 0.5f));
        d.Host.StartStep(Record(log, "b", 0.5f));
        Assert.Equal(["a:start", "b:start"], log);
        // The half-second wait ends on frame 30, at 60 frames a second: after 29 frames nothing
        // has resumed, and one more resumes both.
        d.RunFrames(29);
        Assert.Equal(2, log.Count);
        d.RunFrames(1);
        Assert.Equal(["a:start", "b:start", "a:end", "b:end"], log);
    }

    [Fact]
    public void A_stopped_step_never_resumes_even_when_stopped_from_another_step()
    {
        using var d = new GameDriver();
        var log = new List<string>();
        var victim = d.Host.StartStep(Record(log, "victim", 1f));
        IEnumerator Killer() { yield return Wait.Seconds(0.5f); victim.Stop(); }
        d.Host.StartStep(Killer());
        // Two seconds go well past the victim's own one-second wait, so its end would be in the
        // log had the stop at 0.5 s not worked.
        d.Advance(2);
        Assert.Equal(["victim:start"], log);
        Assert.False(victim.IsRunning);
        Assert.Equal(0, d.Host.Scheduler.Count);
    }

    [Fact]
    public void Scaled_waits_pause_with_time_scale_and_unscaled_waits_do_not()
    {
        using var d = new GameDriver();
        var log = new List<string>();
        d.Host.Time.TimeScale = 0;
        d.Host.StartStep(Record(log, "scaled", 1f));
        d.Host.StartStep(Record(log, "unscaled", 1f, unscaled: true));
        d.Advance(1.1);
        Assert.Contains("unscaled:end", log);
        // On a list this compares whole entries, so the logged "unscaled:end" does not count as a
        // match.
        Assert.DoesNotContain("scaled:end", log);
        d.Host.Time.TimeScale = 2;
        // At double speed 0.55 s of real time is 1.1 s of game time, enough for the one-second
        // wait that stood still so far.
        d.Advance(0.55);
        Assert.Contains("scaled:end", log);
    }

    [Fact]
    public void Nested_steps_finish_before_the_outer_one_continues_and_a_throwing_step_is_logged_and_stopped()
    {
        using var d = new GameDriver();
        d.ExpectError("Timed step");
        var log = new List<string>();
        IEnumerator Outer()
        {
            yield return Record(log, "inner", 0.2f);
            log.Add("outer:after");
            // Thrown only after the nested step has ended and the outer one has resumed, so the
            // exception comes up inside a frame and not in `StartStep`.
            throw new InvalidOperationException("boom");
        }
        var h = d.Host.StartStep(Outer());
        d.Advance(0.5);
        Assert.Equal(["inner:start", "inner:end", "outer:after"], log);
        Assert.False(h.IsRunning);
        Assert.Contains(d.Log.Messages(), m => m.Contains("boom"));
    }

    sealed class Owner : Component { }

    [Fact]
    public void Steps_of_a_component_stop_when_its_node_is_deactivated_or_destroyed()
    {
        using var d = new GameDriver();
        var log = new List<string>();
        var screen = d.Root.Add(new Node("Screen"));
        var owner = screen.AddComponent(new Owner());
        var h = owner.StartStep(Record(log, "countdown", 1f));
        d.RunFrames(5);
        screen.SetActive(false);
        d.Advance(2);
        // Switching the node on again must not revive the step: its wait would have ended in the
        // two seconds that follow.
        screen.SetActive(true);
        d.Advance(2);
        Assert.Equal(["countdown:start"], log);
        Assert.False(h.IsRunning);

        var h2 = owner.StartStep(Record(log, "again", 1f));
        screen.Destroy();
        d.Advance(2);
        Assert.False(h2.IsRunning);
        Assert.DoesNotContain("again:end", log);
    }

    [Fact]
    public void Wait_until_resumes_on_the_frame_the_condition_holds()
    {
        using var d = new GameDriver();
        bool flag = false, done = false;
        IEnumerator S() { yield return Wait.Until(() => flag); done = true; }
        d.Host.StartStep(S());
        d.RunFrames(10);
        Assert.False(done);
        flag = true;
        d.RunFrames(1);
        Assert.True(done);
    }

    [Fact]
    public void Main_thread_posts_from_other_threads_run_in_the_next_frame()
    {
        using var d = new GameDriver();
        int ran = 0;
        // Waiting for the task puts all 100 posts in before the first assertion, so the zero there
        // shows that posting alone runs nothing.
        Task.Run(() => { for (int i = 0; i < 100; i++) d.Host.Post(() => ran++); }).Wait();
        Assert.Equal(0, ran);
        d.RunFrames(1);
        Assert.Equal(100, ran);
    }
}
