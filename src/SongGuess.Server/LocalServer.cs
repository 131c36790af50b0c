using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SongGuess.Server.Config;
using SongGuess.Server.Hosting;
using SongGuess.Server.Reward;
using SongGuess.Server.Song;

namespace SongGuess.Server;

/// <summary>
/// Every server the game talks to, on one Kestrel host with one database (the data folder's
/// SQLite file, or a PostgreSQL database shared with other processes). Started in-process
/// by the game and by tests, or standalone from Program.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly ServerContext server;
    readonly ClipMaker clips;
    int stopped;

    LocalServer(WebApplication app, ServerContext server, ClipMaker clips, string baseUrl)
    {
        this.app = app;
        this.server = server;
        this.clips = clips;
        BaseUrl = baseUrl;
    }

    /// <summary>Where the server listens, without a trailing slash, e.g. "http://127.0.0.1:43123".</summary>
    public string BaseUrl { get; }

    public string DataDirectory => server.DataDirectory;

    /// <summary>The store behind the server, for tests and benchmarks that look at it directly.</summary>
    internal ServerDatabase Database => server.Database;

    /// <summary>The configuration URL pattern: {0} the app version, {1} the time in milliseconds.</summary>
    public string ConfigUrlPattern => ConfigProtocol.UrlPattern(BaseUrl);

    /// <summary>Base of the report paths ("report/event", "report/login"), with its trailing slash.</summary>
    public string ReportBaseUrl => BaseUrl + "/";

    const int PostgresMinThreads = 128;

    public static Task<LocalServer> StartAsync(LocalServerOptions options, CancellationToken ct = default) =>
        StartAsync(options, (directory, songsPerType) =>
            DefaultCatalogue.Generate(directory, songsPerType, options.PackagedCatalogDirectory, options.Log ?? (_ => { })), ct);

    internal static async Task<LocalServer> StartAsync(
        LocalServerOptions options, Action<string, int> generateCatalogue, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataDirectory))
            throw new ArgumentException("LocalServerOptions.DataDirectory must name the server's data folder", nameof(options));
        var log = options.Log ?? (_ => { });
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(dataDirectory);

        var settings = ServerSettings.Load(dataDirectory, log);
        var rewardSettings = RewardSettings.Load(dataDirectory, log);
        // The command line wins over the settings file, so one data folder can serve a test run on either store.
        var databaseSetting = options.Database ?? settings.Database;
        var database = ServerDatabase.Open(dataDirectory, log, databaseSetting);
        if (database.IsPostgres)
        {
            // A PostgreSQL statement holds its thread while it waits for the server; with the pool's
            // slow start, a burst of requests would queue behind a handful of threads.
            ThreadPool.GetMinThreads(out var workers, out var io);
            if (workers < PostgresMinThreads) ThreadPool.SetMinThreads(PostgresMinThreads, io);
        }
        WebApplication? app = null;
        try
        {
            var catalogue = await Task.Run(() => SongCatalogue.Prepare(
                dataDirectory, options.CatalogDirectory, options.SongsPerType, generateCatalogue, log), ct);
            ConfigProtocol.EnsureTemplate(dataDirectory, log);
            var server = new ServerContext(dataDirectory, settings, database, options.Clock ?? TimeProvider.System, log);

            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = dataDirectory });
            builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Limits.MaxRequestBodySize = Wire.MaxBodyBytes;
            });
            builder.WebHost.UseUrls(options.Urls);
            builder.Services.AddRoutingCore();
            AbuseLimits.Add(builder.Services, settings);
            builder.Logging.ClearProviders();

            app = builder.Build();
            app.Use(next => ctx => Guarded(ctx, next, log));
            AbuseLimits.Use(app, settings);
            var clips = new ClipMaker(catalogue, log);
            SongProtocol.Map(app, server, catalogue, clips);
            ConfigProtocol.Map(app, server);
            var reward = RewardProtocol.Map(app, server, rewardSettings);
            TurntableProtocol.Map(app, reward);
            Reports.ReportProtocol.Map(app, server);
            Reports.AdminPage.Map(app, server);

            await app.StartAsync(ct);

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            var baseUrl = addresses.First().TrimEnd('/');
            server.BaseUrl = baseUrl;
            log($"SongGuess server listening on {string.Join(", ", addresses)}; data in {dataDirectory} ({catalogue.Songs.Count} songs); {(database.IsPostgres ? database.Path + "; " : "")}{AbuseLimits.Describe(settings)}");
            if (clips.HasWork) log("The default catalogue's clips are made as they are asked for, and the rest in the background");
            clips.StartBackground();
            return new LocalServer(app, server, clips, baseUrl);
        }
        catch
        {
            // A start refused at any step (a bad catalogue, a port in use) leaves the database file closed.
            if (app is not null) await app.DisposeAsync();
            database.Release();
            throw;
        }
    }

    /// <summary>Turns refusals into their status and message, and anything unexpected into a logged 500.</summary>
    static async Task Guarded(HttpContext ctx, RequestDelegate next, Action<string> log)
    {
        try
        {
            await next(ctx);
        }
        catch (ApiError error) when (!ctx.Response.HasStarted)
        {
            if (error.Status is StatusCodes.Status400BadRequest or StatusCodes.Status408RequestTimeout && error.Message.StartsWith("request body not received", StringComparison.Ordinal))
                log($"{ctx.Request.Method} {ctx.Request.Path}: {error.Message}");
            await WriteRefusal(ctx, error.Status, error.Message);
        }
        catch (BadHttpRequestException ex) when (!ctx.Response.HasStarted)
        {
            log($"{ctx.Request.Method} {ctx.Request.Path}: bad request: {ex.Message}");
            await WriteRefusal(ctx, ex.StatusCode, ex.Message);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception ex) when (!ctx.Response.HasStarted)
        {
            log($"Error serving {ctx.Request.Method} {ctx.Request.Path}: {ex}");
            await Wire.WriteErrorAsync(ctx, StatusCodes.Status500InternalServerError, "internal server error");
        }
    }

    // The client that sent a broken request may be gone before the answer is written.
    static async Task WriteRefusal(HttpContext ctx, int status, string message)
    {
        try { await Wire.WriteErrorAsync(ctx, status, message); }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException) { }
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        await clips.DisposeAsync();
        await app.StopAsync();
        await app.DisposeAsync();
        server.Database.Release();
        server.Log($"SongGuess server at {BaseUrl} stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
