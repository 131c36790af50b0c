using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace SongGuess.Server.Hosting;

/// <summary>
/// Limits per client address and minute, for a server that faces the internet: requests of any
/// kind, and logins (where new installs, and with them new players, come from). Loopback callers
/// (the game's own embedded server, tests, the benchmarks) are left alone unless the settings say
/// otherwise. A refused request gets 429 before any handler runs, so it changes nothing.
/// </summary>
internal static class AbuseLimits
{
    // The paths a new install first arrives on: the song login and both reward logins.
    static readonly HashSet<string> LoginPaths = new(StringComparer.OrdinalIgnoreCase) { "/song/get/user", "/register", "/login/v2" };

    public static void Add(IServiceCollection services, ServerSettings settings)
    {
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PerAddress(settings, settings.RequestsPerMinutePerAddress, _ => true),
                PerAddress(settings, settings.LoginsPerMinutePerAddress, ctx => LoginPaths.Contains(ctx.Request.Path.Value ?? "")));
            options.OnRejected = async (context, ct) =>
            {
                var ctx = context.HttpContext;
                ctx.Response.Headers.RetryAfter = "60";
                await Wire.WriteErrorAsync(ctx, StatusCodes.Status429TooManyRequests,
                    "too many requests from this address; try again in a minute");
            };
        });
    }

    static PartitionedRateLimiter<HttpContext> PerAddress(ServerSettings settings, int perMinute, Func<HttpContext, bool> counts) =>
        PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            var address = ctx.Connection.RemoteIpAddress;
            var exempt = perMinute <= 0 || !counts(ctx) || ctx.Request.Path.StartsWithSegments("/admin")
                || (address is not null && IPAddress.IsLoopback(address) && !settings.LimitLoopback);
            if (exempt) return RateLimitPartition.GetNoLimiter("");
            return RateLimitPartition.GetFixedWindowLimiter(address?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = perMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            });
        });

    public static void Use(WebApplication app, ServerSettings settings)
    {
        if (settings.TrustedProxyAddresses.Count > 0)
        {
            // Only the address the trusted proxy itself added counts: a client can write any
            // X-Forwarded-For of its own, so nothing before the proxy's entry is believed.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in settings.TrustedProxyAddresses) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.UseRateLimiter();
    }

    public static string Describe(ServerSettings s) => string.Format(CultureInfo.InvariantCulture,
        "{0} requests and {1} logins per client address and minute{2}{3}",
        s.RequestsPerMinutePerAddress > 0 ? s.RequestsPerMinutePerAddress.ToString(CultureInfo.InvariantCulture) : "unlimited",
        s.LoginsPerMinutePerAddress > 0 ? s.LoginsPerMinutePerAddress.ToString(CultureInfo.InvariantCulture) : "unlimited",
        s.LimitLoopback ? ", loopback included" : ", loopback exempt",
        s.TrustedProxyAddresses.Count > 0 ? $", clients named by the proxies {string.Join(", ", s.TrustedProxyAddresses)}" : "");
}
