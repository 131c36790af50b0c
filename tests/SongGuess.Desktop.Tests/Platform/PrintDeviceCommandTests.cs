/*
 * Runs the print-device command in two ways, through PrintDeviceCommand.TryRun inside the test
 * process and as a separate dotnet process, and checks the JSON it writes. Run is the in-process
 * path: it captures the output, insists on result 0 and hands back the parsed root. The tests give
 * the command subfolders of one randomly named temp folder, which Dispose removes, so an
 * identifier kept there by one test is not met by another.
 */
using System.Diagnostics;
using System.Text.Json;
using SongGuess.Desktop.Platform;

namespace SongGuess.Desktop.Tests.Platform;

public sealed class PrintDeviceCommandTests : IDisposable
{
    /// <summary>
    /// This makes a path, not a folder. xUnit builds a new instance for each test, so the random
    /// part differs from test to test.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "songguess-print-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never writes below root leaves nothing to delete; the
        // DirectoryNotFoundException that follows is an IOException and is swallowed too.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    static JsonElement Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, PrintDeviceCommand.TryRun(args, output, errors));
        // Clone copies the element, so the result does not depend on the lifetime of its
        // JsonDocument.
        return JsonDocument.Parse(output.ToString()).RootElement.Clone();
    }

    [Fact]
    public void The_install_identifier_stays_per_data_folder_and_a_new_folder_gets_a_new_one()
    {
        var a = Path.Combine(root, "a");
        var first = Run(PrintDeviceCommand.Flag, "--data-dir", a);
        // The same folder in the "--data-dir=folder" spelling, so the equality below covers both
        // the stored identifier and the second way of writing the option.
        var again = Run(PrintDeviceCommand.Flag, $"--data-dir={a}");
        var other = Run(PrintDeviceCommand.Flag, "--data-dir", Path.Combine(root, "b"));

        // 36 characters of lower-case hex digits and dashes, one more dash, then exactly 13
        // digits: 50 characters in all.
        Assert.Matches("^[0-9a-f-]{36}-[0-9]{13}$", first.GetProperty("udid").GetString());
        Assert.Equal(first.GetProperty("udid").GetString(), again.GetProperty("udid").GetString());
        Assert.NotEqual(first.GetProperty("udid").GetString(), other.GetProperty("udid").GetString());
        // Unlike udid, account must not vary with the data folder.
        Assert.Equal(first.GetProperty("account").GetString(), other.GetProperty("account").GetString());
        Assert.Equal("android", first.GetProperty("device").GetProperty("Device").GetString());
        Assert.Equal(first.GetProperty("account").GetString(), first.GetProperty("device").GetProperty("DeviceIdfa").GetString());
    }

    [Fact]
    public void Without_the_flag_nothing_runs_and_a_missing_folder_is_a_usage_error()
    {
        var errors = new StringWriter();
        // Null says the arguments were not for this command, which keeps it apart from 0 for
        // success and 2 for wrong usage.
        Assert.Null(PrintDeviceCommand.TryRun(["--headless"], TextWriter.Null, errors));
        Assert.Equal(2, PrintDeviceCommand.TryRun([PrintDeviceCommand.Flag, "--data-dir"], TextWriter.Null, errors));
        Assert.Contains("--data-dir needs a folder", errors.ToString());
    }

    [Fact]
    public void The_executable_prints_the_device_and_exits()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "SongGuess.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { exe, PrintDeviceCommand.Flag, "--data-dir", Path.Combine(root, "exe") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read to its end before the wait, because a child blocked on a full output pipe
        // would never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(60_000);

        Assert.Equal(0, p.ExitCode);
        using var doc = JsonDocument.Parse(output);
        // The in-process run on the same folder must find the identifier the separate process left
        // there.
        Assert.Equal(Run(PrintDeviceCommand.Flag, "--data-dir", Path.Combine(root, "exe")).GetProperty("udid").GetString(),
            doc.RootElement.GetProperty("udid").GetString());
    }
}
