using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Raylib;
using SongGuess.Engine.Raylib.Fonts;

namespace SongGuess.Bench.Render;

/// <summary>
/// Extending the glyph pages by 100 Chinese characters never seen before, as when a song
/// server's titles arrive: rasterizing, packing and uploading. Target: under 20 ms.
/// Needs a window, so run it under a display: xvfb-run -a dotnet run -c Release --project
/// bench/SongGuess.Bench -- --filter '*FontAtlas*'.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class FontAtlasBench
{
    RaylibWindow? window;
    FontSet fonts = null!;
    RaylibRenderer? renderer;
    int[] warm = [], fresh = [];

    /// <summary>Em size on screen in pixels: a caption and a headline.</summary>
    [Params(32, 64)]
    public int PixelSize;

    [GlobalSetup]
    public void Setup()
    {
        window = new RaylibWindow(new RaylibWindowOptions { Hidden = true, VSync = false, TargetFps = 0 }, Logger.Null);
        fonts = FontLoader.Load(new FontLoaderOptions(), Logger.Null);
        if (fonts.Regular is null) throw new InvalidOperationException($"no Chinese font: {FontLoader.InstallHint}");
        // Common ideographs the font has, in two disjoint sets: one already on the pages, one new.
        var chars = Enumerable.Range(0x4E00, 0x9FA5 - 0x4E00).Where(fonts.Regular.Face.HasGlyph).ToArray();
        warm = chars[..200];
        fresh = chars[1000..1100];
    }

    [IterationSetup]
    public void FreshPages()
    {
        renderer?.Dispose();
        renderer = new RaylibRenderer(fonts, Logger.Null);
        renderer.Preload(warm, PixelSize);
    }

    [Benchmark]
    public bool Add100NewCharacters() => renderer!.Preload(fresh, PixelSize);

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer?.Dispose();
        window?.Dispose();
    }
}
