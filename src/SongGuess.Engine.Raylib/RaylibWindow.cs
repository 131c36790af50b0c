using Raylib_cs;
using SongGuess.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace SongGuess.Engine.Raylib;

public sealed class RaylibWindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "SongGuess 猜歌";
    /// <summary>4× multisampling. Off by default: under software GL it costs a third of a frame, and shapes feather their own edges.</summary>
    public bool Msaa { get; init; }
    public bool VSync { get; init; } = true;
    public int TargetFps { get; init; } = 60;
    public bool Hidden { get; init; }
}

/// <summary>The desktop window. raylib keeps one window per process, on the thread that opened it.</summary>
public sealed class RaylibWindow : IDisposable
{
    bool open;

    public RaylibWindow(RaylibWindowOptions options, Logger log)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is there a display? try xvfb-run)");
        open = true;
        RL.SetWindowMinSize(180, 320);
        // Escape and the function keys belong to the game, not to raylib's shortcuts.
        RL.SetExitKey(KeyboardKey.Null);
        if (options.TargetFps > 0) RL.SetTargetFPS(options.TargetFps);
        log.Info($"Window: {RL.GetRenderWidth()}x{RL.GetRenderHeight()}, msaa {(options.Msaa ? "on" : "off")}");
    }

    public bool ShouldClose => RL.WindowShouldClose();
    public int Width => RL.GetRenderWidth();
    public int Height => RL.GetRenderHeight();
    public Letterbox Letterbox => Letterbox.For(Width, Height);
    /// <summary>Real seconds the last frame took.</summary>
    public float FrameTime => RL.GetFrameTime();

    public void Dispose()
    {
        if (!open) return;
        open = false;
        RL.CloseWindow();
    }
}
