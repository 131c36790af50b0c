using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Analytics;

/// <summary>
/// Every error the game logs, once per condition, posted as text to the report server's
/// "MusicError". Errors are taken from the log stream as they are written (from any thread)
/// and reported on the next frame, on the main thread.
/// </summary>
public static class ErrorReport
{
    public const string Path = "MusicError";
    /// <summary>Texts of this many bytes or more are sent in the long form.</summary>
    public const int ShortFormLimit = 32764;
    /// <summary>Errors waiting for the next frame; a flood beyond this is dropped.</summary>
    const int MaxQueued = 256;

    public const float messageUpdateSendInterval = 0.1f;
    public const int timeOut = 5000;

    sealed class State
    {
        public DateTimeOffset lastPostTime = DateTimeOffset.MinValue;
        public readonly Dictionary<string, string> errDic = new();
        public readonly HashSet<string> stackTraces = new();
        public string userInfo = "";
        public readonly ConcurrentQueue<string> queued = new();
        public Logger? subscribed;
        public TimeProvider clock = TimeProvider.System;
        public string? baseUrl;
        public ReportPoster? poster;
    }

    static State Current => SingletonScope.Current.GetOrCreate(static () => new State());

    public static DateTimeOffset lastPostTime => Current.lastPostTime;
    public static IReadOnlyDictionary<string, string> errDic => Current.errDic;
    public static string userInfo => Current.userInfo;

    /// <summary>Where reports go (tests); the run's report server otherwise.</summary>
    public static void UseServer(string baseUrl, ReportPoster? poster = null)
    {
        Current.baseUrl = baseUrl;
        Current.poster = poster;
    }

    /// <summary>Builds the device header, listens to <paramref name="log"/> and reports on the frames of <paramref name="host"/>.</summary>
    public static void Start(GameHost host, string packageName, string appVersion, string udid, string idfa, string imei)
    {
        var state = Current;
        state.userInfo = "APPIdentifier:" + packageName + "\nAppVersion:" + appVersion + "\nUDID:" + udid
            + "\nIDFA:" + idfa + "\nIMEI:" + imei;
        state.clock = host.Clock;
        if (state.subscribed == host.Log) return;
        state.subscribed = host.Log;
        host.Log.AddSink(new ErrorSink(state));
        host.OnFrame(_ => ReportQueued(state));
        host.Log.Info("错误日志汇报系统初始化");
    }

    static bool Open => GameConfigHelper._Instance is { } final && final.shouldOpenErrorReport();

    static void ReportQueued(State state)
    {
        while (state.queued.TryDequeue(out var message))
        {
            // Until the final configuration is known (and while it says no) errors are not reported.
            if (!Open) continue;
            var (condition, stackTrace) = Split(message);
            AddError(state, condition, stackTrace);
        }
    }

    /// <summary>The first line is the condition; the rest (an exception's stack) is the stack trace.</summary>
    static (string Condition, string StackTrace) Split(string message)
    {
        var cut = message.IndexOf('\n');
        return cut < 0 ? (message, "") : (message[..cut].TrimEnd('\r'), message[(cut + 1)..]);
    }

    public static void AddError(string condition, string stackTrace) => AddError(Current, condition, stackTrace ?? "");

    static void AddError(State state, string condition, string stackTrace)
    {
        var now = state.clock.GetUtcNow();
        var tooSoon = now - state.lastPostTime < TimeSpan.FromSeconds(messageUpdateSendInterval);
        // An empty stack trace says nothing about sameness: errors without one are told apart by their condition.
        var seen = state.errDic.ContainsKey(condition) || (stackTrace.Length > 0 && state.stackTraces.Contains(stackTrace));
        state.lastPostTime = now;
        if (tooSoon || seen) return;
        state.errDic[condition] = stackTrace;
        if (stackTrace.Length > 0) state.stackTraces.Add(stackTrace);

        var local = state.clock.GetLocalNow().DateTime;
        var text = state.userInfo + "\nTime:" + GameUtils.TimeFormat(local) + "\nErrorCondition:" + condition
            + "\nErrorStackTrace" + stackTrace + "\n";
        var log = state.subscribed ?? AnalyticsLog.Current;
        log.Info("错误日志汇报:" + text);
        try
        {
            var url = (state.baseUrl ?? ReportPoster.DefaultBaseUrl) + Path;
            _ = (state.poster ?? ReportPoster.Current).Post("error", url, Frame(Encoding.UTF8.GetBytes(text)), timeOut);
        }
        catch (Exception e)
        {
            log.Warning("Error report not posted: " + e.Message);
        }
    }

    /// <summary>
    /// The report body: a short text followed by four zero bytes; a long one (32,764 bytes or
    /// more) as two zero bytes, the whole body's length big-endian in four bytes, the text and two zero bytes.
    /// </summary>
    public static byte[] Frame(ReadOnlySpan<byte> text)
    {
        if (text.Length < ShortFormLimit)
        {
            var shortBody = new byte[text.Length + 4];
            text.CopyTo(shortBody);
            return shortBody;
        }
        var body = new byte[text.Length + 8];
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(2, 4), body.Length);
        text.CopyTo(body.AsSpan(6));
        return body;
    }

    /// <summary>Takes error lines off the log stream; only queues, since it runs under the log's lock on any thread.</summary>
    sealed class ErrorSink(State state) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error || state.queued.Count >= MaxQueued) return;
            state.queued.Enqueue(message);
        }
    }
}
