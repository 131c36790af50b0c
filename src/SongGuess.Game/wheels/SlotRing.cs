using System.Collections;
using System.Numerics;
using SongGuess.Engine.Core;

namespace SongGuess.Game.Wheels;

/// <summary>
/// How a ring speeds up and slows down: the step delay it starts with, the change of the delay
/// per step for each second of the spin, and the quickest a step may be (0: one frame).
/// Once the changes have run their seconds the ring stops the next time the winning slot is lit.
/// </summary>
public sealed record SpinSchedule(float StartDelay, float[] Increments, float ShortestDelay, bool CarryLastDelay)
{
    /// <summary>The phone wheel: a later spin begins with the delay the last one ended on.</summary>
    public static readonly SpinSchedule PhoneWheel = new(0.3f, [-0.01f, -0.03f, 0.01f, 0.03f], 0f, CarryLastDelay: true);

    /// <summary>The lucky wheel speeds up harder, so its steps are held to a visible minimum.</summary>
    public static readonly SpinSchedule LuckyWheel = new(0.3f, [-0.02f, -0.03f, 0.02f, 0.03f], 0.04f, CarryLastDelay: false);

    /// <summary>Seconds from the start of a spin until it may stop.</summary>
    public float StopAllowedAfter => Increments.Length;
}

/// <summary>
/// Slots lit one after another like a marquee, onto a slot the server chose: the stepping and
/// the speed schedule of both prize wheels. The window owning it says where it may stop, how a
/// slot is lit, and what the stop does; the steps belong to the window, so they end with it.
/// </summary>
public sealed class SlotRing
{
    /// <summary>Slot positions round a 3×3 board, in ring order: clockwise from the top-left corner.</summary>
    public static readonly (int Col, int Row)[] Board = [(0, 0), (1, 0), (2, 0), (2, 1), (2, 2), (1, 2), (0, 2), (0, 1)];

    /// <summary>The centre of ring slot <paramref name="i"/> on a board of square cells, from the board's centre.</summary>
    public static Vector2 CellAt(int i, float cell, float gap) =>
        new((Board[i].Col - 1) * (cell + gap), (Board[i].Row - 1) * (cell + gap));

    readonly Component owner;
    readonly Action<int, bool> light;
    public readonly SpinSchedule Schedule;
    public readonly int Count;

    /// <summary>Running step counter (never reset) and the slot lit now.</summary>
    public int index, realIndex;
    public float wheeltime, wheeltimeInc, wait;
    /// <summary>The schedule has run its course: the next lit slot that <see cref="StopsAt"/> accepts ends the spin.</summary>
    public bool isReward;
    public bool Turning { get; private set; }

    /// <summary>Asked of each lit slot once stopping is allowed.</summary>
    public Func<int, bool> StopsAt = _ => false;
    /// <summary>Runs at the stop, before the pause.</summary>
    public Action<int>? Stopping;
    /// <summary>Runs after the pause: the spin is over.</summary>
    public Action<int>? Ended;
    public float PauseAfterStop = 0.8f;

    StepHandle? stepping, timing;

    public SlotRing(Component owner, int count, SpinSchedule schedule, Action<int, bool> light)
    {
        this.owner = owner;
        this.light = light;
        Schedule = schedule;
        Count = count;
        wheeltime = wait = schedule.StartDelay;
        wheeltimeInc = 0.05f;
    }

    /// <summary>Starts a spin: every light off, then the stepping and the schedule together.</summary>
    public void Spin()
    {
        Cancel();
        for (int i = 0; i < Count; i++) light(i, false);
        if (!Schedule.CarryLastDelay) wheeltime = wait = Schedule.StartDelay;
        Turning = true;
        stepping = owner.StartStep(Stepping());
        timing = owner.StartStep(Timing());
    }

    /// <summary>Ends the steps where they are, lights left as they are; nothing of the stop runs.</summary>
    public void Cancel()
    {
        stepping?.Stop();
        timing?.Stop();
        stepping = timing = null;
        Turning = false;
        isReward = false;
        wheeltime = Schedule.StartDelay;
    }

    /// <summary>Still busy with a spin: turning, or in the pause after the stop.</summary>
    public bool Busy => Turning || stepping is { IsRunning: true };

    IEnumerator Stepping()
    {
        var frame = Wait.Frame;
        while (Turning)
        {
            realIndex = index % Count;
            light(realIndex, true);
            index++;
            var delay = Math.Max(wait, Schedule.ShortestDelay);
            if (delay <= 0) yield return frame;
            else yield return Wait.Seconds(delay);
            if (isReward && StopsAt(realIndex))
            {
                isReward = false;
                Turning = false;
                wheeltime = Schedule.StartDelay;
                timing?.Stop();
                Stopping?.Invoke(realIndex);
                yield return Wait.Seconds(PauseAfterStop);
                Ended?.Invoke(realIndex);
                yield break;
            }
            wheeltime += wheeltimeInc;
            wait = wheeltime;
            light(realIndex, false);
        }
    }

    IEnumerator Timing()
    {
        var second = Wait.Seconds(1);
        foreach (var inc in Schedule.Increments)
        {
            wheeltimeInc = inc;
            yield return second;
        }
        isReward = true;
    }
}
