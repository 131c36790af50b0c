namespace SongGuess.Engine.Logging;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

static class LogLevelTags
{
    /// <summary>The mark a written line carries for its level: "[I]", "[W]" or "[E]".</summary>
    public static string Tag(this LogLevel level) => level switch { LogLevel.Warning => "[W]", LogLevel.Error => "[E]", _ => "[I]" };
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// Free-text log lines at three levels. Sinks are called under a lock, so lines from worker
/// threads never interleave; a sink that throws is skipped, never the caller.
/// </summary>
public sealed class Logger
{
    readonly object gate = new();
    ILogSink[] sinks;

    public Logger(params ILogSink[] sinks) => this.sinks = sinks;

    /// <summary>A logger that drops everything (for code that was given none).</summary>
    public static Logger Null { get; } = new();

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            foreach (var sink in sinks)
            {
                try { sink.Write(level, message); }
                catch { /* a broken sink must not take the game down */ }
            }
        }
    }
}

/// <summary>Keeps every line in memory; tests assert on the lines that carry meaning.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> lines = new();

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        Lines.Where(l => level is null || l.Level == level).Select(l => l.Message);

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinLevel { get; init; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinLevel) return;
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level.Tag() + " " + message);
    }
}
