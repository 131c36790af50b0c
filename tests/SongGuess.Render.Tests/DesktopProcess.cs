using System.Diagnostics;
using System.Text;

namespace SongGuess.Render.Tests;

/// <summary>Starts the desktop executable the way a player or a script would.</summary>
static class DesktopProcess
{
    static readonly Lazy<string> dll = new(Locate);

    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>Runs the game (under xvfb-run when <paramref name="xvfb"/>) and waits for it to quit.</summary>
    public static Result Run(string[] args, bool xvfb = false, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(xvfb ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (xvfb)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(dll.Value);
        foreach (var a in args) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start");
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not quit within {timeoutSeconds} s:\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SongGuess.sln"))) return d.FullName;
        throw new InvalidOperationException("SongGuess.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The executable of the same configuration as these tests; built when it is not there.</summary>
    static string Locate()
    {
        string config = AppContext.BaseDirectory.Replace('\\', '/').Contains("/bin/Release/") ? "Release" : "Debug";
        var project = Path.Combine(RepoRoot, "src", "SongGuess.Desktop");
        var path = Path.Combine(project, "bin", config, "net10.0", "SongGuess.Desktop.dll");
        if (File.Exists(path)) return path;

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", project, "-c", config, "-nologo", "-v", "q" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        output.Append(p.StandardOutput.ReadToEnd()).Append(p.StandardError.ReadToEnd());
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(path)) throw new InvalidOperationException($"building the game failed:\n{output}");
        return path;
    }
}

/// <summary>
/// A test that needs a display: skipped with a note where xvfb-run is missing on a developer's
/// machine. CI installs it, and there a missing xvfb-run fails the test instead of hiding it.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!ci && !DesktopProcess.OnPath("xvfb-run"))
            Skip = "xvfb-run is not installed (sudo apt-get install xvfb xauth); render tests need a virtual display";
    }
}

/// <summary>A table of cases that each need a display, skipped as <see cref="XvfbFactAttribute"/> is.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute() => Skip = new XvfbFactAttribute().Skip;
}
