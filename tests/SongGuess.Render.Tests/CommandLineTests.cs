using SongGuess.Desktop;

namespace SongGuess.Render.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        var c = CommandLine.Parse(
            ["--data-dir", "d", "--seed", "-5", "--quit-after", "2.5", "--screenshot", "s.png", "--screenshot-at=1.5", "--msaa", "on", "--font", "f.ttc#2"],
            out var error);
        Assert.Null(error);
        Assert.Equal(new CommandLine
        {
            DataDir = "d", Seed = -5, QuitAfter = 2.5, ScreenshotPath = "s.png", ScreenshotAt = 1.5, Msaa = true, FontPath = "f.ttc#2",
        }, c);
        Assert.Equal(new CommandLine(), CommandLine.Parse([], out _));
        Assert.True(CommandLine.Parse(["--headless"], out _)!.Headless);
        Assert.Equal("wechat", CommandLine.Parse(["--scene=wechat"], out _)!.Scene);
    }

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
    public void Mistakes_are_named(string message, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(message, error);
    }
}
