using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>
/// Windows rebuilt with the window kit must look as they did: each is shot again and set beside
/// the picture kept from before the rebuild (artifacts/screenshots/same-*.png, before on the left).
/// </summary>
public sealed class LookUnchangedTests : IDisposable
{
    // A frame or two of timing moves the turning rays a little; a title moved by a few points
    // or a recoloured button changes several times this share.
    const double MostDiffering = 0.003;

    readonly ScreenshotRun shots = new("same");

    // The part compared, in design units (x, y, width, height): the whole gallery, which draws its
    // own backdrop; the tips window's card, over a main screen that changes for its own reasons.
    [XvfbTheory]
    [InlineData("gallery", 1.5, new[] { "--scene", "gallery" }, "scene-gallery.png", new[] { 0, 0, 720, 1280 })]
    [InlineData("tips", 7, new[] { "--goto", "tips", "--offline" }, "goto-tips.png", new[] { 56, 290, 608, 616 })]
    public void A_rebuilt_window_matches_its_picture_from_before(string name, double at, string[] args, string reference, int[] part)
    {
        var before = PngImage.Load(Path.Combine(DesktopProcess.RepoRoot, "tests", "SongGuess.Render.Tests", "Reference", reference));
        var now = shots.Shoot(name, "now-" + name + ".png", at, args);

        var sideBySide = Path.Combine(DesktopProcess.RepoRoot, "artifacts", "screenshots", "same-" + name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(sideBySide)!);
        PngImage.SideBySide(before, now).Save(sideBySide);

        double share = PngImage.DifferingShare(before, now, DesignToPixels(part));
        Assert.True(share <= MostDiffering, $"{share:P2} of the {name} picture differs from before (see {sideBySide})");
    }

    static (int X, int Y, int W, int H) DesignToPixels(int[] r)
    {
        const float px = 540f / 720f;
        return ((int)(r[0] * px), (int)(r[1] * px), (int)(r[2] * px), (int)(r[3] * px));
    }

    public void Dispose() => shots.Dispose();
}
