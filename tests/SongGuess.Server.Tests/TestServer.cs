/*
 * Runs a LocalServer for tests, with a temporary folder, an operator catalogue and a clock the
 * test can move. StartAsync prepares the folders and the store, and RestartAsync then starts the
 * server, the first time importing the catalogue and later relying on the data folder. Requests go
 * through PostAsync, and OkAsync adds the demand for status 200 on which the login, level and rank
 * helpers build. DisposeAsync stops the server before it removes the database and the folder.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

namespace SongGuess.Server.Tests;

/// <summary>A real server on a free loopback port with its own data folder, spoken to over HTTP.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const int SongsPerType = 5;

    // A Wednesday, so a test can step into next week by days.
    public static readonly DateTimeOffset Start = new(2026, 3, 4, 4, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Servers log from their own threads, so writing and reading both take the lock on this list.
    /// </summary>
    readonly List<string> log = [];
    readonly bool ownsDirectory;
    /// <summary>
    /// Null for SQLite. It is kept across restarts so that the next server finds the same data, and
    /// dropped on disposal.
    /// </summary>
    readonly ScratchDatabase? scratch;

    public LocalServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Each restarted server gets this same clock, so time a test has moved stays moved.
    /// </summary>
    public FakeTimeProvider Clock { get; } = new(Start);
    public string DataDirectory { get; }
    public string CatalogDirectory { get; }
    /// <summary>
    /// Read from the current server each time, since a restart may change the port.
    /// </summary>
    public string BaseUrl => Server.BaseUrl;

    public IReadOnlyList<string> Log
    {
        // Returns a copy, so a test can go through it while the server logs on.
        get { lock (log) return log.ToArray(); }
    }

    TestServer(string dataDirectory, string catalogDirectory, bool ownsDirectory, ScratchDatabase? scratch)
    {
        DataDirectory = dataDirectory;
        CatalogDirectory = catalogDirectory;
        this.ownsDirectory = ownsDirectory;
        this.scratch = scratch;
    }

    /// <summary>A server on the given store (<see cref="Stores"/>); the data folder's SQLite file unless told otherwise.</summary>
    public static async Task<TestServer> StartAsync(Action<string>? prepareDataDirectory = null, int songsPerType = SongsPerType, string store = Stores.Sqlite)
    {
        var root = Directory.CreateTempSubdirectory("songguess-server-").FullName;
        var data = Path.Combine(root, "data");
        var catalog = Path.Combine(root, "operator-catalog");
        // Made before the callback runs, so that it can write files such as settings.json straight
        // away.
        Directory.CreateDirectory(data);
        WriteCatalogue(catalog, songsPerType);
        prepareDataDirectory?.Invoke(data);
        var server = new TestServer(data, catalog, ownsDirectory: true, Stores.Open(store));
        await server.RestartAsync(importCatalogue: true);
        return server;
    }

    /// <summary>Stops the server and starts a new one on the same data folder.</summary>
    public async Task RestartAsync(bool importCatalogue = false)
    {
        // Server is still null on the first call. Later the old server must stop first, because
        // both use the same data folder and database.
        if (Server is not null) await Server.StopAsync();
        Server = await LocalServer.StartAsync(new LocalServerOptions
        {
            DataDirectory = DataDirectory,
            CatalogDirectory = importCatalogue ? CatalogDirectory : null,
            SongsPerType = 3,
            Clock = Clock,
            Database = scratch?.ConnectionString ?? "",
            Log = line => { lock (log) log.Add(line); },
        });
    }

    /// <summary>An operator catalogue: every type with its own titles and clips of distinct lengths.</summary>
    public static void WriteCatalogue(string directory, int songsPerType)
    {
        Directory.CreateDirectory(directory);
        var entries = new List<object>();
        for (var type = 0; type < 4; type++)
        {
            for (var k = 0; k < songsPerType; k++)
            {
                var file = $"clips/{type}_{k}.mp3";
                // Steps of 37 bytes give each clip its own length: with five songs a type, song 3
                // of type 2 has 1000 + 37 * 13 = 1481 bytes.
                var bytes = new byte[1000 + 37 * (type * songsPerType + k)];
                // The fixed seed gives the same bytes on each run; seeds differ between clips
                // while a type has at most 100 songs.
                new Random(type * 100 + k).NextBytes(bytes);
                Directory.CreateDirectory(Path.Combine(directory, "clips"));
                File.WriteAllBytes(Path.Combine(directory, file), bytes);
                entries.Add(new { type, title = Title(type, k), file });
            }
        }
        File.WriteAllText(Path.Combine(directory, "catalog.json"), JsonSerializer.Serialize(entries));
    }

    /// <summary>
    /// Tests call this to work out expected titles, so it must stay the one source of the names in
    /// the catalogue.
    /// </summary>
    public static string Title(int type, int k) => $"第{type}类歌曲{k}";

    public async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string path, string body, string? installId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path)
        {
            // The game sets no Content-Type, so neither do we.
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        request.Headers.Add("gamePackage", "com.songguess.test");
        if (installId is not null) request.Headers.Add("deviceudid", installId);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty reply gives a default element, on which GetProperty throws; a reply that is not
        // JSON throws here. Clone frees the element from its document's lifetime.
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return (response.StatusCode, json);
    }

    /// <summary>
    /// A body typed as string picks the other overload and is sent as it stands, which lets tests
    /// send broken JSON; other bodies are serialized here.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string path, object body, string? installId) =>
        PostAsync(path, JsonSerializer.Serialize(body), installId);

    public async Task<JsonElement> OkAsync(string path, object body, string installId)
    {
        // The body is typed as object here, so it is always serialized: a string of JSON would
        // arrive as one quoted string.
        var (status, json) = await PostAsync(path, body, installId);
        Assert.True(status == HttpStatusCode.OK, $"{path} answered {(int)status}: {json}");
        return json;
    }

    /// <summary>
    /// The member names become the JSON field names, so renaming one changes the request.
    /// </summary>
    public static object LoginBody(string installId) => new
    {
        device = "desktop",
        deviceidfa = "",
        appversion = "1.0.0",
        deviceudid = installId,
        gamePackage = "com.songguess.test",
        realGamePackage = "com.songguess.test",
    };

    public async Task<long> LoginAsync(string installId) =>
        (await OkAsync("/song/get/user", LoginBody(installId), installId)).GetProperty("userID").GetInt64();

    /// <summary>Asks for every level from 1 to <paramref name="passId"/> in turn, as a game playing its way there does.</summary>
    public async Task ClimbAsync(long userId, string installId, int passId, int type)
    {
        // Each level is awaited before the next is asked for, so they reach the server in order; a
        // passId below 1 asks for nothing.
        for (var level = 1; level <= passId; level++) await LevelAsync(userId, installId, level, type);
    }

    public Task<JsonElement> LevelAsync(long userId, string installId, int passId, int type) =>
        OkAsync("/song/guess/list", new { userID = userId, passID = passId, type }, installId);

    public Task<JsonElement> RankAsync(long userId, string installId, int rankType) =>
        OkAsync("/rank", new { userID = userId, rankType }, installId);

    public async ValueTask DisposeAsync()
    {
        // The server goes first, as it may still be using the database and files removed below.
        await Server.StopAsync();
        Http.Dispose();
        scratch?.Dispose();
        if (ownsDirectory)
        {
            // The parent is the temporary root made by StartAsync, so the operator catalogue goes
            // with the data. A file still in use must not fail the test.
            try { Directory.Delete(Path.GetDirectoryName(DataDirectory)!, recursive: true); }
            catch (IOException) { }
        }
    }
}
