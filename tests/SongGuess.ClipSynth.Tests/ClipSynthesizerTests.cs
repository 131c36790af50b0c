/*
 * Checks the synthesiser at two levels: the finished samples from Synthesize and the musical plan
 * from Plan. The sample tests measure length, level, loop seam and repeatability. The plan tests
 * compare tempo, key, scale and voices without rendering any audio, which lets them look at all
 * the built-in titles at once.
 */
namespace SongGuess.ClipSynth.Tests;

public class ClipSynthesizerTests
{
    [Theory]
    [InlineData("小苹果", ClipStyle.Pop)]
    [InlineData("思念是一种病", ClipStyle.Ballad)]
    [InlineData("本草纲目", ClipStyle.Dance)]
    [InlineData("你若三冬", ClipStyle.Folk)]
    public void A_clip_is_15_to_20_seconds_of_whole_frames_with_headroom(string seed, ClipStyle style)
    {
        var pcm = ClipSynthesizer.Synthesize(seed, style, 44100, out int channels);

        Assert.Equal(2, channels);
        int frames = pcm.Length / channels;
        Assert.InRange(frames / 44100.0, 15.0, 20.0);
        // MpegEncoder.EncodeLoop refuses a partial frame, so the clip length has to be a multiple
        // of the frame size.
        Assert.Equal(0, frames % MpegEncoder.SamplesPerFrame);
        float peak = pcm.Max(Math.Abs);
        // This is the mean square over both channels in decibels relative to 1.0; a mean square of
        // 0.01, for example, gives -20 dB.
        double rmsDb = 10 * Math.Log10(pcm.Average(x => (double)x * x));
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.InRange(rmsDb, -22, -12);
        Assert.All(pcm, x => Assert.True(float.IsFinite(x)));
    }

    [Fact]
    public void The_loop_seam_is_no_rougher_than_the_rest_of_the_clip()
    {
        var pcm = ClipSynthesizer.Synthesize("接缝", ClipStyle.Dance, 44100, out int channels);
        for (int ch = 0; ch < channels; ch++)
        {
            var x = Signals.Channel(pcm, channels, ch);
            var steps = new float[x.Length - 1];
            for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(x[i + 1] - x[i]);
            // Sorting the step sizes turns an index into a percentile. The jump from the last
            // sample back to the first may be no larger than the step at 99.9 percent, so a click
            // at the seam fails even in a clip with sharp attacks.
            Array.Sort(steps);
            float seam = Math.Abs(x[0] - x[^1]);
            Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"seam step {seam} on channel {ch}");
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_samples_and_another_seed_does_not()
    {
        var a = ClipSynthesizer.Synthesize("朋友", 44100, out _);
        var b = ClipSynthesizer.Synthesize("朋友", 44100, out _);
        var c = ClipSynthesizer.Synthesize("朋友们", 44100, out _);
        Assert.Equal(a, b);
        // Clips of different length already differ, so an empty array is compared then and the
        // assertion holds. The samples themselves decide when the lengths are equal.
        Assert.NotEqual(a.Length == c.Length ? a : [], c);
    }

    [Fact]
    public void Seeds_spread_over_tempo_key_scale_and_voices()
    {
        // Integer division gives ten titles to each type: 0 to 9 are type 0, 10 to 19 are type 1,
        // and so on.
        var plans = BuiltInClips.Titles.Select((t, i) => ClipSynthesizer.Plan(t, ClipSynthesizer.StyleForType(i / 10))).ToList();

        Assert.All(plans, p => Assert.InRange(p.Bpm, 74, 141));
        Assert.True(plans.Max(p => p.Bpm) - plans.Min(p => p.Bpm) > 30);
        Assert.True(plans.Select(p => p.Tonic).Distinct().Count() >= 8);
        Assert.True(plans.Select(p => p.Scale.Name).Distinct().Count() >= 6);
        Assert.True(plans.Select(p => p.Lead).Distinct().Count() >= 5);
        Assert.True(plans.Select(p => (p.Tonic, p.Scale.Name, p.Lead, p.Bass, p.Pad)).Distinct().Count() >= 38);
        Assert.All(plans, p => Assert.NotEmpty(p.Melody));
        // Every melody note lies in the clip's scale.
        Assert.All(plans, p => Assert.All(p.Melody, n => Assert.Contains(((n.Midi - p.Tonic) % 12 + 12) % 12, p.Scale.Steps)));
    }

    [Fact]
    public void Folk_clips_stay_pentatonic()
    {
        var plan = ClipSynthesizer.Plan("桥边姑娘", ClipStyle.Folk);
        Assert.Equal(5, plan.Scale.Steps.Length);
    }

    [Fact]
    public void Other_sample_rates_keep_the_same_tune()
    {
        var a = ClipSynthesizer.Plan("芒种", ClipStyle.Folk, 44100);
        var b = ClipSynthesizer.Plan("芒种", ClipStyle.Folk, 48000);
        // Notes are compared by MIDI number and not by position, since positions counted in
        // samples would differ between 44100 and 48000.
        Assert.Equal(a.Melody.Select(n => n.Midi), b.Melody.Select(n => n.Midi));
        Assert.Equal(a.Bars, b.Bars);
    }
}
