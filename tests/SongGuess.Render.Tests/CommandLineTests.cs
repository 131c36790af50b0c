/*
 * Pins down what the desktop program accepts as arguments. CommandLine.Parse gives back either a
 * filled settings object and a null error, or null and a message that names the mistake. The first
 * test covers accepted input in both spellings, "--flag value" and "--flag=value", and the second
 * feeds it one mistake per row.
 */
using SongGuess.Desktop;

namespace SongGuess.Render.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        // "-5" must be read as the seed's value although it starts with a dash, and "#2" stays
        // part of the font path.
        var c = CommandLine.Parse(
            ["--data-dir", "d", "--seed", "-5", "--quit-after", "2.5", "--screenshot", "s.png", "--screenshot-at=1.5", "--msaa", "on", "--font", "f.ttc#2"],
            out var error);
        Assert.Null(error);
        // Compared as a whole, so a setting that is not listed must still have its default.
        Assert.Equal(new CommandLine
        {
            DataDir = "d", Seed = -5, QuitAfter = 2.5, ScreenshotPath = "s.png", ScreenshotAt = 1.5, Msaa = true, FontPath = "f.ttc#2",
        }, c);
        Assert.Equal(new CommandLine(), CommandLine.Parse([], out _));
        Assert.True(CommandLine.Parse(["--headless"], out _)!.Headless);
        Assert.Equal("wechat", CommandLine.Parse(["--scene=wechat"], out _)!.Scene);
        Assert.Equal(new CommandLine { Autoplay = 5, Accuracy = 0.75, Offline = true, Headless = true },
            CommandLine.Parse(["--headless", "--autoplay", "5", "--accuracy=0.75", "--offline"], out _));
        // Accuracy left out means 1.0, every answer right.
        Assert.Equal(1.0, CommandLine.Parse(["--autoplay", "3"], out _)!.Accuracy);
        Assert.Equal("tips", CommandLine.Parse(["--goto", "tips"], out _)!.Goto);
        Assert.True(CommandLine.Parse(["--frame-stats"], out _)!.FrameStats);
    }

    /// <summary>
    /// A missing value gets the same message as a bad one. The NaN rows matter because .NET parses
    /// that text as a number and its comparisons with &lt; and &gt; are false, so a careless range
    /// check would let it through.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unknown option 'extra'", "extra")]
    [InlineData("--seed needs a whole number", "--seed", "lots")]
    [InlineData("--seed needs a whole number", "--seed")]
    [InlineData("--quit-after needs a number of seconds", "--quit-after", "-1")]
    [InlineData("--screenshot-at needs a number of seconds", "--screenshot-at", "NaN")]
    [InlineData("--msaa takes on or off", "--msaa", "yes")]
    [InlineData("--data-dir needs a folder", "--data-dir")]
    [InlineData("--scene takes one of: gallery, plugins, wechat", "--scene", "home")]
    [InlineData("cannot be combined with --headless", "--headless", "--screenshot", "x.png")]
    [InlineData("--autoplay needs a number of levels, 1 or more", "--autoplay", "0")]
    [InlineData("--autoplay needs a number of levels, 1 or more", "--autoplay", "many")]
    [InlineData("--accuracy needs a share from 0 to 1", "--accuracy", "1.5")]
    [InlineData("--accuracy needs a share from 0 to 1", "--accuracy", "NaN")]
    [InlineData("--offline takes no value", "--offline=yes")]
    [InlineData("--frame-stats takes no value", "--frame-stats=on")]
    // The list grows with every new screen; its start is enough to show the choices are named.
    [InlineData("--goto takes one of: launcher, policy, main, level", "--goto", "shop")]
    [InlineData("--goto cannot be combined with --autoplay", "--goto", "main", "--autoplay", "2")]
    [InlineData("cannot be combined with --autoplay or --goto", "--scene", "gallery", "--autoplay", "2")]
    public void Mistakes_are_named(string message, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        // The row quotes only part of the message, so longer texts also match.
        Assert.Contains(message, error);
    }
}
