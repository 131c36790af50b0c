using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;

namespace SongGuess.Engine.Tweens;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A value animated over time. Tweens are data advanced by the frame loop; a step can yield
/// one (or <see cref="WaitForCompletion"/>) to wait until it finishes or is killed.
/// </summary>
public abstract class Tween : IAwaitable
{
    Action? onComplete, onKill, onStart;
    Action<float>? onUpdate;
    bool started;
    internal TweenRunner? Runner;

    public object? Target { get; private set; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public AnimationCurve? Curve { get; private set; }
    /// <summary>Number of plays; -1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool Unscaled { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsKilled { get; private set; }
    public bool IsFinished { get; private set; }
    /// <summary>Finished or killed: nothing more will happen.</summary>
    public bool IsCompleted => IsFinished || IsKilled;
    public float Elapsed { get; private set; }

    /// <summary>Total length including the delay; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public Tween SetEase(Ease ease) { Ease = ease; Curve = null; return this; }
    public Tween SetEase(AnimationCurve curve) { Curve = curve; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    /// <summary>Runs on unscaled time (keeps moving while the game is paused).</summary>
    public Tween SetUpdate(bool unscaled) { Unscaled = unscaled; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnComplete(Action action) { onComplete += action; return this; }
    public Tween OnKill(Action action) { onKill += action; return this; }
    public Tween OnStart(Action action) { onStart += action; return this; }
    public Tween OnUpdate(Action<float> action) { onUpdate += action; return this; }
    public Tween Pause() { IsPlaying = false; return this; }
    public Tween Play() { IsPlaying = true; return this; }

    /// <summary>The tween itself: yield it from a step to wait for its end.</summary>
    public IAwaitable WaitForCompletion() => this;

    /// <summary>Stops the tween where it is, or at its end values with <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (IsCompleted) return;
        if (complete)
        {
            Complete();
            return;
        }
        IsKilled = true;
        Runner?.Remove(this);
        SafeInvoke(onKill);
    }

    /// <summary>Jumps to the end values and fires the completion callback (endless loops end at their first loop's end).</summary>
    public void Complete()
    {
        if (IsCompleted) return;
        EnsureStarted();
        Apply(Loops < 0 ? 1f : EndFraction());
        Finish();
    }

    float EndFraction() => LoopType == LoopType.Yoyo && Loops % 2 == 0 ? 0f : 1f;

    internal void Advance(float dt)
    {
        if (!IsPlaying || IsCompleted) return;
        Goto(Elapsed + dt);
    }

    /// <summary>Sets the tween to an absolute time in its timeline (delay and loops included).</summary>
    internal void Goto(float time)
    {
        Elapsed = time;
        if (time < Delay) return;
        EnsureStarted();
        float local = time - Delay;
        if (Loops >= 0 && local >= Duration * Loops)
        {
            Apply(EndFraction());
            Finish();
            return;
        }
        float fraction;
        if (Duration <= 0f) fraction = 1f;
        else
        {
            int loop = (int)(local / Duration);
            fraction = (local - loop * Duration) / Duration;
            if (LoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        }
        Apply(fraction);
    }

    void EnsureStarted()
    {
        if (started) return;
        started = true;
        CaptureStart();
        SafeInvoke(onStart);
    }

    void Apply(float fraction)
    {
        float eased = Curve?.Evaluate(fraction) ?? Easing.Evaluate(Ease, fraction);
        try
        {
            ApplyEased(eased, fraction);
            onUpdate?.Invoke(eased);
        }
        catch (Exception e)
        {
            (Runner?.Log ?? Logger.Null).Error($"Tween on {Target} failed and was killed: {e.Message}");
            IsKilled = true;
            Runner?.Remove(this);
        }
    }

    void Finish()
    {
        if (IsCompleted) return;
        IsFinished = true;
        Runner?.Remove(this);
        SafeInvoke(onComplete);
    }

    void SafeInvoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { (Runner?.Log ?? Logger.Null).Error($"Tween callback on {Target} failed: {e}"); }
    }

    /// <summary>Reads the starting values, the first time the tween moves.</summary>
    protected abstract void CaptureStart();
    /// <summary>Applies the eased progress (may overshoot 0..1 with back and elastic eases).</summary>
    protected abstract void ApplyEased(float eased, float linear);
}

/// <summary>Tween of any value with a getter, a setter and a blend.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    readonly T end;
    T start = default!;
    readonly bool fromSet;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.lerp = lerp;
        Duration = Math.Max(0, duration);
    }

    ValueTween(Func<T> getter, Action<T> setter, T from, T end, float duration, Func<T, T, float, T> lerp)
        : this(getter, setter, end, duration, lerp)
    {
        start = from;
        fromSet = true;
    }

    /// <summary>A tween with a fixed start value instead of the value found when it starts.</summary>
    public static ValueTween<T> FromTo(Func<T> getter, Action<T> setter, T from, T to, float duration, Func<T, T, float, T> lerp) =>
        new(getter, setter, from, to, duration, lerp);

    protected override void CaptureStart()
    {
        if (!fromSet) start = getter();
    }

    protected override void ApplyEased(float eased, float linear) => setter(lerp(start, end, eased));
}

/// <summary>Calls its action once, when reached.</summary>
sealed class CallbackTween(Action action) : Tween
{
    protected override void CaptureStart() { }
    protected override void ApplyEased(float eased, float linear)
    {
        if (linear >= 1f) action();
    }
}

/// <summary>Tweens laid out on one timeline: appended one after another, or joined to run together.</summary>
public sealed class Sequence : Tween
{
    readonly List<(float At, Tween Tween)> items = new();
    float lastStart;

    public Sequence() => SetEase(Ease.Linear);

    public Sequence Append(Tween tween)
    {
        Detach(tween);
        lastStart = Duration;
        items.Add((lastStart, tween));
        Duration = Math.Max(Duration, lastStart + tween.FullDuration);
        return this;
    }

    /// <summary>Runs with the previously appended tween.</summary>
    public Sequence Join(Tween tween)
    {
        Detach(tween);
        items.Add((lastStart, tween));
        Duration = Math.Max(Duration, lastStart + tween.FullDuration);
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        Detach(tween);
        items.Add((at, tween));
        Duration = Math.Max(Duration, at + tween.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastStart = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action action) => Append(new CallbackTween(action));

    static void Detach(Tween tween)
    {
        if (float.IsInfinity(tween.FullDuration))
            throw new ArgumentException("an endless tween cannot sit inside a sequence");
        tween.Runner?.Remove(tween);
        tween.Runner = null;
    }

    protected override void CaptureStart() { }

    protected override void ApplyEased(float eased, float linear)
    {
        float t = linear * Duration;
        foreach (var (at, tween) in items)
        {
            if (t < at && !(tween.Elapsed > 0)) continue;
            float local = Math.Clamp(t - at, 0, tween.FullDuration);
            if (tween.IsCompleted && local >= tween.FullDuration) continue;
            tween.Goto(local);
        }
    }
}

/// <summary>Advances every live tween once per frame.</summary>
public sealed class TweenRunner
{
    readonly List<Tween> tweens = new();
    readonly List<Tween> pending = new();
    bool ticking;

    public TweenRunner(Logger? log = null) => Log = log ?? Logger.Null;

    internal Logger Log { get; }

    public int Count => tweens.Count + pending.Count;

    public T Add<T>(T tween) where T : Tween
    {
        if (tween.Runner == this || tween.IsCompleted) return tween;
        tween.Runner = this;
        (ticking ? pending : tweens).Add(tween);
        return tween;
    }

    internal void Remove(Tween tween)
    {
        if (tween.Runner != this) return;
        tween.Runner = null;
        if (!ticking) { tweens.Remove(tween); pending.Remove(tween); }
    }

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, setter, end, duration, Lerp.Float));

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every tween whose target is <paramref name="target"/>.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in tweens.ToArray())
            if (ReferenceEquals(t.Target, target) && !t.IsCompleted) { t.Kill(complete); n++; }
        foreach (var t in pending.ToArray())
            if (ReferenceEquals(t.Target, target) && !t.IsCompleted) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>
    /// Whether a tween that will end is running, on <paramref name="target"/> or (when null) on
    /// anything: endless loops such as a turning light never settle and do not count.
    /// </summary>
    public bool IsAnimating(object? target = null)
    {
        foreach (var t in tweens) if (Animates(t, target)) return true;
        foreach (var t in pending) if (Animates(t, target)) return true;
        return false;
    }

    static bool Animates(Tween t, object? target) =>
        !t.IsCompleted && !float.IsInfinity(t.FullDuration) && (target is null || ReferenceEquals(t.Target, target));

    public bool IsTweening(object target)
    {
        foreach (var t in tweens) if (ReferenceEquals(t.Target, target) && !t.IsCompleted) return true;
        foreach (var t in pending) if (ReferenceEquals(t.Target, target) && !t.IsCompleted) return true;
        return false;
    }

    internal void Tick(float scaledDt, float unscaledDt)
    {
        ticking = true;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.Runner != this) continue;
            t.Advance(t.Unscaled ? unscaledDt : scaledDt);
        }
        ticking = false;
        int keep = 0;
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].Runner == this) tweens[keep++] = tweens[i];
        tweens.RemoveRange(keep, tweens.Count - keep);
        if (pending.Count > 0)
        {
            foreach (var p in pending) if (p.Runner == this) tweens.Add(p);
            pending.Clear();
        }
    }
}

public static class Lerp
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<System.Numerics.Vector2, System.Numerics.Vector2, float, System.Numerics.Vector2> Vector =
        static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Rendering.Color, Rendering.Color, float, Rendering.Color> Color = static (a, b, t) =>
    {
        static byte C(byte x, byte y, float t) => (byte)Math.Clamp(x + (y - x) * t + 0.5f, 0, 255);
        return new Rendering.Color(C(a.R, b.R, t), C(a.G, b.G, t), C(a.B, b.B, t), C(a.A, b.A, t));
    };
}
