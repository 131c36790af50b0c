using System.Collections.Concurrent;
using SongGuess.Engine.Logging;
using SongGuess.Game.Config;
using SongGuess.Game.Net;

namespace SongGuess.Game.Analytics;

/// <summary>
/// Posts report bodies to the report server on a worker thread and forgets them. A report that
/// cannot be sent is dropped; the first failure of each kind is logged as a warning (never as an
/// error, which would itself become an error report), and the kind is logged again only after a
/// report of it went through.
/// </summary>
public sealed class ReportPoster(Logger? log = null, HttpClient? http = null)
{
    readonly ConcurrentDictionary<string, bool> failing = new();

    Logger Log => log ?? AnalyticsLog.Current;

    /// <summary>The poster of this run.</summary>
    public static ReportPoster Current => Platform.SingletonScope.Current.GetOrCreate(static () => new ReportPoster());

    /// <summary>
    /// The report server's base, with its trailing slash: the final configuration's when it names
    /// a web address, else the run's servers'; empty when there is none.
    /// </summary>
    public static string DefaultBaseUrl
    {
        get
        {
            if (GameConfigHelper._Instance is DefaultGameConfig { reportBaseUrl: { Length: > 0 } configured }
                && Uri.TryCreate(configured, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                return configured.EndsWith('/') ? configured : configured + "/";
            return GameServers.Current?.ReportBaseUrl ?? "";
        }
    }

    /// <summary>Starts the post and returns at once; the task (for tests) ends when the answer came or the limit passed.</summary>
    public Task Post(string kind, string url, byte[] body, int timeoutMs)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Failed(kind, url, "no report server is set");
            return Task.CompletedTask;
        }
        // The request's own log stays quiet: its error lines would come back as error reports.
        var request = new HTTPRequest(url, "POST", timeoutMs, response => Answered(kind, url, response), http, Logger.Null);
        request.SetPostBytes(body);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { request.Start().ContinueWith(_ => done.TrySetResult(), TaskScheduler.Default); }
            catch (Exception e)
            {
                Failed(kind, url, e.Message);
                done.TrySetResult();
            }
        });
        return done.Task;
    }

    void Answered(string kind, string url, HTTPResponse response)
    {
        if (response.statusCode == 200)
        {
            failing.TryRemove(kind, out _);
            return;
        }
        Failed(kind, url, response.statusCode == HTTPRequest.ERR_EXCEPTION
            ? response.error
            : "HTTP " + response.statusCode + (response.GetResponseText() is { Length: > 0 } text ? " " + text : ""));
    }

    void Failed(string kind, string url, string reason)
    {
        if (!failing.TryAdd(kind, true)) return;
        Log.Warning($"Report {kind} not sent to {url}: {reason}; reports of this kind are dropped until one gets through");
    }
}
