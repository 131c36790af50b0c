using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Engine.UI;

namespace SongGuess.TestSupport;

/// <summary>
/// Drives a headless host the way a player would: clicks land through hit-testing on what is
/// really on screen, frames run at a fixed 1/60 s, and the fake wall clock moves with them.
/// An error-level log line nobody expected fails the scenario.
/// </summary>
public sealed class GameDriver : IDisposable
{
    readonly List<string> expectedErrors = new();
    readonly string dataDir;
    readonly bool ownsDataDir;

    public GameDriver(int seed = 1, DateTimeOffset? start = null, TimeZoneInfo? zone = null, string? dataDirectory = null, IPreferences? preferences = null)
    {
        Clock = new FakeTimeProvider(start ?? new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero));
        Clock.SetLocalTimeZone(zone ?? TimeZoneInfo.Utc);
        ownsDataDir = dataDirectory == null;
        dataDir = dataDirectory ?? Path.Combine(Path.GetTempPath(), "songguess-test-" + Guid.NewGuid().ToString("N"));
        Files = new FileRoots(AppContext.BaseDirectory, dataDir);
        Log = new MemoryLogSink();
        Logger = new Logger(Log);
        Random = new GameRandom(seed);
        Prefs = preferences ?? new MemoryPreferences();
        Clipboard = new MemoryClipboard();
        Host = new GameHost(new GameHostOptions
        {
            Clock = Clock,
            Random = Random,
            Log = Logger,
            Files = Files,
            Clipboard = Clipboard,
        });
    }

    public FakeTimeProvider Clock { get; }
    public GameHost Host { get; }
    public MemoryLogSink Log { get; }
    public Logger Logger { get; }
    public GameRandom Random { get; }
    public IPreferences Prefs { get; }
    public FileRoots Files { get; }
    public MemoryClipboard Clipboard { get; }
    public float FrameSeconds { get; set; } = 1f / 60f;
    public Node Root => Host.Root;

    public void RunFrames(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
            Host.Frame(FrameSeconds);
        }
    }

    /// <summary>Runs frames covering this many seconds of game and wall-clock time.</summary>
    public void Advance(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameSeconds - 1e-6));

    /// <summary>Moves the wall clock without running frames (the app was closed meanwhile).</summary>
    public void AdvanceClockOnly(TimeSpan span) => Clock.Advance(span);

    /// <summary>Runs frames until the condition holds; fails with a clear message after maxSeconds of game time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 10, string? what = null)
    {
        int max = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return;
            RunFrames(1);
        }
        if (condition()) return;
        throw DidNotHappen(what, $"{maxSeconds} s of game time");
    }

    /// <summary>Runs frames until no animation that ends is running (endless loops do not count).</summary>
    public void UntilIdle(double maxSeconds = 10) =>
        RunUntil(() => !Host.Tweens.IsAnimating(), maxSeconds, "every animation settling");

    /// <summary>
    /// Runs frames until an active <typeparamref name="T"/> is on screen with its own animations
    /// (its node, the nodes above it and below it) settled, and returns it.
    /// </summary>
    public T UntilShown<T>(double maxSeconds = 10) where T : Component
    {
        T? shown = null;
        RunUntil(() => (shown = ShownSettled<T>()) != null, maxSeconds, typeof(T).Name + " shown and settled");
        return shown!;
    }

    T? ShownSettled<T>() where T : Component
    {
        var found = Root.GetComponentsInChildren<T>().FirstOrDefault(c => c.Node.ActiveInHierarchy);
        if (found == null) return null;
        return IsSettled(found.Node) ? found : null;
    }

    /// <summary>Whether nothing on the node's branch (itself, above it, below it) is still moving.</summary>
    public bool IsSettled(Node node)
    {
        for (var n = node; n != null; n = n.Parent) if (Host.Tweens.IsAnimating(n)) return false;
        foreach (var d in node.Descendants()) if (Host.Tweens.IsAnimating(d)) return false;
        foreach (var g in node.GetComponentsInChildren<Graphic>()) if (Host.Tweens.IsAnimating(g)) return false;
        return true;
    }

    /// <summary>Runs frames (real time passing too) until a task finishes: for work that waits on a real server.</summary>
    public void RunUntilReal(Func<bool> condition, double maxRealSeconds = 10, string? what = null)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < maxRealSeconds)
        {
            if (condition()) return;
            RunFrames(1);
            Thread.Sleep(1);
        }
        if (condition()) return;
        throw DidNotHappen(what, $"{maxRealSeconds} s");
    }

    TimeoutException DidNotHappen(string? what, string within) =>
        new($"{what ?? "condition"} did not happen within {within}. Last log lines (a line that repeats is shown once):\n" + string.Join("\n", LastDistinct(Log.Messages().ToList(), 30)));

    // The frame loop logs the same few lines over and over while it waits; what led up to the wait is further back.
    static IEnumerable<string> LastDistinct(IReadOnlyList<string> lines, int count)
    {
        var seen = new HashSet<string>();
        var kept = new List<string>();
        for (int i = lines.Count - 1; i >= 0 && kept.Count < count; i--)
            if (seen.Add(lines[i])) kept.Add(lines[i]);
        kept.Reverse();
        return kept;
    }

    /// <summary>An active node by name (anywhere) or by path from the root.</summary>
    public Node? TryFind(string nameOrPath)
    {
        if (nameOrPath.Contains('/')) return Root.Find(nameOrPath) is { ActiveInHierarchy: true } n ? n : null;
        return FindActive(Root, nameOrPath);
    }

    static Node? FindActive(Node node, string name)
    {
        foreach (var c in node.Children)
        {
            if (!c.ActiveSelf) continue;
            if (c.Name == name) return c;
            var d = FindActive(c, name);
            if (d != null) return d;
        }
        return null;
    }

    public Node Find(string nameOrPath) =>
        TryFind(nameOrPath) ?? throw new InvalidOperationException($"no active node named {nameOrPath} on screen. Shown: {DescribeScreen()}");

    public bool IsShown(string nameOrPath) => TryFind(nameOrPath) != null;

    /// <summary>The plain text of a label (or of the label inside a button).</summary>
    public string Text(string nameOrPath)
    {
        var n = Find(nameOrPath);
        var t = n.GetComponent<Text>() ?? n.GetComponentsInChildren<Text>().FirstOrDefault()
            ?? throw new InvalidOperationException($"{nameOrPath} has no text");
        return t.PlainText;
    }

    /// <summary>
    /// Presses and releases the pointer over the node's centre, then runs a frame. Fails when
    /// something else would get the click (the node is covered, hidden or not clickable).
    /// </summary>
    public void Click(string nameOrPath) => Click(Find(nameOrPath));

    public void Click(Node node)
    {
        var p = node.WorldCenter;
        var hit = Host.HitTest(p);
        if (hit == null || (hit != node && !IsUnder(hit, node)))
            throw new InvalidOperationException($"a click on {node.PathFromRoot} at {p} would land on {hit?.PathFromRoot ?? "nothing"}");
        ClickAt(p);
    }

    public void ClickAt(Vector2 designPoint)
    {
        Host.Input.Pointer(PointerKind.Down, designPoint);
        Host.Input.Pointer(PointerKind.Up, designPoint);
        RunFrames(1);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Host.Input.Pointer(PointerKind.Down, from);
        RunFrames(1);
        for (int i = 1; i <= steps; i++)
        {
            Host.Input.Pointer(PointerKind.Move, Vector2.Lerp(from, to, i / (float)steps));
            RunFrames(1);
        }
        Host.Input.Pointer(PointerKind.Up, to);
        RunFrames(1);
    }

    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes()) Host.Input.Char(rune.Value);
        RunFrames(1);
    }

    public void Key(KeyCode key, KeyModifiers mods = KeyModifiers.None)
    {
        Host.Input.Key(key, true, mods);
        Host.Input.Key(key, false, mods);
        RunFrames(1);
    }

    static bool IsUnder(Node n, Node ancestor)
    {
        for (var p = n.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>Names of the active top-level screens and windows, for failure messages.</summary>
    public string DescribeScreen()
    {
        var names = new List<string>();
        void Walk(Node n, int depth)
        {
            foreach (var c in n.Children)
            {
                if (!c.ActiveSelf) continue;
                names.Add(c.Name);
                if (depth < 2) Walk(c, depth + 1);
            }
        }
        Walk(Root, 0);
        return string.Join(", ", names);
    }

    /// <summary>An error line containing this text is expected and does not fail the scenario.</summary>
    public void ExpectError(string fragment) => expectedErrors.Add(fragment);

    public IEnumerable<string> UnexpectedErrors() =>
        Log.Messages(LogLevel.Error).Where(m => !expectedErrors.Any(f => m.Contains(f, StringComparison.Ordinal)));

    public void AssertNoUnexpectedErrors()
    {
        var errors = UnexpectedErrors().ToList();
        if (errors.Count > 0) throw ErrorsLogged(errors);
    }

    static InvalidOperationException ErrorsLogged(List<string> errors) =>
        new("unexpected error log lines:\n" + string.Join("\n", errors));

    /// <summary>On by default: disposing the driver fails the test when an unexpected error was logged.</summary>
    public bool FailOnUnexpectedErrors { get; set; } = true;

    bool disposed;

    /// <summary>
    /// Destroys the scene, so every component's OnDestroy runs (subscriptions, frame hooks and
    /// kept singletons let go) before the test's scope closes; a failure there is an error line.
    /// </summary>
    void TearDownScene()
    {
        foreach (var node in Root.Children.Reverse().ToArray())
        {
            if (node.IsDestroyed) continue;
            try { node.Destroy(); }
            catch (Exception e) { Logger.Error($"Tearing down {node.Name} failed: {e}"); }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        TearDownScene();
        var errors = FailOnUnexpectedErrors ? UnexpectedErrors().ToList() : [];
        if (ownsDataDir)
        {
            try { Directory.Delete(dataDir, true); } catch { /* temp folder, best effort */ }
        }
        if (errors.Count > 0) throw ErrorsLogged(errors);
    }
}
