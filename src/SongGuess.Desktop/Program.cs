/*
 * Tries the device report before parsing, so its flag bypasses the parser; otherwise prints an
 * error or help, or runs the game.
 */
using SongGuess.Desktop;
using SongGuess.Desktop.Platform;

if (PrintDeviceCommand.TryRun(args) is int printed) return printed;

var options = CommandLine.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"SongGuess: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
return DesktopApp.Run(options);
