using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace SongGuess.Bench.Startup;

/// <summary>
/// From starting the desktop game's process to the first level's clip playing: headless, a fresh
/// data folder each time (the launcher's consent is pressed by the unattended player, as a new
/// player would), offline from the built-in pool or by default from the local server started in
/// the process (release mode, its catalogue copied from the package on this first start). The
/// game reports the moment itself with its "First clip playing:" line; the process is stopped
/// right after, and the CPU it had used by then is printed. Targets: offline under 1 s, default
/// start under 1.2 s.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class StartupToFirstClipBench
{
    string exe = "";

    [Params(true, false)]
    public bool Offline { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        exe = FindDesktop() ?? throw new InvalidOperationException(
            "SongGuess.Desktop is not built in Release: dotnet build -c Release src/SongGuess.Desktop");
    }

    [Benchmark]
    public double FirstClip()
    {
        var data = Path.Combine(Path.GetTempPath(), "songguess-startup-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--headless", "--autoplay", "1", "--data-dir", data }) info.ArgumentList.Add(a);
        if (Offline) info.ArgumentList.Add("--offline");
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        double reported = double.NaN;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            int at = line.IndexOf("First clip playing:", StringComparison.Ordinal);
            if (at < 0) continue;
            var ms = line[(at + "First clip playing:".Length)..].Trim().Split(' ')[0];
            reported = double.Parse(ms, System.Globalization.CultureInfo.InvariantCulture);
            break;
        }
        double measured = sw.Elapsed.TotalMilliseconds;
        double cpu = double.NaN;
        try { cpu = p.TotalProcessorTime.TotalSeconds; } catch (InvalidOperationException) { }
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        try { Directory.Delete(data, true); } catch (IOException) { }
        if (double.IsNaN(reported)) throw new InvalidOperationException("the game never reported its first clip");
        Console.WriteLine($"// first clip ({(Offline ? "offline" : "default start")}): {reported:0} ms reported by the game, {measured:0} ms seen from outside, {cpu:0.00} s of CPU by then");
        return reported;
    }

    static string? FindDesktop()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "src", "SongGuess.Desktop", "bin", "Release", "net10.0", "SongGuess.Desktop.dll");
            if (File.Exists(dll)) return dll;
        }
        return null;
    }
}
