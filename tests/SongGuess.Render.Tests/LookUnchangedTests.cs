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

    // The parts compared, in design units (x, y, width, height, then the next part): the whole
    // gallery, which draws its own backdrop; inside the tips window's card and its ribbon, since
    // the main screen behind them changes for its own reasons.
    [XvfbTheory]
    [InlineData("gallery", 1.5, new[] { "--scene", "gallery" }, "scene-gallery.png", new[] { 0, 0, 720, 1280 })]
    [InlineData("tips", 7, new[] { "--goto", "tips", "--offline" }, "goto-tips.png", new[] { 80, 355, 560, 530, 200, 306, 320, 34 })]
    public void A_rebuilt_window_matches_its_picture_from_before(string name, double at, string[] args, string reference, int[] parts)
    {
        var before = PngImage.Load(Path.Combine(DesktopProcess.RepoRoot, "tests", "SongGuess.Render.Tests", "Reference", reference));
        var now = shots.Shoot(name, "now-" + name + ".png", at, args);

        var sideBySide = Path.Combine(DesktopProcess.RepoRoot, "artifacts", "screenshots", "same-" + name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(sideBySide)!);
        PngImage.SideBySide(before, now).Save(sideBySide);

        for (int i = 0; i + 3 < parts.Length; i += 4)
        {
            double share = PngImage.DifferingShare(before, now, DesignToPixels(parts.AsSpan(i, 4)));
            Assert.True(share <= MostDiffering, $"{share:P2} of part {i / 4 + 1} of the {name} picture differs from before (see {sideBySide})");
        }
    }

    static (int X, int Y, int W, int H) DesignToPixels(ReadOnlySpan<int> r)
    {
        const float px = 540f / 720f;
        return ((int)(r[0] * px), (int)(r[1] * px), (int)(r[2] * px), (int)(r[3] * px));
    }

    public void Dispose() => shots.Dispose();
}
