/*
 * Checks easing functions and keyframe curves by direct evaluation, and tweens by moving nodes
 * through simulated time. A tween is started from a node, configured by chained calls, and then
 * driven by the host's frames as the test advances the driver. Range checks are used in
 * mid-flight, where the exact value depends on frame steps, and exact ones where a tween has to
 * land on its target.
 */
using System.Collections;
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.TestSupport;

namespace SongGuess.Engine.Tests.Core;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutBounce)]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.InOutCirc)]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // Just before the end the curve must already be near 1, which catches an ease that only
        // gets there through a special case for 1.
        Assert.Equal(1f, Easing.Evaluate(ease, 0.99999f), 2);
    }

    [Fact]
    public void Back_out_overshoots_before_settling()
    {
        float max = 0;
        // Samples 101 points, as the peak lies somewhere inside the range and not at either end.
        for (int i = 0; i <= 100; i++) max = MathF.Max(max, Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(max, 1.05f, 1.15f);
    }

    [Fact]
    public void A_tween_reaches_its_end_value_exactly_and_completes_once()
    {
        using var d = new GameDriver();
        var node = d.Root.Add(new Node("N"));
        int completed = 0;
        node.ScaleTo(1.2f, 0.3f).SetEase(Ease.OutBack).OnComplete(() => completed++);
        d.Advance(0.15);
        Assert.NotEqual(Vector2.One, node.Scale);
        // Runs well past the 0.3 s duration, so a second completion call would show in the
        // counter, and an end value left slightly off by the overshooting ease would fail the
        // exact comparison.
        d.Advance(0.5);
        Assert.Equal(new Vector2(1.2f), node.Scale);
        Assert.Equal(1, completed);
        Assert.Equal(0, d.Host.Tweens.Count);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        using var d = new GameDriver();
        var a = d.Root.Add(new Node("A"));
        var b = d.Root.Add(new Node("B"));
        int completeA = 0, completeB = 0;
        var ta = a.MoveTo(new Vector2(100, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completeA++);
        var tb = b.MoveTo(new Vector2(100, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completeB++);
        d.Advance(0.5);
        ta.Kill();
        tb.Kill(complete: true);
        // Taken right after the kill, about halfway at 50; the further second of frames must leave
        // it unchanged.
        float x = a.X;
        d.Advance(1);
        Assert.InRange(x, 45, 55);
        Assert.Equal(x, a.X);
        Assert.Equal(0, completeA);
        Assert.Equal(100, b.X);
        Assert.Equal(1, completeB);
    }

    [Fact]
    public void A_step_waiting_on_a_tween_resumes_when_it_completes_or_is_killed()
    {
        using var d = new GameDriver();
        var node = d.Root.Add(new Node("Needle"));
        var log = new List<string>();
        IEnumerator Drop()
        {
            yield return node.RotateTo(30, 0.5f).WaitForCompletion();
            log.Add($"landed {node.Rotation}");
            // Far longer than the test runs, so the step can only get past this tween through the
            // kill 0.2 s later. It is yielded directly, while the first one was waited on through
            // `WaitForCompletion`.
            var t = node.RotateTo(90, 10f);
            node.Host!.StartStep(KillLater(t));
            yield return t;
            log.Add("after kill");
        }
        IEnumerator KillLater(Tween t) { yield return Wait.Seconds(0.2f); t.Kill(); }
        d.Host.StartStep(Drop());
        d.Advance(0.4);
        Assert.Empty(log);
        d.Advance(0.2);
        Assert.Equal(["landed 30"], log);
        d.Advance(0.3);
        Assert.Equal(["landed 30", "after kill"], log);
    }

    [Fact]
    public void Sequences_append_join_and_loop_yoyo()
    {
        using var d = new GameDriver();
        var node = d.Root.Add(new Node("N"));
        var calls = new List<string>();
        var seq = node.Sequence();
        // Timeline: the x move and the rotation share the first second, the callback fires at 1 s,
        // and the y move fills the second one. After 0.5 s x is near 50 and y untouched; after 1.5
        // s x is 100 and y near 25.
        seq.Append(node.MoveXTo(100, 1f).SetEase(Ease.Linear))
           .Join(node.RotateTo(180, 1f).SetEase(Ease.Linear))
           .AppendCallback(() => calls.Add("half"))
           .Append(node.MoveYTo(50, 1f).SetEase(Ease.Linear));
        seq.SetEase(Ease.Linear);
        d.Advance(0.5);
        Assert.InRange(node.X, 45, 55);
        Assert.InRange(node.Rotation, 85, 95);
        Assert.Equal(0, node.Y);
        d.Advance(1.0);
        Assert.Equal(["half"], calls);
        Assert.Equal(100, node.X);
        Assert.InRange(node.Y, 20, 30);
        d.Advance(1);
        Assert.Equal(new Vector2(100, 50), node.Position);
        Assert.True(seq.IsFinished);

        var pulse = d.Root.Add(new Node("P"));
        // Loops without end, and each pass reverses direction: 1.5 s in, the scale is halfway back
        // at about 1.05, and at 2 s it is at 1 again.
        pulse.ScaleTo(1.1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        d.Advance(1.5);
        Assert.InRange(pulse.Scale.X, 1.04f, 1.06f);
        d.Advance(0.5);
        Assert.InRange(pulse.Scale.X, 1f, 1.005f);
    }

    [Fact]
    public void Destroying_a_node_kills_its_tweens()
    {
        using var d = new GameDriver();
        var node = d.Root.Add(new Node("N"));
        bool killed = false;
        node.ScaleTo(2, 1).OnKill(() => killed = true);
        node.Destroy();
        // Checked without advancing a frame, so the kill has to happen within `Destroy` itself.
        Assert.True(killed);
        Assert.Equal(0, d.Host.Tweens.Count);
    }

    [Fact]
    public void Keyframe_curves_pass_through_their_keys()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        Assert.Equal(0f, curve.Evaluate(0), 4);
        Assert.Equal(1.2f, curve.Evaluate(0.5f), 4);
        Assert.Equal(1f, curve.Evaluate(1), 4);
        // Past the last key the curve holds that key's value.
        Assert.Equal(1f, curve.Evaluate(5), 4);
        Assert.InRange(curve.Evaluate(0.25f), 0.3f, 1.2f);
    }

    [Fact]
    public void Unscaled_tweens_move_while_the_game_is_paused()
    {
        using var d = new GameDriver();
        var a = d.Root.Add(new Node("A"));
        var b = d.Root.Add(new Node("B"));
        a.MoveXTo(10, 0.5f);
        b.MoveXTo(10, 0.5f).SetUpdate(unscaled: true);
        // Scale is zeroed only after both tweens exist, so they have to follow the time scale
        // while running and not just as it was at their start.
        d.Host.Time.TimeScale = 0;
        d.Advance(1);
        Assert.Equal(0, a.X);
        Assert.Equal(10, b.X);
    }
}
