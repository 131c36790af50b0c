using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Raylib.Fonts;
using RL = Raylib_cs.Raylib;

namespace SongGuess.Bench.Render;

/// <summary>
/// The baseline for the windowed game's frame: a plain Raylib-cs program, nothing of the engine
/// in its frame, drawing about what the level screen draws (a full-window gradient, rounded panels,
/// a turning record of rings, one texture, 30 spectrum bars and 50 Chinese texts) in the game's
/// 540×960 window at the game's 60 fps cap. Prints the game's own "Frame stats:" line, so the two
/// compare figure by figure; with --first-frame it quits after one frame and prints how long after
/// the process started that frame was shown. Run under xvfb-run -a, interleaved with the game
/// (bench/windowed-side-by-side.sh does both).
/// Usage: SongGuess.Bench raw-raylib [--seconds S] [--uncapped] [--first-frame]
/// </summary>
public static unsafe class RawRaylibBaseline
{
    public const string Command = "raw-raylib";

    static readonly string[] Words = ["猜歌", "小苹果", "吻别", "大海", "朋友", "我爱你", "第一关", "金币", "红包", "提示", "开始", "下一首", "回答正确", "排行榜", "设置"];

    public static int Run(string[] args)
    {
        double seconds = 8;
        bool uncapped = args.Contains("--uncapped"), firstFrame = args.Contains("--first-frame");
        int at = Array.IndexOf(args, "--seconds");
        if (at >= 0 && at + 1 < args.Length) seconds = double.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | (uncapped ? 0 : ConfigFlags.VSyncHint));
        RL.InitWindow(540, 960, "raw raylib baseline");
        RL.SetTargetFPS(uncapped ? 0 : 60);

        // The same font file the game picks; raylib takes one face, so a collection is cut the game's way.
        var fonts = FontLoader.Load(new FontLoaderOptions(), Logger.Null);
        var texts = Enumerable.Range(0, 50).Select(i => Words[i % Words.Length] + (i / Words.Length + 1)).ToArray();
        var codepoints = string.Concat(texts).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var font = fonts.Regular is { } f
            ? RL.LoadFontFromMemory(".ttf", f.Data, 32, codepoints, codepoints.Length)
            : RL.GetFontDefault();
        // Texts as raylib's C strings, made once.
        var cTexts = texts.Select(t => Marshal.StringToCoTaskMemUTF8(t)).ToArray();

        var image = RL.GenImageGradientRadial(256, 256, 0.2f, new Color(250, 230, 200, 255), new Color(120, 60, 40, 255));
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);

        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        float angle = 0;
        while (!RL.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            stats.Mark();
            angle += RL.GetFrameTime() * 20;
            RL.BeginDrawing();
            RL.ClearBackground(new Color(24, 18, 40, 255));
            RL.DrawRectangleGradientV(0, 0, 540, 960, new Color(255, 214, 150, 255), new Color(255, 120, 90, 255));
            // Top bar, counters and answer buttons: rounded panels.
            for (int i = 0; i < 12; i++)
                RL.DrawRectangleRounded(new Rectangle(20 + i % 3 * 170, 20 + i / 3 * 50, 160, 40), 0.5f, 16, new Color(255, 255, 255, 200));
            for (int i = 0; i < 3; i++)
                RL.DrawRectangleRounded(new Rectangle(40, 640 + i * 90, 460, 74), 0.4f, 24, new Color(255, 250, 240, 255));
            // The record: rings round a label, turning.
            var centre = new Vector2(270, 380);
            RL.DrawCircleV(centre, 170, new Color(30, 30, 36, 255));
            for (int r = 0; r < 12; r++)
                RL.DrawRing(centre, 60 + r * 9, 63 + r * 9, angle, angle + 300, 96, new Color(60, 60, 70, 255));
            RL.DrawTexture(texture, 142, 252, Color.White);
            RL.DrawCircleV(centre, 12, new Color(200, 170, 120, 255));
            // Spectrum bars and rival avatars.
            for (int b = 0; b < 30; b++)
                RL.DrawRectangleRounded(new Rectangle(30 + b * 16, 600 - (b * 37 % 60), 10, 20 + (b * 37 % 60)), 0.5f, 6, new Color(255, 255, 255, 180));
            for (int a = 0; a < 10; a++)
                RL.DrawCircleV(new Vector2(60 + a * 48, 920), 20, new Color(255, 200, 120, 255));
            for (int t = 0; t < cTexts.Length; t++)
                RL.DrawTextEx(font, (sbyte*)cTexts[t], new Vector2(20 + t % 5 * 104, 240 + t / 5 * 40), 24, 1, new Color(60, 30, 20, 255));
            RL.EndDrawing();
            if (firstFrame)
            {
                var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
                Console.WriteLine($"First frame shown: {(DateTime.UtcNow - started).TotalMilliseconds:0} ms after the process started");
                break;
            }
        }
        if (!firstFrame) Console.WriteLine(stats.Report().Line);

        foreach (var p in cTexts) Marshal.FreeCoTaskMem(p);
        RL.UnloadTexture(texture);
        RL.UnloadFont(font);
        RL.CloseWindow();
        return 0;
    }
}
