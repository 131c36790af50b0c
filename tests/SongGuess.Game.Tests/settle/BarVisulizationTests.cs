/*
 * Checks the row of spectrum bars, from the pure index and height rules to its behaviour on a
 * running driver. The live tests share one sequence: open a scope, create the driver, add the
 * built node, run a frame, then either attach a playing AudioSource or start random mode. The clip
 * is generated with a loud and a silent half, so the elapsed time tells which reaction to expect.
 * Bar heights are read straight from the nodes.
 */
using SongGuess.Engine.Audio;
using SongGuess.Game.Platform;
using SongGuess.Game.Song;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Settle;

public class BarVisulizationTests
{
    [Fact]
    public void Values_fill_the_row_from_the_centre_outwards_alternating_right_and_left()
    {
        // Odd values go right by (k + 1) / 2 and even ones left by k / 2, starting from bar 22:
        // value 3 lands on 24 and value 4 on 20.
        int[] first = Enumerable.Range(0, 6).Select(k => BarVisulization.BarIndex(k, 44)).ToArray();
        Assert.Equal([22, 23, 21, 24, 20, 25], first);
        // Value 43 would go 22 to the right, to 44, which is one past the end and wraps to 0.
        Assert.Equal(0, BarVisulization.BarIndex(43, 44));
        var all = Enumerable.Range(0, 44).Select(k => BarVisulization.BarIndex(k, 44)).ToHashSet();
        // 44 different results for 44 values mean that no bar is driven twice and none is left
        // out.
        Assert.Equal(44, all.Count);
        // A shorter row wraps instead of running off its end.
        Assert.All(Enumerable.Range(0, 44), k => Assert.InRange(BarVisulization.BarIndex(k, 10), 0, 9));
    }

    /// <summary>
    /// The cases fit a factor of 5000 with limits: 0.01 gives 50, 0.05 reaches the cap of 250, and
    /// 0.0001 would give 0.5 but is raised to 25. Exact zero is not raised.
    /// </summary>
    [Theory]
    [InlineData(0.0001f, 25f)]
    [InlineData(0.01f, 50f)]
    [InlineData(0.05f, 250f)]
    [InlineData(0.9f, 250f)]
    [InlineData(0f, 0f)]
    public void Bar_height_for_a_spectrum_sample(float sample, float height) =>
        Assert.Equal(height, BarVisulization.BarHeight(sample), 3);

    /// <summary>Two seconds of a loud low tone, then two of silence, looping.</summary>
    static AudioClip ToneThenSilence()
    {
        const int rate = 44100;
        // One channel at four seconds. New arrays are zeroed, so the half that the loop does not
        // fill is the silence.
        var pcm = new float[rate * 4];
        for (int i = 0; i < rate * 2; i++) pcm[i] = 0.8f * MathF.Sin(2 * MathF.PI * 120f * i / rate);
        return AudioClip.Create("tone", pcm, 1, rate);
    }

    [Fact]
    public void The_bars_move_with_the_playing_clip_and_hold_still_while_it_is_paused()
    {
        // Declared before the driver because using declarations are disposed in reverse: the scene
        // goes first and the singleton scope after it.
        using var scope = SingletonScope.Begin();
        using var driver = new GameDriver();
        driver.Root.Add(BarVisulization.Build("Bars", 360, 900, 600, 300));
        var bars = BarVisulization.Instance!;
        // One frame lets the component start up before its bars are counted.
        driver.RunFrames(1);
        Assert.Equal(44, bars.barsSpritesCount);

        var source = driver.Host.Audio.CreateSource();
        source.Play(ToneThenSilence(), loop: true);
        bars.SetAudioAudioSource(source);
        // One second in is the middle of the tone; two more lead to the middle of the silence.
        driver.Advance(1);
        float loud = bars.barsSprites.Max(b => b.Node.Height);
        Assert.True(loud >= 100, $"tallest bar {loud} during the tone");

        driver.Advance(2);
        float quiet = bars.barsSprites.Max(b => b.Node.Height);
        Assert.True(quiet < loud / 4, $"tallest bar {quiet} in the silence, {loud} in the tone");

        // Brings the position to 4.5 seconds, past the loop point and half a second into the tone
        // again, so the bars are moving when the pause comes.
        driver.Advance(1.5);
        source.Pause();
        var held = bars.barsSprites.Select(b => b.Node.Height).ToArray();
        driver.Advance(3);
        // Compared without tolerance: while the source is paused the heights must not change at
        // all, not even by a slow sink.
        Assert.Equal(held, bars.barsSprites.Select(b => b.Node.Height).ToArray());
    }

    [Fact]
    public void When_the_clip_stops_the_bars_sink_smoothly_to_rest()
    {
        using var scope = SingletonScope.Begin();
        using var driver = new GameDriver();
        driver.Root.Add(BarVisulization.Build("Bars", 360, 900, 600, 300));
        var bars = BarVisulization.Instance!;
        driver.RunFrames(1);
        var source = driver.Host.Audio.CreateSource();
        source.Play(ToneThenSilence(), loop: true);
        bars.SetAudioAudioSource(source);
        driver.Advance(1);
        // The node is chosen once and followed from here on, since another bar may be the tallest
        // later.
        var tallest = bars.barsSprites.OrderByDescending(b => b.Node.Height).First().Node;
        float start = tallest.Height;
        Assert.True(start >= 100, $"tallest bar {start} during the tone");

        source.Stop();
        // Frame by frame the bar only goes down, through heights in between, not in one jump.
        var seen = new List<float>();
        for (int f = 0; f < 60; f++)
        {
            driver.RunFrames(1);
            seen.Add(tallest.Height);
        }
        // Pairs each height with the next one; equal neighbours are allowed, a rise is not.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second <= p.First, $"{p.Second} after {p.First}"));
        // Wants at least one height well away from both ends, which a direct jump to rest would
        // not produce.
        Assert.Contains(seen, h => h > BarVisulization.RestHeight + 5 && h < start - 5);

        driver.Advance(2);
        Assert.All(bars.barsSprites, b => Assert.True(b.Node.Height <= BarVisulization.RestHeight + 0.01f, $"{b.Node.Name} at {b.Node.Height}"));

        // Playing again lifts them as before.
        source.Play(ToneThenSilence(), loop: true);
        // Shows that the sinking does not leave the component switched off: a new clip on the same
        // source lifts the bars without attaching it again.
        driver.Advance(1);
        Assert.True(bars.barsSprites.Max(b => b.Node.Height) >= 100);
    }

    [Fact]
    public void The_bars_move_again_after_their_screen_was_hidden_and_shown_again()
    {
        using var scope = SingletonScope.Begin();
        using var driver = new GameDriver();
        var screen = driver.Root.Add(new SongGuess.Engine.Core.Node("Screen", 720, 1280));
        screen.Add(BarVisulization.Build("Bars", 360, 900, 600, 300));
        driver.RunFrames(1);
        var bars = BarVisulization.Instance!;
        var source = driver.Host.Audio.CreateSource();

        // Home and back to the game, as "开始猜歌" does.
        screen.SetActive(false);
        // Time passes while the screen is hidden, so whatever the component does per frame is
        // really interrupted before it is shown again.
        driver.Advance(0.5);
        screen.SetActive(true);
        source.Play(ToneThenSilence(), loop: true);
        bars.SetAudioAudioSource(source);
        driver.Advance(0.3);
        // Taken 0.3 seconds into the tone, with the second snapshot at 0.8; both lie inside its
        // two seconds, so silence cannot explain a difference.
        var first = bars.barsSprites.Select(b => b.Node.Height).ToArray();
        driver.Advance(0.5);
        var later = bars.barsSprites.Select(b => b.Node.Height).ToArray();

        Assert.True(first.Max() >= 100, $"tallest bar {first.Max()} during the tone");
        // A tall bar alone could be a frozen one; two different snapshots prove that the row is
        // being updated.
        Assert.NotEqual(first, later);
    }

    [Fact]
    public void Random_mode_draws_within_the_envelope_without_a_source()
    {
        using var scope = SingletonScope.Begin();
        using var driver = new GameDriver();
        driver.Root.Add(BarVisulization.Build("Bars", 360, 900, 600, 300));
        driver.RunFrames(1);
        var bars = BarVisulization.Instance!;
        bars.StartRandom();
        driver.Advance(0.5);
        for (int k = 0; k < BarVisulization.ValueCount; k++)
        {
            // The curve value scales both limits: 0.5 would allow heights from 25 to 150. The 0.01
            // on either side absorbs rounding.
            float e = bars.RandomCurve.Evaluate(k / 44f);
            // Values are placed from the centre outwards, so the bar has to be looked up with the
            // same mapping and not by k itself.
            float h = bars.barsSprites[BarVisulization.BarIndex(k, 44)].Node.Height;
            Assert.InRange(h, e * 50 - 0.01f, e * 300 + 0.01f);
        }
    }
}
