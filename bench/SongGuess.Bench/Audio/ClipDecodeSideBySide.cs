using System.Diagnostics;
using SongGuess.ClipSynth;
using SongGuess.Engine.Audio;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Raylib;

namespace SongGuess.Bench.Audio;

/// <summary>
/// One built-in clip decoded over and over by raylib's own decoder alone, by our managed decoder,
/// and by the engine with the native decoder in front (what the windowed game does), the three
/// interleaved so a busy machine weighs on each alike. Reports the median wall time, CPU time and
/// bytes allocated per decode. Targets: the game's decode within 1.5x raylib's wall time and 2x
/// its CPU. Run: dotnet run -c Release --project bench/SongGuess.Bench -- decode-side-by-side [rounds]
/// </summary>
public static class ClipDecodeSideBySide
{
    public const string Command = "decode-side-by-side";

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 40;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var bytes = BuiltInClips.Clip(0, 1);
        var ways = new (string Name, Func<AudioClip?> Decode)[]
        {
            ("raylib's own decoder", () => RaylibClipDecoder.Instance.TryDecode(bytes, "raylib")),
            ("managed decoder", () => MpegDecoder.Decode(bytes, "managed", Logger.Null)),
            ("engine, native first", () => MpegDecoder.Decode(bytes, "engine", Logger.Null, RaylibClipDecoder.Instance)),
        };
        var first = ways.Select(w => w.Decode()).ToArray();
        Console.WriteLine($"clip: {bytes.Length} bytes; " + string.Join("; ", ways.Select((w, i) => $"{w.Name}: {first[i]}")));

        var wall = ways.Select(_ => new List<double>()).ToArray();
        var cpu = ways.Select(_ => new List<double>()).ToArray();
        var allocated = ways.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            for (int w = 0; w < ways.Length; w++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var cpu0 = Environment.CpuUsage.TotalTime;
                long bytes0 = GC.GetTotalAllocatedBytes(precise: true);
                long t0 = Stopwatch.GetTimestamp();
                GC.KeepAlive(ways[w].Decode());
                wall[w].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                cpu[w].Add((Environment.CpuUsage.TotalTime - cpu0).TotalMilliseconds);
                allocated[w].Add(GC.GetTotalAllocatedBytes(precise: true) - bytes0);
            }
        }
        static double Median(List<double> v) { var s = v.Order().ToArray(); return s[s.Length / 2]; }
        Console.WriteLine($"{rounds} rounds, load average {LoadAverage()}");
        Console.WriteLine("| decoder | wall ms (median) | CPU ms (median) | allocated MB (median) |");
        Console.WriteLine("| --- | ---: | ---: | ---: |");
        for (int w = 0; w < ways.Length; w++)
            Console.WriteLine($"| {ways[w].Name} | {Median(wall[w]):0.0} | {Median(cpu[w]):0.0} | {Median(allocated[w]) / 1e6:0.0} |");
        Console.WriteLine($"engine / raylib: wall {Median(wall[2]) / Median(wall[0]):0.00}x, CPU {Median(cpu[2]) / Median(cpu[0]):0.00}x; " +
                          $"managed / raylib: wall {Median(wall[1]) / Median(wall[0]):0.00}x, CPU {Median(cpu[1]) / Median(cpu[0]):0.00}x");
        return 0;
    }

    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
