using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using SongGuess.Server;

namespace SongGuess.EndToEnd.Tests;

/// <summary>
/// The local server on a free loopback port with a data folder (and so a SQLite file) of its own.
/// The song catalogue is made once per test run and imported by every server, which keeps a
/// server start well under a second.
/// </summary>
public sealed class ServerRig : IAsyncDisposable
{
    static readonly SemaphoreSlim catalogueGate = new(1, 1);
    static string? catalogue;

    public static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    readonly List<string> log = new();

    ServerRig(string dataDirectory) => DataDirectory = dataDirectory;

    public string DataDirectory { get; }
    public LocalServer? Server { get; private set; }
    public string BaseUrl { get; private set; } = "";
    public IReadOnlyList<string> Log { get { lock (log) return log.ToArray(); } }

    /// <summary>The server's clock when a test sets it (the server's day and hour); the real one otherwise.</summary>
    public TimeProvider? Clock { get; private set; }

    /// <param name="clock">A clock for the server's days and hours.</param>
    /// <param name="rewardSettings">The reward settings file an operator would write, before the first start.</param>
    public static async Task<ServerRig> StartAsync(TimeProvider? clock = null, string? rewardSettings = null)
    {
        var rig = new ServerRig(Directory.CreateTempSubdirectory("songguess-e2e-server-").FullName) { Clock = clock };
        if (rewardSettings is not null) File.WriteAllText(Path.Combine(rig.DataDirectory, "reward.json"), rewardSettings);
        await rig.StartOnAsync("http://127.0.0.1:0");
        return rig;
    }

    /// <summary>Starts again where it listened before (the game keeps the address it was given).</summary>
    public Task RestartAsync()
    {
        down?.Dispose();
        down = null;
        return StartOnAsync(BaseUrl);
    }

    async Task StartOnAsync(string urls)
    {
        Server = await LocalServer.StartAsync(new LocalServerOptions
        {
            DataDirectory = DataDirectory,
            Urls = urls,
            CatalogDirectory = await CatalogueAsync(),
            Log = line => { lock (log) log.Add(line); },
            Clock = Clock,
        });
        BaseUrl = Server.BaseUrl;
    }

    public async Task StopAsync()
    {
        if (Server is { } s)
        {
            await s.StopAsync();
            down = HangUp.Hold(new Uri(BaseUrl).Port);
        }
        Server = null;
    }

    // While stopped, the port is held by a listener that hangs up on every caller: another test's
    // server cannot be handed the port, so a game pointed here finds the server down, as it should.
    HangUp? down;

    sealed class HangUp : IDisposable
    {
        readonly System.Net.Sockets.TcpListener listener;

        HangUp(int port)
        {
            listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            listener.Start();
            _ = Refuse();
        }

        public static HangUp Hold(int port) => new(port);

        async Task Refuse()
        {
            try
            {
                while (true)
                {
                    using var caller = await listener.AcceptSocketAsync();
                    caller.LingerState = new System.Net.Sockets.LingerOption(true, 0);
                    caller.Close();
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { }
        }

        public void Dispose() => listener.Stop();
    }

    /// <summary>Replaces the configuration template the server answers with.</summary>
    public void WriteTemplate(string json) => File.WriteAllText(Path.Combine(DataDirectory, "GameConfig.template.json"), json);

    public string ReadTemplate() => File.ReadAllText(Path.Combine(DataDirectory, "GameConfig.template.json"));

    static async Task<string> CatalogueAsync()
    {
        await catalogueGate.WaitAsync();
        try
        {
            if (catalogue is not null) return catalogue;
            var folder = Directory.CreateTempSubdirectory("songguess-e2e-catalogue-").FullName;
            await Task.Run(() => SongGuess.ClipSynth.Catalogue.Write(folder, songsPerType: 4));
            return catalogue = folder;
        }
        finally { catalogueGate.Release(); }
    }

    /// <summary>A player of another install, logged in and moved to a level by asking for the levels up to it.</summary>
    public async Task<long> OtherPlayerAsync(string install, int level)
    {
        var login = await PostAsync("/song/get/user", $$"""{"deviceudid": "{{install}}", "device": "e2e"}""", install);
        var id = login.GetProperty("userID").GetInt64();
        // Level by level, as a game plays its way there: the server moves a player a few levels per request at most.
        for (var pass = 1; pass <= level + 2; pass++)
            await PostAsync("/song/guess/list", $$"""{"userID": {{id}}, "passID": {{pass}}, "type": 0}""", install);
        return id;
    }

    public async Task<JsonElement> PostAsync(string path, string body, string install)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path) { Content = new StringContent(body, Encoding.UTF8) };
        request.Headers.Add("deviceudid", install);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        down?.Dispose();
        down = null;
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}
