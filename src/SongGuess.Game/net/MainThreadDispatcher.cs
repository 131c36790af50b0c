using System.Collections;
using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Net;

/// <summary>
/// Hands work from other threads (and from a stack's own HTTP completions) to the main thread.
/// The frame loop calls <see cref="Update"/> once per frame; every queued action runs there, in order.
/// </summary>
public class MainThreadDispatcher
{
    readonly Queue<Action> _executionQueue = new();
    readonly object gate = new();
    readonly Logger log;

    public MainThreadDispatcher(Logger? log = null) => this.log = log ?? Logger.Null;

    /// <summary>
    /// Starts a timed step on the frame loop. Unset, steps run on the host the game was started
    /// on (<see cref="SingletonHost"/>, installed when the game boots); with neither a queued
    /// step cannot run and is reported instead.
    /// </summary>
    public Action<IEnumerator>? StepRunner { get; set; }

    Action<IEnumerator>? Runner =>
        StepRunner ?? (SingletonHost.Current?.Host is { } host ? step => host.StartStep(step) : null);

    public string Name => GetType().Name;

    public int Count
    {
        get { lock (gate) return _executionQueue.Count; }
    }

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) _executionQueue.Enqueue(action);
    }

    public void Enqueue(IEnumerator step)
    {
        ArgumentNullException.ThrowIfNull(step);
        Enqueue(() =>
        {
            if (Runner is { } run) run(step);
            else log.Error(Name + ": no step runner, step " + step.GetType().Name + " not started");
        });
    }

    /// <summary>
    /// Runs queued actions until the queue is empty, including ones they queue themselves.
    /// The lock is taken only to dequeue, so an action may wait on a thread that is enqueueing.
    /// </summary>
    public void Update()
    {
        while (true)
        {
            Action next;
            lock (gate)
            {
                if (!_executionQueue.TryDequeue(out next!)) return;
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                log.Error(Name + ": queued action failed: " + e);
            }
        }
    }
}

/// <summary>The reward stack's dispatcher.</summary>
public sealed class RedPacketMainThreadDispatcher(Logger? log = null) : MainThreadDispatcher(log);

/// <summary>The phone-wheel stack's dispatcher.</summary>
public sealed class PhoneWheelMainThreadDispatcher(Logger? log = null) : MainThreadDispatcher(log);
