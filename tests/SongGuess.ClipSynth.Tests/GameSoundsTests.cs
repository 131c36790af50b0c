/*
 * Checks the game's sound effects and home tune in two ways. The packaged files are decoded from
 * the output folder and measured for format, length and level, while the samples straight from
 * GameSounds are compared with each other to show that the effects can be told apart.
 */
namespace SongGuess.ClipSynth.Tests;

/// <summary>The effects and the home tune the build packages under Sounds/, read back as a player's game reads them.</summary>
public class GameSoundsTests
{
    /// <summary>
    /// The folder lies beside the test assembly, so the sounds must have been put there by the
    /// build before the tests run.
    /// </summary>
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, GameSounds.FolderName);

    [Theory]
    [InlineData(GameSounds.Click, 0.03, 0.15)]
    [InlineData(GameSounds.Right, 0.5, 1.2)]
    [InlineData(GameSounds.Wrong, 0.3, 0.8)]
    [InlineData(GameSounds.Coin, 0.2, 0.6)]
    [InlineData(GameSounds.Reward, 1.0, 2.0)]
    [InlineData(GameSounds.HomeTune, 15.0, 20.0)]
    public void Every_sound_is_packaged_audible_and_unclipped(string name, double minSeconds, double maxSeconds)
    {
        var path = Path.Combine(Folder, GameSounds.FileName(name));
        Assert.True(File.Exists(path), $"{path} is missing");
        var pcm = Decoders.NLayer(File.ReadAllBytes(path));
        Assert.Equal((44100, 2), (pcm.SampleRate, pcm.Channels));
        Assert.InRange(pcm.Frames / 44100.0, minSeconds, maxSeconds);
        float peak = pcm.Samples.Max(Math.Abs);
        Assert.InRange(peak, 0.2f, 0.99f);
    }

    [Fact]
    public void The_effects_are_different_sounds_and_an_unknown_name_is_refused()
    {
        string[] effects = [GameSounds.Click, GameSounds.Right, GameSounds.Wrong, GameSounds.Coin, GameSounds.Reward];
        var mono = effects.Select(e => Signals.Channel(GameSounds.Samples(e), 2, 0)).ToArray();
        for (int i = 0; i < mono.Length; i++)
            for (int j = i + 1; j < mono.Length; j++)
            {
                // The effects differ in length, and Correlation expects equal stretches, so both
                // are cut to the shorter one.
                int n = Math.Min(mono[i].Length, mono[j].Length);
                double r = Signals.Correlation(mono[i].AsSpan(0, n), mono[j].AsSpan(0, n));
                // The absolute value also catches an inverted copy, which would correlate at -1.
                Assert.True(Math.Abs(r) < 0.5, $"{effects[i]} and {effects[j]} correlate {r:F2}");
            }
        Assert.Throws<ArgumentException>(() => GameSounds.Samples("fanfare"));
    }
}
