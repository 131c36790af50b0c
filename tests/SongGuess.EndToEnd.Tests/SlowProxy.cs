using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace SongGuess.EndToEnd.Tests;

/// <summary>
/// Stands in front of a server on loopback and passes every request on, except that the paths a
/// test picks are answered late or with a failure. Counts what it saw, per path.
/// </summary>
public sealed class SlowProxy : IAsyncDisposable
{
    static readonly HttpClient Forward = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(60) };
    readonly WebApplication app;

    SlowProxy(WebApplication app) => this.app = app;

    public string BaseUrl { get; private set; } = "";
    public ConcurrentQueue<string> Paths { get; } = new();

    public int Count(string prefix) => Paths.Count(p => p.StartsWith(prefix, StringComparison.Ordinal));

    /// <param name="delay">How long a path waits before it is passed on; zero for none.</param>
    /// <param name="fails">Whether a path is answered 500 instead of being passed on.</param>
    public static async Task<SlowProxy> StartAsync(string target, Func<string, TimeSpan> delay, Func<string, bool>? fails = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var proxy = new SlowProxy(app);
        app.Run(async ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            proxy.Paths.Enqueue(path);
            var wait = delay(path);
            if (wait > TimeSpan.Zero) await Task.Delay(wait, ctx.RequestAborted);
            if (fails?.Invoke(path) == true)
            {
                ctx.Response.StatusCode = 500;
                return;
            }
            using var request = new HttpRequestMessage(new HttpMethod(ctx.Request.Method), target + path + ctx.Request.QueryString);
            if (ctx.Request.Method == "POST")
            {
                using var body = new MemoryStream();
                await ctx.Request.Body.CopyToAsync(body);
                request.Content = new ByteArrayContent(body.ToArray());
            }
            foreach (var name in new[] { "deviceudid", "gamePackage" })
                if (ctx.Request.Headers.TryGetValue(name, out var value)) request.Headers.TryAddWithoutValidation(name, value.ToString());
            using var answer = await Forward.SendAsync(request, ctx.RequestAborted);
            ctx.Response.StatusCode = (int)answer.StatusCode;
            var bytes = await answer.Content.ReadAsByteArrayAsync(ctx.RequestAborted);
            // Addresses in the answer (configuration, clip URLs) lead back through the proxy.
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            if (answer.Content.Headers.ContentType?.MediaType is { } type && (type.Contains("json") || type.StartsWith("text")) && text.Contains(target))
                bytes = System.Text.Encoding.UTF8.GetBytes(text.Replace(target, proxy.BaseUrl));
            await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
        });
        await app.StartAsync();
        proxy.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
