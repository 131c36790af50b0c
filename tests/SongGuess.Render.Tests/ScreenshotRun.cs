using System.Globalization;

namespace SongGuess.Render.Tests;

/// <summary>
/// A test class's folder of screenshot runs: each run starts the game in a virtual display with
/// its own data folder, writes one frame, keeps it in artifacts/screenshots and reads it back.
/// </summary>
sealed class ScreenshotRun : IDisposable
{
    // The window is 540×960 for the 720×1280 design space.
    const float Px = 540f / 720f;

    readonly string work;

    /// <summary>A folder of this run set, for a test's own files.</summary>
    public string Folder(string name) => Path.Combine(work, name);

    public ScreenshotRun(string prefix) => work = Directory.CreateTempSubdirectory("songguess-" + prefix + "-").FullName;

    /// <summary>Runs the game with <paramref name="args"/> and returns the frame at <paramref name="at"/> seconds.</summary>
    public PngImage Shoot(string name, string keptAs, double at, params string[] args) => Shoot(name, keptAs, at, out _, args);

    public PngImage Shoot(string name, string keptAs, double at, out DesktopProcess.Result run, params string[] args)
    {
        var shot = Path.Combine(work, name + ".png");
        run = DesktopProcess.Run([.. args, "--screenshot", shot, "--screenshot-at", at.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(work, name)], xvfb: true);
        DesktopRunTests.KeepForPeople(shot, keptAs);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[E]", run.Stdout + run.Stderr);
        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        return png;
    }

    /// <summary>The pixel under a point of the design space.</summary>
    public static (byte R, byte G, byte B) At(PngImage png, float designX, float designY) => png[(int)(designX * Px), (int)(designY * Px)];

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}
