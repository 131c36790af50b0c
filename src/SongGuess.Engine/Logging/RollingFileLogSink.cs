using System.Globalization;
using System.Text;

namespace SongGuess.Engine.Logging;

/// <summary>
/// Writes timestamped lines to "game.log" (or the given name) in a folder. When the file would
/// pass <see cref="MaxBytes"/> it becomes "game.log.1", older ones shift up, and only
/// <see cref="KeepFiles"/> old files are kept. Every line is flushed, so a crash keeps the
/// lines before it. File trouble never reaches the caller: the sink goes quiet and tries
/// again a little later.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);

    readonly object gate = new();
    readonly TimeProvider time;
    readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);
    FileStream? file;
    DateTimeOffset retryAt = DateTimeOffset.MinValue;

    public RollingFileLogSink(string folder, string fileName = "game.log", long maxBytes = 1 << 20, int keepFiles = 3, TimeProvider? time = null)
    {
        Folder = Path.GetFullPath(folder);
        FileName = fileName;
        MaxBytes = Math.Max(256, maxBytes);
        KeepFiles = Math.Max(0, keepFiles);
        this.time = time ?? TimeProvider.System;
    }

    public string Folder { get; }
    public string FileName { get; }
    public long MaxBytes { get; }
    public int KeepFiles { get; }
    public LogLevel MinLevel { get; init; } = LogLevel.Info;
    public string CurrentPath => Path.Combine(Folder, FileName);

    public void Write(LogLevel level, string message)
    {
        if (level < MinLevel) return;
        try
        {
            var now = time.GetLocalNow();
            var line = now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)
                + " " + level.Tag() + " " + message + "\n";
            var bytes = utf8.GetBytes(line);
            lock (gate)
            {
                if (file is null && !TryOpen()) return;
                if (file!.Length > 0 && file.Length + bytes.Length > MaxBytes)
                {
                    Roll();
                    if (file is null && !TryOpen()) return;
                }
                file!.Write(bytes);
                file.Flush();
            }
        }
        catch
        {
            lock (gate)
            {
                CloseFile();
                retryAt = time.GetUtcNow() + RetryAfter;
            }
        }
    }

    bool TryOpen()
    {
        if (time.GetUtcNow() < retryAt) return false;
        try
        {
            Directory.CreateDirectory(Folder);
            file = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch
        {
            file = null;
            retryAt = time.GetUtcNow() + RetryAfter;
            return false;
        }
    }

    void Roll()
    {
        CloseFile();
        var current = CurrentPath;
        if (KeepFiles == 0)
        {
            File.Delete(current);
            return;
        }
        var oldest = current + "." + KeepFiles;
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var i = KeepFiles - 1; i >= 1; i--)
        {
            var from = current + "." + i;
            if (File.Exists(from)) File.Move(from, current + "." + (i + 1));
        }
        File.Move(current, current + ".1");
    }

    void CloseFile()
    {
        try { file?.Dispose(); } catch { /* nothing more can be done for a file that will not close */ }
        file = null;
    }

    public void Dispose()
    {
        lock (gate) CloseFile();
    }
}
