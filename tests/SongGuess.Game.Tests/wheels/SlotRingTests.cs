/*
 * Spins rings of eight slots on simulated time and checks where they stop and how long each slot
 * stays lit. SpinOnto installs the stop rule and the end callback, starts the spin and runs the
 * driver until the ring reports its end. A ring receives its light callback when it is built, so
 * Ring passes one that forwards to the lights field, which SpinOnto replaces for each spin.
 */
using SongGuess.Engine.Core;
using SongGuess.Game.Wheels;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Wheels;

/// <summary>The ring both prize wheels step through: its two schedules' pace, and where it stops.</summary>
public sealed class SlotRingTests : IDisposable
{
    readonly GameDriver driver = new();
    readonly Component owner;

    public SlotRingTests() => owner = driver.Root.Add(new Node("Wheel")).AddComponent(new Bare());

    public void Dispose() => driver.Dispose();

    sealed class Bare : Component
    {
        protected override bool WantsUpdate => false;
    }

    /// <summary>Spins onto <paramref name="target"/> and returns the seconds each lit slot stayed lit.</summary>
    List<double> SpinOnto(SlotRing ring, int target)
    {
        var lit = new List<double>();
        var since = new Dictionary<int, double>();
        bool ended = false;
        ring.StopsAt = slot => slot == target;
        ring.Ended = slot =>
        {
            Assert.Equal(target, slot);
            ended = true;
        };
        var light = (Action<int, bool>)((slot, on) =>
        {
            var now = driver.Host.Time.Time;
            // Lighting a slot notes the time and darkening it records the difference. A slot still
            // lit when the spin ends is therefore missing from the list, and darkening one that
            // was never lit is ignored.
            if (on) since[slot] = now;
            else if (since.Remove(slot, out var from)) lit.Add(now - from);
        });
        lights = light;
        ring.Spin();
        driver.RunUntil(() => ended, 30, "the ring's stop");
        return lit;
    }

    Action<int, bool> lights = (_, _) => { };

    SlotRing Ring(SpinSchedule schedule) => new(owner, 8, schedule, (i, on) => lights(i, on));

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(7)]
    public void Both_schedules_turn_for_their_seconds_then_stop_on_the_slot_allowed(int target)
    {
        foreach (var schedule in new[] { SpinSchedule.PhoneWheel, SpinSchedule.LuckyWheel })
        {
            var ring = Ring(schedule);
            double start = driver.Host.Time.Time;
            SpinOnto(ring, target);
            // Only a lower bound, with 0.05 s of slack.
            Assert.True(driver.Host.Time.Time - start >= schedule.StopAllowedAfter + ring.PauseAfterStop - 0.05);
            Assert.Equal(target, ring.realIndex);
            Assert.False(ring.Busy);
        }
    }

    [Fact]
    public void The_phone_wheel_begins_a_spin_with_the_delay_the_last_ended_on_and_the_lucky_wheel_afresh_never_quicker_than_its_floor()
    {
        var phone = Ring(SpinSchedule.PhoneWheel);
        SpinOnto(phone, 3);
        phone.wait = 0.5f; // as if the last spin had ended slow
        var second = SpinOnto(phone, 3);
        Assert.Equal(0.5, second[0], 0.02);

        var lucky = Ring(SpinSchedule.LuckyWheel);
        for (int spin = 0; spin < 2; spin++)
        {
            var steps = SpinOnto(lucky, 6);
            // Checked for both spins, since a delay carried over from the first would show in the
            // second.
            Assert.Equal(0.3, steps[0], 0.02);
            // 0.017 s is about one frame at 60 per second, the allowance for timing in whole
            // frames.
            Assert.All(steps, s => Assert.True(s >= 0.04 - 0.017, $"a step of {s:0.000} s"));
        }
    }
}
