using System.Collections;
using SongGuess.Engine.Logging;

namespace SongGuess.Engine.Core;

/// <summary>
/// What a timed step yields. Instructions are immutable, so a step may keep one in a field
/// and yield it again without allocating.
/// </summary>
public abstract class WaitInstruction
{
    internal abstract void Begin(StepState state, FrameTime time);
    internal abstract bool Done(StepState state, FrameTime time);
}

public static class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly WaitInstruction Frame = new WaitFrames(1);

    /// <summary>Seconds of scaled time (pauses with the game's time scale).</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, false);

    /// <summary>Seconds of unscaled time (runs on while the game's time scale is 0).</summary>
    public static WaitInstruction Unscaled(float seconds) => new WaitSeconds(seconds, true);

    public static WaitInstruction Frames(int frames) => new WaitFrames(frames);
    public static WaitInstruction Until(Func<bool> condition) => new WaitCondition(condition, true);
    public static WaitInstruction While(Func<bool> condition) => new WaitCondition(condition, false);
}

sealed class WaitSeconds(float seconds, bool unscaled) : WaitInstruction
{
    internal override void Begin(StepState s, FrameTime t) => s.Deadline = (unscaled ? t.UnscaledTime : t.Time) + seconds;
    internal override bool Done(StepState s, FrameTime t) => (unscaled ? t.UnscaledTime : t.Time) >= s.Deadline - 1e-6;
}

sealed class WaitFrames(int frames) : WaitInstruction
{
    internal override void Begin(StepState s, FrameTime t) => s.Deadline = t.FrameCount + Math.Max(1, frames);
    internal override bool Done(StepState s, FrameTime t) => t.FrameCount >= s.Deadline;
}

sealed class WaitCondition(Func<bool> condition, bool until) : WaitInstruction
{
    internal override void Begin(StepState s, FrameTime t) { }
    internal override bool Done(StepState s, FrameTime t) => condition() == until;
}

/// <summary>Something a step can wait on until it reports completion (a tween, another step).</summary>
public interface IAwaitable
{
    bool IsCompleted { get; }
}

sealed class StepState
{
    public readonly Stack<IEnumerator> Stack = new();
    public object? Waiting;
    public double Deadline;
}

/// <summary>A running timed step. Stop it to cancel; a stopped step never resumes.</summary>
public sealed class StepHandle : IAwaitable
{
    internal readonly StepState State = new();
    internal readonly Component? Owner;
    internal readonly string Name;

    internal StepHandle(IEnumerator routine, Component? owner)
    {
        State.Stack.Push(routine);
        Owner = owner;
        Name = routine.GetType().Name;
    }

    public bool IsRunning { get; internal set; } = true;
    public bool IsCompleted => !IsRunning;

    public void Stop() => IsRunning = false;
}

/// <summary>Runs the timed steps of the game, in the order they were started, once per frame.</summary>
public sealed class StepScheduler
{
    readonly List<StepHandle> steps = new();
    readonly FrameTime time;
    readonly Logger log;

    internal StepScheduler(FrameTime time, Logger log)
    {
        this.time = time;
        this.log = log;
    }

    public int Count => steps.Count;

    /// <summary>Runs the step up to its first wait at once, then resumes it from the frame loop.</summary>
    public StepHandle Start(IEnumerator routine, Component? owner = null)
    {
        var handle = new StepHandle(routine, owner);
        steps.Add(handle);
        Advance(handle);
        return handle;
    }

    public void StopAllOwnedBy(Component owner)
    {
        foreach (var s in steps)
            if (s.Owner == owner) s.IsRunning = false;
    }

    public void StopAll()
    {
        foreach (var s in steps) s.IsRunning = false;
        steps.Clear();
    }

    internal void Tick()
    {
        // Steps started during this pass wait for the next frame: only the ones present now run.
        int count = steps.Count;
        for (int i = 0; i < count; i++)
        {
            var h = steps[i];
            if (!h.IsRunning) continue;
            if (h.Owner != null && (h.Owner.IsDestroyed || !h.Owner.IsActiveAndEnabled))
            {
                h.IsRunning = false;
                continue;
            }
            if (IsWaiting(h.State)) continue;
            Advance(h);
        }
        steps.RemoveAll(static s => !s.IsRunning);
    }

    bool IsWaiting(StepState s) => s.Waiting switch
    {
        null => false,
        WaitInstruction w => !w.Done(s, time),
        IAwaitable a => !a.IsCompleted,
        _ => false,
    };

    void Advance(StepHandle h)
    {
        var s = h.State;
        s.Waiting = null;
        while (h.IsRunning && s.Stack.Count > 0)
        {
            var top = s.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                log.Error($"Timed step {h.Name} failed and was stopped: {e}");
                h.IsRunning = false;
                return;
            }
            if (!h.IsRunning) return; // stopped from inside itself
            if (!moved)
            {
                s.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Wait.Frame.Begin(s, time);
                    s.Waiting = Wait.Frame;
                    return;
                case WaitInstruction w:
                    w.Begin(s, time);
                    s.Waiting = w;
                    if (w.Done(s, time)) { s.Waiting = null; continue; }
                    return;
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue;
                case IAwaitable a:
                    if (a.IsCompleted) continue;
                    s.Waiting = a;
                    return;
                default:
                    Wait.Frame.Begin(s, time);
                    s.Waiting = Wait.Frame;
                    return;
            }
        }
        if (s.Stack.Count == 0) h.IsRunning = false;
    }
}
