using SongGuess.Engine.Audio;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Raylib;
using SongGuess.Engine.Raylib.Fonts;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Storage;
using SongGuess.Game.Shell;

namespace SongGuess.Desktop;

/// <summary>The composition root: builds the host and its services from the flags and runs the frame loop.</summary>
public static class DesktopApp
{
    public const float HeadlessFrame = 1f / 60f;

    public static int Run(CommandLine options)
    {
        string dataDir = options.DataDir ?? FileRoots.DefaultDataFolder();
        FileRoots files;
        RollingFileLogSink fileLog;
        try
        {
            files = new FileRoots(AppContext.BaseDirectory, dataDir);
            fileLog = new RollingFileLogSink(files.DataPath("logs"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"SongGuess: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }

        using (fileLog)
        {
            var log = new Logger(new ConsoleLogSink(), fileLog);
            log.Info($"SongGuess starting: data folder {files.Data}" +
                     (options.Seed is int seed ? $", seed {seed}" : "") + (options.Headless ? ", headless" : ""));
            using var stop = new StopSignal();
            try
            {
                if (!options.Headless)
                {
                    // SQLite's first open (its native library, the file, every key read) runs
                    // while the window comes up.
                    var opening = Task.Run(() => new SqlitePreferences(files, log));
                    return RunWindowed(options, files, opening, log, stop);
                }
                using var preferences = new SqlitePreferences(files, log);
                return RunHeadless(options, files, preferences, log, stop);
            }
            catch (Exception e)
            {
                log.Error($"SongGuess stopped by an error: {e}");
                return 1;
            }
        }
    }

    static int RunHeadless(CommandLine options, FileRoots files, IPreferences preferences, Logger log, StopSignal stop)
    {
        var host = new GameHost(new GameHostOptions
        {
            // Faster than real time, so "now" follows the game: launch time plus game seconds.
            Clock = new GameTimeProvider(TimeProvider.System.GetUtcNow(), TimeZoneInfo.Local),
            Random = new GameRandom(options.Seed),
            Log = log,
            TextMetrics = ApproxTextMetrics.Instance,
            AudioDevice = new NullAudioDevice(),
            Files = files,
        });
        var run = BuildScene(options, host, files, preferences, log);
        var frameClock = System.Diagnostics.Stopwatch.StartNew();
        while (!stop.Requested)
        {
            run.Stats?.Mark();
            host.Frame(HeadlessFrame);
            host.Draw(NullRenderer.Instance);
            if (options.QuitAfter is double q && host.Time.UnscaledTime >= q - 1e-9) break;
            run.AfterFrame(host);
            if (run.Player is { Finished: true }) break;
            KeepToRealTimeWhileWaiting(frameClock);
        }
        log.Info($"SongGuess quits after {host.Time.UnscaledTime:0.##} s of game time ({host.Time.FrameCount} frames)");
        return run.End();
    }

    // The game's timers (retries, re-sends) run on game time: racing ahead while a server is slow
    // or away would ask it far more often than a windowed game does.
    static void KeepToRealTimeWhileWaiting(System.Diagnostics.Stopwatch frameClock)
    {
        if (Game.Net.NetActivity.Waiting)
        {
            var left = TimeSpan.FromSeconds(HeadlessFrame) - frameClock.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }
        frameClock.Restart();
    }

    static int RunWindowed(CommandLine options, FileRoots files, Task<SqlitePreferences> opening, Logger log, StopSignal stop)
    {
        // Finding and reading the Chinese font (fontconfig runs, a collection cut down to one face)
        // needs no window: it runs while the window and its GL context come up.
        var fontsLoading = Task.Run(() => FontLoader.Load(new FontLoaderOptions { FontPath = options.FontPath }, log));
        RaylibWindow window;
        try { window = new RaylibWindow(new RaylibWindowOptions { Msaa = options.Msaa }, log); }
        catch
        {
            opening.ContinueWith(static t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            throw;
        }
        using var _ = window;
        using var preferences = opening.GetAwaiter().GetResult();
        var fonts = fontsLoading.GetAwaiter().GetResult();
        using var renderer = new RaylibRenderer(fonts, log);
        renderer.VerifyChineseGlyph();
        using IAudioDevice audio = (IAudioDevice?)RaylibAudioDevice.TryOpen(log) ?? new NullAudioDevice();

        var host = new GameHost(new GameHostOptions
        {
            Clock = TimeProvider.System,
            Random = new GameRandom(options.Seed),
            Log = log,
            TextMetrics = renderer,
            AudioDevice = audio,
            ClipDecoder = RaylibClipDecoder.Instance,
            Clipboard = new RaylibClipboard(),
            Files = files,
        });
        var run = BuildScene(options, host, files, preferences, log);

        var input = new RaylibInput();
        bool shotRequested = false;
        bool? shotWritten = null;
        renderer.ScreenshotTaken += (_, ok) => shotWritten = ok;

        while (!stop.Requested && !window.ShouldClose)
        {
            // A long stall (window dragged, machine busy) must not fling tweens and steps ahead.
            run.Stats?.Mark();
            float dt = Math.Clamp(window.FrameTime, 0f, 0.1f);
            input.Poll(host.Input, window.Letterbox);
            host.Frame(dt);
            double t = host.Time.UnscaledTime;
            if (options.ScreenshotPath is { } shot && !shotRequested && t >= options.ScreenshotAt - 1e-9)
            {
                renderer.RequestScreenshot(shot);
                shotRequested = true;
            }
            host.Draw(renderer);
            if (options.FrameStats && host.Time.FrameCount == 1) log.Info($"{GameRun.FirstFrameLine} {GameRun.SinceProcessStart():0} ms after the process started");
            run.AfterFrame(host);

            bool shotPending = options.ScreenshotPath is not null && shotWritten is null;
            if (options.QuitAfter is double q ? t >= q - 1e-9 && !shotPending : shotWritten is not null) break;
            if (run.Player is { Finished: true } && !shotPending) break;
        }
        log.Info($"SongGuess quits after {host.Time.UnscaledTime:0.##} s ({host.Time.FrameCount} frames)");
        int code = run.End();
        return shotWritten == false ? 1 : code;
    }

    /// <summary>The game (or a demonstration scene), with the unattended player when asked for.</summary>
    static GameRun BuildScene(CommandLine options, GameHost host, FileRoots files, IPreferences preferences, Logger log)
    {
        if (options.Scene is { } scene)
        {
            Platform.DemoScenes.Build(scene, host, files, preferences, log);
            return new GameRun(null, log, options.FrameStats);
        }
        Platform.DesktopPlatform.Install(files, preferences, log, host);
        // The platform has just read the packaged settings; the server choice uses the same copy.
        if (options.Goto is { } tour) ScreenTour.PrepareData(tour, files);
        var servers = GameServerStart.Start(options, files, log, Game.Platform.PlatformServices.Instance.Settings);
        GameBoot.Start(host, preferences, files, new GameOptions { Offline = options.Offline });
        if (options.Headless) servers?.WaitForLocal();
        if (options.Goto is { } screen) host.Root.Add(new Node(nameof(ScreenTour))).AddComponent(new ScreenTour { Screen = screen });
        var player = options.Autoplay is int levels ? AutoPlayer.Attach(host, levels, (float)options.Accuracy) : null;
        return new GameRun(player, log, options.FrameStats);
    }

    /// <summary>One run of the game: at its end the clip cache is tidied and an unattended run prints its summary.</summary>
    sealed class GameRun(AutoPlayer? player, Logger log, bool printFrameStats)
    {
        public const string FirstClipLine = "First clip playing:";
        public const string FirstFrameLine = "First frame shown:";

        public static double SinceProcessStart()
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
        }
        bool firstClipSeen;

        public AutoPlayer? Player => player;

        /// <summary>Each frame's cost, kept for --frame-stats and for the unattended player's summary.</summary>
        public FrameStats? Stats { get; } = printFrameStats || player is not null ? new FrameStats() : null;

        /// <summary>Notes once how long the player waited for the first level's clip (the start-up figure).</summary>
        public void AfterFrame(GameHost host)
        {
            if (firstClipSeen || SongGuess.Game.Song.SongManager.Instance is not { } songs || !songs.audio.IsPlaying) return;
            firstClipSeen = true;
            double ms = SinceProcessStart();
            log.Info($"{FirstClipLine} {ms:0} ms after the process started, {host.Time.UnscaledTime:0.##} s of game time");
        }

        public int End()
        {
            var frames = Stats?.Report();
            if (printFrameStats && frames is not null) log.Info(frames.Line);
            GameServerStart.StopCurrent();
            if (SongGuess.Game.Song.SongDataManager.IsInstantiated())
            {
                try { SongGuess.Game.Song.SongDataManager.Instance.SyncCheckLocal().Wait(TimeSpan.FromSeconds(5)); }
                catch (AggregateException e) { log.Warning("Clip cache clean-up at exit failed: " + e.InnerException?.Message); }
            }
            if (player is null) return 0;
            var summary = player.Summary() with { FrameStats = frames };
            Console.Out.WriteLine(summary.ToJson());
            Console.Out.Flush();
            return player.Finished && player.StopReason is null ? 0 : 3;
        }
    }

    /// <summary>Ctrl+C asks the loop to finish its frame and close down cleanly.</summary>
    sealed class StopSignal : IDisposable
    {
        volatile bool requested;
        public StopSignal() => Console.CancelKeyPress += OnCancel;
        public bool Requested => requested;

        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            requested = true;
        }

        public void Dispose() => Console.CancelKeyPress -= OnCancel;
    }
}
