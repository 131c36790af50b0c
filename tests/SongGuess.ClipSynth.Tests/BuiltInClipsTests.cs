/*
 * Tests the pool of forty built-in clips: its titles, its range checks and the audio files in the
 * LocalMusic folder. The two audio tests need those files in the output folder and decode them
 * with NLayer or raylib. Downmix shrinks each decoded clip so that comparing every pair stays
 * affordable.
 */
namespace SongGuess.ClipSynth.Tests;

/// <summary>Checks the clips the build put next to this test assembly, exactly as a fresh clone gets them.</summary>
public class BuiltInClipsTests
{
    /// <summary>
    /// Based on the assembly's own folder, so the runner's working directory does not matter.
    /// </summary>
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "LocalMusic");

    /// <summary>
    /// The distinct count catches a repeated title; the four fixed positions catch titles that were
    /// moved.
    /// </summary>
    [Fact]
    public void The_titles_are_the_forty_of_the_built_in_pool_in_order()
    {
        Assert.Equal(40, BuiltInClips.Titles.Count);
        Assert.Equal(40, BuiltInClips.Titles.Distinct().Count());
        Assert.Equal("小苹果", BuiltInClips.Titles[0]);
        Assert.Equal("思念是一种病", BuiltInClips.Titles[10]);
        Assert.Equal("突然的自我", BuiltInClips.Titles[22]);
        Assert.Equal("一曲相思", BuiltInClips.Titles[39]);
    }

    [Fact]
    public void The_build_output_holds_forty_distinct_clips_of_15_to_20_seconds()
    {
        var names = BuiltInClips.FileNames().ToList();
        Assert.Equal(40, names.Count);
        var decoded = new float[names.Count][];
        // Each pass writes only its own slot of decoded, so no lock is needed, and the loop has
        // finished before pairs are compared.
        Parallel.For(0, names.Count, i =>
        {
            var path = Path.Combine(Folder, names[i]);
            Assert.True(File.Exists(path), $"{path} is missing");
            var pcm = Decoders.NLayer(File.ReadAllBytes(path));
            Assert.Equal(44100, pcm.SampleRate);
            // Dividing by 44100 is valid because the rate was asserted just before; the range is
            // 661,500 to 882,000 frames.
            Assert.InRange(pcm.Frames / 44100.0, 15.0, 20.0);
            decoded[i] = Downmix(pcm);
        });

        // Alike would mean the waveforms track each other; distinct tunes correlate near zero.
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                // Clips differ in length, so a pair is compared over the shorter one.
                int n = Math.Min(decoded[i].Length, decoded[j].Length);
                double r = Signals.Correlation(decoded[i].AsSpan(0, n), decoded[j].AsSpan(0, n));
                // The absolute value makes an inverted copy count as alike too.
                Assert.True(Math.Abs(r) < 0.5, $"{names[i]} and {names[j]} correlate {r:F2}");
            }
    }

    [Fact]
    public void A_built_in_clip_also_decodes_with_the_native_decoder()
    {
        // Type 3, number 10 is the top end of the pool, right beside the refused values 4 and 11
        // in the next test.
        var pcm = Decoders.Raylib(File.ReadAllBytes(Path.Combine(Folder, BuiltInClips.FileName(3, 10))));
        Assert.Equal(2, pcm.Channels);
        Assert.InRange(pcm.Frames / 44100.0, 15.0, 20.0);
    }

    /// <summary>
    /// Each call is one step outside: types run 0..3 and numbers 1..10, which makes the forty
    /// clips.
    /// </summary>
    [Fact]
    public void Clip_numbers_outside_the_pool_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BuiltInClips.Clip(4, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => BuiltInClips.Clip(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => BuiltInClips.Clip(0, 11));
    }

    /// <summary>Mono at a quarter of the rate: enough to tell tunes apart, cheap to compare 780 pairs.</summary>
    private static float[] Downmix(Pcm pcm)
    {
        // Whole division drops up to three frames at the end; a 15 second clip gives 165,375
        // values.
        var m = new float[pcm.Frames / 4];
        for (int i = 0; i < m.Length; i++)
        {
            float s = 0;
            // Samples are interleaved by channel. In stereo, i = 2 and k = 1 is frame 9, held in
            // samples 18 and 19. The total is not averaged, so it suits comparison, not playback.
            for (int k = 0; k < 4; k++)
                for (int ch = 0; ch < pcm.Channels; ch++)
                    s += pcm.Samples[(i * 4 + k) * pcm.Channels + ch];
            m[i] = s;
        }
        return m;
    }
}
