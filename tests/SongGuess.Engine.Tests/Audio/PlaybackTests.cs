/*
 * Checks how audio sources keep time and how the mixer combines them. A mixer creates its sources,
 * and a playing source moves only when the mixer is advanced, either by Mix filling a stereo
 * buffer or by the null device pumping it for a number of seconds. The timing tests use silent
 * clips, since only the position matters; the mixing tests use constants and ramps whose output
 * can be worked out by hand. One test runs both ways side by side to show that they move a source
 * equally.
 */
using SongGuess.Engine.Audio;

namespace SongGuess.Engine.Tests.Audio;

public class PlaybackTests
{
    const int Rate = 44100;
    /// <summary>
    /// The tolerance for times in seconds: positions are whole frames, so a requested time can be
    /// off by up to one.
    /// </summary>
    static readonly double OneFrame = 1.0 / Rate;

    /// <summary>
    /// The source belongs to this mixer, so it moves only when the device pumps this same mixer.
    /// </summary>
    static (AudioMixer Mixer, AudioSource Source, NullAudioDevice Device) Rig()
    {
        var mixer = new AudioMixer(Rate);
        return (mixer, mixer.CreateSource(), new NullAudioDevice(Rate));
    }

    // Uneven frame times, as a real frame loop produces: 3.5 s in total.
    static readonly double[] UnevenSteps = [0.016, 0.017, 0.0333, 0.25, 0.1, 0.0167, 1.0, 0.567, 1.0, 0.5];

    static void PumpAll(NullAudioDevice device, AudioMixer mixer, IEnumerable<double> steps)
    {
        foreach (var s in steps) device.Pump(mixer, s);
    }

    [Fact]
    public void The_null_device_keeps_time_through_uneven_frames_and_a_loop()
    {
        var (mixer, source, device) = Rig();
        source.Play(AudioClip.Silence("two", 2.0, Rate, 2), loop: true);

        PumpAll(device, mixer, UnevenSteps);

        // The expected positions in these tests rest on the steps adding up to 3.5 s.
        Assert.Equal(3.5, UnevenSteps.Sum(), 9);
        Assert.True(source.IsPlaying);
        // 3.5 s through a looping 2 s clip is one full round plus 1.5 s. The device's own frame
        // count does not wrap and stays at the full 3.5 s.
        Assert.Equal(1.5, source.Time, OneFrame);
        Assert.Equal(3.5 * Rate, device.FramesPumped, 1.0);
    }

    [Fact]
    public void A_clip_without_loop_stops_at_its_end()
    {
        var (mixer, source, device) = Rig();
        source.Play(AudioClip.Silence("two", 2.0, Rate, 2), loop: false);

        // Stops 0.01 s short of the end; the next 0.02 s crosses it, which ends playback and puts
        // the position back to 0.
        device.Pump(mixer, 1.99);
        Assert.True(source.IsPlaying);
        device.Pump(mixer, 0.02);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void Pause_freezes_time_and_unpause_goes_on_from_there()
    {
        var (mixer, source, device) = Rig();
        source.Play(AudioClip.Silence("two", 2.0, Rate, 2), loop: true);
        device.Pump(mixer, 0.5);

        source.Pause();
        // A whole second passes while paused, and the position must stay at 0.5 s. A paused source
        // counts as not playing, so IsPaused is what tells it from a stopped one.
        device.Pump(mixer, 1.0);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.5, source.Time, OneFrame);

        source.UnPause();
        device.Pump(mixer, 0.25);
        Assert.Equal(0.75, source.Time, OneFrame);

        // Unlike Pause, Stop gives up the position, and further pumping must not move it from 0.
        source.Stop();
        device.Pump(mixer, 0.25);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void Mix_applies_volume_and_mute_and_spreads_mono_to_both_sides()
    {
        var mixer = new AudioMixer(Rate);
        var source = mixer.CreateSource();
        // A constant signal makes the result independent of position: 0.8 at volume 0.5 is 0.4 in
        // each slot, left and right alike.
        source.Play(AudioClip.Create("dc", Enumerable.Repeat(0.8f, 1000).ToArray(), 1, Rate), loop: true);
        source.Volume = 0.5f;
        var buffer = new float[2 * 64];

        mixer.Mix(buffer, 64);
        Assert.All(buffer, s => Assert.Equal(0.4f, s, 1e-6f));

        source.Mute = true;
        mixer.Mix(buffer, 64);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        // Muting silences the output but does not hold the source: both calls of 64 frames count,
        // giving 128.
        Assert.Equal(128, source.TimeSamples);
    }

    [Fact]
    public void Mix_sums_sources_and_clips_the_sum()
    {
        var mixer = new AudioMixer(Rate);
        // Both sources share one clip, while position and volume belong to each source.
        var dc = AudioClip.Create("dc", Enumerable.Repeat(0.7f, 100).ToArray(), 1, Rate);
        mixer.CreateSource().Play(dc, loop: true);
        var second = mixer.CreateSource();
        second.Play(dc, loop: true);
        var buffer = new float[2 * 10];

        // 0.7 + 0.7 × 0.2 = 0.84 stays in range. At full volume the sum is 1.4, which must be cut
        // to 1.
        second.Volume = 0.2f;
        mixer.Mix(buffer, 10);
        Assert.All(buffer, s => Assert.Equal(0.84f, s, 1e-6f));

        second.Volume = 1f;
        mixer.Mix(buffer, 10);
        Assert.All(buffer, s => Assert.Equal(1f, s));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mix_hands_out_each_frame_once_and_loops_without_a_gap(bool loop)
    {
        var mixer = new AudioMixer(Rate);
        var source = mixer.CreateSource();
        // Each ramp frame has its own value, so a repeated, skipped or swapped frame shows up in
        // the comparison.
        var ramp = TestSignals.Ramp(100);
        source.Play(ramp, loop);
        var buffer = new float[2 * 250];

        // Two uneven calls must join up exactly.
        mixer.Mix(buffer, 37);
        // 37 stereo frames fill 74 floats, so the second call continues there, and 37 + 213 = 250.
        mixer.Mix(buffer.AsSpan(74), 213);

        for (var i = 0; i < 250; i++)
        {
            // With looping, output frame 250 would be clip frame 50, which is also the final
            // position. Without it, the clip ends after 100 frames, the rest is silence and the
            // position returns to 0.
            var expected = loop || i < 100 ? ramp.Data[i % 100] : 0f;
            Assert.Equal(expected, buffer[2 * i]);
            Assert.Equal(expected, buffer[2 * i + 1]);
        }
        Assert.Equal(loop, source.IsPlaying);
        Assert.Equal(loop ? 50 : 0, source.TimeSamples);
    }

    [Fact]
    public void Mix_resamples_a_clip_at_another_rate()
    {
        var mixer = new AudioMixer(Rate);
        var source = mixer.CreateSource();
        var ramp = TestSignals.Ramp(1000, Rate / 2);
        source.Play(ramp);
        var buffer = new float[2 * 100];

        mixer.Mix(buffer, 100);

        // Half the rate: every clip frame lands on an even output frame, odd ones lie halfway.
        for (var i = 0; i < 49; i++)
        {
            Assert.Equal(ramp.Data[i], buffer[4 * i], 1e-6f);
            Assert.Equal((ramp.Data[i] + ramp.Data[i + 1]) / 2, buffer[4 * i + 2], 1e-6f);
        }
        // 100 output frames at twice the clip's rate use up 50 clip frames; TimeSamples counts in
        // the clip's rate, not the mixer's.
        Assert.Equal(50, source.TimeSamples);
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(22050)]
    [InlineData(48000)]
    public void The_null_device_moves_time_exactly_as_mixing_does(int clipRate)
    {
        var clip = AudioClip.Silence("c", 0.8, clipRate, 2);
        var mixed = new AudioMixer(Rate);
        var pumped = new AudioMixer(Rate);
        var a = mixed.CreateSource();
        var b = pumped.CreateSource();
        a.Play(clip, loop: true);
        b.Play(clip, loop: true);
        var device = new NullAudioDevice(Rate);
        // Holds one second of stereo, enough for the longest step.
        var buffer = new float[2 * Rate];

        foreach (var step in UnevenSteps)
        {
            var before = device.FramesPumped;
            device.Pump(pumped, step);
            // Mixes exactly as many frames as the device reports for this step, so rounding
            // seconds to frames cannot drive the two apart.
            mixed.Mix(buffer, (int)(device.FramesPumped - before));
            Assert.Equal(a.TimeSamples, b.TimeSamples);
        }
        // 3.5 s is four rounds of 0.8 s plus 0.3 s.
        Assert.Equal(0.3, b.Time, 2.0 / clipRate);
    }

    [Fact]
    public void Time_can_be_set_and_Play_restarts()
    {
        var (mixer, source, device) = Rig();
        var clip = AudioClip.Silence("two", 2.0, Rate, 1);
        source.Clip = clip;
        // The position can be set before playback, and the first Play starts from it: 1.25 s +
        // 0.25 s = 1.5 s.
        source.Time = 1.25;
        Assert.Equal(1.25 * Rate, source.TimeSamples);

        source.Play();
        device.Pump(mixer, 0.25);
        Assert.Equal(1.5, source.Time, OneFrame);

        // Called on a source that is already playing, Play goes back to the start.
        source.Play();
        Assert.Equal(0, source.Time);
    }
}
