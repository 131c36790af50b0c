namespace SongGuess.Server.Tests;

/// <summary>For tests that start their own servers: a temporary folder removed afterwards, and the lines the servers logged.</summary>
public abstract class ServerFolder(string prefix) : IDisposable
{
    protected readonly string Root = Directory.CreateTempSubdirectory(prefix).FullName;
    protected readonly List<string> log = [];

    /// <summary>A small synthesized catalogue (three songs a type) unless an operator catalogue is given.</summary>
    protected LocalServerOptions ServerOptions(string dataDirectory, string? catalog = null) => new()
    {
        DataDirectory = dataDirectory,
        CatalogDirectory = catalog,
        SongsPerType = 3,
        Log = line => { lock (log) log.Add(line); },
    };

    /// <summary>Whether a server logged a line starting with <paramref name="start"/> (servers log from their own threads).</summary>
    protected bool Logged(string start)
    {
        lock (log) return log.Exists(l => l.StartsWith(start, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // Every server releases its own pooled connections when it stops. Clearing all pools here
        // would close connections of servers other tests are still running in this process.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
