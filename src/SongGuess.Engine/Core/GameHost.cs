using System.Numerics;
using SongGuess.Engine.Audio;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Storage;
using SongGuess.Engine.Tweens;

namespace SongGuess.Engine.Core;

public sealed class GameHostOptions
{
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public GameRandom Random { get; set; } = new();
    public Logger Log { get; set; } = Logger.Null;
    public ITextMetrics TextMetrics { get; set; } = ApproxTextMetrics.Instance;
    public IAudioDevice? AudioDevice { get; set; }
    /// <summary>A platform decoder tried before our own for clip files (the desktop's native one); null: ours only.</summary>
    public IClipDecoder? ClipDecoder { get; set; }
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public FileRoots? Files { get; set; }
    public Color ClearColor { get; set; } = new(24, 18, 40);
}

/// <summary>
/// Runs the game one frame at a time: input, timed steps, component updates, tweens, the
/// frame callbacks (dispatcher queues, network clients), the audio pump, and then drawing.
/// The headless host is this with a fixed dt and no renderer.
/// </summary>
public sealed class GameHost
{
    readonly List<Action<float>> frameCallbacks = new();
    readonly List<Component> updateList = new();
    readonly Queue<Action> mainThreadQueue = new();
    readonly Queue<Action> drained = new();
    readonly PointerRouter pointer;
    readonly DrawContext drawContext;

    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        Clock = options.Clock;
        Random = options.Random;
        Log = options.Log;
        TextMetrics = options.TextMetrics;
        AudioDevice = options.AudioDevice ?? new NullAudioDevice();
        ClipDecoder = options.ClipDecoder;
        Audio = new AudioMixer(AudioDevice.SampleRate);
        Clipboard = options.Clipboard;
        Files = options.Files;
        ClearColor = options.ClearColor;
        Time = new FrameTime();
        Scheduler = new StepScheduler(Time, Log);
        Tweens = new TweenRunner(Log);
        Root = new Node("Root", Design.Width, Design.Height) { Pivot = Vector2.Zero, hostOfRoot = this };
        pointer = new PointerRouter(this);
        drawContext = new DrawContext(this);
    }

    public TimeProvider Clock { get; }
    public GameRandom Random { get; }
    public Logger Log { get; }
    public ITextMetrics TextMetrics { get; set; }
    /// <summary>The sound output; the null device when the machine has none.</summary>
    public IAudioDevice AudioDevice { get; }
    public IClipDecoder? ClipDecoder { get; }
    /// <summary>Every audio source of the game plays through this mixer.</summary>
    public AudioMixer Audio { get; }
    public IClipboard Clipboard { get; }
    public FileRoots? Files { get; }
    public Color ClearColor { get; set; }
    public FrameTime Time { get; }
    public StepScheduler Scheduler { get; }
    public TweenRunner Tweens { get; }
    public InputQueue Input { get; } = new();
    /// <summary>The 720×1280 design-space root; its origin is the top-left corner.</summary>
    public Node Root { get; }
    public IKeyboardFocus? KeyboardFocus { get; private set; }

    /// <summary>Raised when the window regains the focus (the app comes back to the foreground).</summary>
    public event Action? Foreground;
    /// <summary>Raised when the window loses the focus.</summary>
    public event Action? Background;
    /// <summary>Raised for every press anywhere on screen, before it reaches what it landed on.</summary>
    public event Action<Vector2>? PointerPressed;

    /// <summary>A key went down while no text field has the keyboard.</summary>
    public event Action<KeyCode, KeyModifiers>? KeyPressed;
    /// <summary>Raised when a player's click lands on a usable button, after the button has acted.</summary>
    public event Action<Node>? ButtonClicked;

    internal void RaiseButtonClicked(Node button)
    {
        try { ButtonClicked?.Invoke(button); }
        catch (Exception e) { Log.Error("Button click listener failed: " + e); }
    }

    /// <summary>Runs <paramref name="callback"/> once per frame after the tweens, with the scaled dt.</summary>
    public IDisposable OnFrame(Action<float> callback)
    {
        frameCallbacks.Add(callback);
        return new Subscription(() => frameCallbacks.Remove(callback));
    }

    /// <summary>Queues work for the main thread; safe from any thread. Runs in the next frame.</summary>
    public void Post(Action action)
    {
        lock (mainThreadQueue) mainThreadQueue.Enqueue(action);
    }

    /// <summary>A timed step that belongs to no component and runs until it ends or is stopped.</summary>
    public StepHandle StartStep(System.Collections.IEnumerator step) => Scheduler.Start(step);

    public void SetKeyboardFocus(IKeyboardFocus? focus)
    {
        if (KeyboardFocus == focus) return;
        var old = KeyboardFocus;
        KeyboardFocus = focus;
        old?.OnFocusLost();
    }

    public void Frame(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        Time.Advance(dt);
        if (Clock is GameTimeProvider game) game.Advance(dt);

        ProcessInput();
        Scheduler.Tick();
        UpdateComponents(Time.DeltaTime);
        Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
        for (int i = 0; i < frameCallbacks.Count; i++)
        {
            try { frameCallbacks[i](Time.DeltaTime); }
            catch (Exception e) { Log.Error($"Frame callback failed: {e}"); }
        }
        RunMainThreadQueue();
        try { AudioDevice.Pump(Audio, dt); }
        catch (Exception e) { Log.Error($"Audio device {AudioDevice.Name} failed: {e.Message}"); }
    }

    public void Draw(IRenderer renderer)
    {
        renderer.BeginFrame(ClearColor);
        drawContext.Begin(renderer);
        drawContext.DrawNode(Root, Matrix3x2.Identity, 1f);
        renderer.EndFrame();
    }

    /// <summary>The topmost node under a design-space point that takes pointer input.</summary>
    public Node? HitTest(Vector2 designPoint) => pointer.HitTest(Root, designPoint);

    void ProcessInput()
    {
        while (Input.TryDequeue(out var e))
        {
            try
            {
                switch (e.Kind)
                {
                    case InputKind.Pointer:
                        if (e.Pointer == PointerKind.Down) PointerPressed?.Invoke(e.Position);
                        pointer.Handle(e.Pointer, e.Position);
                        break;
                    case InputKind.Wheel: pointer.Scroll(e.Delta); break;
                    case InputKind.Key:
                        if (!e.Down) break;
                        // A field being typed into takes every key; otherwise keys are shortcuts.
                        if (KeyboardFocus is { } focus) focus.OnKey(e.Key, e.Modifiers);
                        else KeyPressed?.Invoke(e.Key, e.Modifiers);
                        break;
                    case InputKind.Char: KeyboardFocus?.OnChar(e.Codepoint); break;
                    case InputKind.Focus:
                        (e.Down ? Foreground : Background)?.Invoke();
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"Input handler failed: {ex}");
            }
        }
    }

    void UpdateComponents(float dt)
    {
        updateList.Clear();
        Collect(Root);
        for (int i = 0; i < updateList.Count; i++)
        {
            var c = updateList[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            try { c.Tick(this, dt); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on {c.Name} failed in its update: {e}"); }
        }
    }

    void Collect(Node node)
    {
        if (!node.ActiveSelf) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Enabled && (comps[i].WantsUpdate || !comps[i].Started)) updateList.Add(comps[i]);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    void RunMainThreadQueue()
    {
        lock (mainThreadQueue)
        {
            while (mainThreadQueue.Count > 0) drained.Enqueue(mainThreadQueue.Dequeue());
        }
        while (drained.Count > 0)
        {
            var a = drained.Dequeue();
            try { a(); }
            catch (Exception e) { Log.Error($"Main-thread action failed: {e}"); }
        }
    }

    sealed class Subscription(Action dispose) : IDisposable
    {
        Action? dispose = dispose;
        public void Dispose() { dispose?.Invoke(); dispose = null; }
    }
}
