/*
 * Turns the command line into LocalServerOptions, starts the server, then waits for SIGINT or
 * SIGTERM and stops it. The error variable steers the parsing: null goes on to the start, an empty
 * string means help was asked for, and a text is a mistake to print. The exit code is 0 after help
 * or a normal stop, 2 for a bad command line and 1 for a refused start.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using SongGuess.Server;

// Standalone: dotnet run --project src/SongGuess.Server -- --urls http://127.0.0.1:5080 --data DIR [--catalog DIR]
//             [--database "Host=...;Database=...;Username=..."] (PostgreSQL instead of the data folder's SQLite file)
var options = new LocalServerOptions { Log = line => Console.WriteLine(line) };
string? error = null;
for (var i = 0; i < args.Length && error is null; i++)
{
    // Moves i onto the value, so the loop's own i++ steps past it; null when the option is the
    // last argument.
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--urls": options.Urls = Value() ?? ""; break;
        case "--data": options.DataDirectory = Value() ?? ""; break;
        case "--catalog": options.CatalogDirectory = Value(); break;
        case "--database": options.Database = Value() ?? ""; break;
        case "--songs-per-type":
            // NumberStyles.None takes digits only, so "-5" and "+5" are refused, as is a missing
            // value.
            if (int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) options.SongsPerType = n;
            else error = "--songs-per-type needs a whole number";
            break;
        case "-h" or "--help": error = ""; break;
        default: error = $"unknown argument \"{args[i]}\""; break;
    }
}
if (error is null && string.IsNullOrWhiteSpace(options.DataDirectory)) error = "--data DIR is required";
if (error is null && string.IsNullOrWhiteSpace(options.Urls)) error = "--urls needs an address";
if (error is not null)
{
    if (error.Length > 0) Console.Error.WriteLine(error);
    Console.Error.WriteLine("usage: SongGuess.Server --data DIR [--urls http://127.0.0.1:5080] [--catalog DIR] [--database \"Host=...;Database=...;Username=...\"] [--songs-per-type N]");
    return error.Length > 0 ? 2 : 0;
}

LocalServer server;
try
{
    server = await LocalServer.StartAsync(options);
}
catch (Exception ex) when (ex is InvalidDataException or IOException or InvalidOperationException or ArgumentException)
{
    Console.Error.WriteLine($"The server cannot start: {ex.Message}");
    return 1;
}

var stop = new TaskCompletionSource();
// Cancel holds back the default termination so that StopAsync can run; TrySetResult tolerates a
// second signal.
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; stop.TrySetResult(); });
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.TrySetResult(); });
Console.WriteLine($"Operator page (from this machine only): {server.BaseUrl}/admin");
Console.WriteLine("Press Ctrl+C to stop.");
await stop.Task;
await server.StopAsync();
return 0;
