using SongGuess.Engine.Core;

namespace SongGuess.Game.UIFramework;

/// <summary>A handle that undoes one subscription.</summary>
public interface IRelease
{
    void Release();
}

/// <summary>
/// The handler list shared by every event arity. The list is replaced, never changed in place,
/// so a broadcast walks the list it started with and adding or removing during a broadcast
/// shows from the next one.
/// </summary>
public abstract class FEventRegisterBase
{
    readonly object gate = new();
    Delegate[]? _delegate;

    /// <summary>Number of handlers (a handler added twice counts twice).</summary>
    public int HandlerCount => Volatile.Read(ref _delegate)?.Length ?? 0;

    protected void Add(Delegate? cb)
    {
        if (cb is null) return;
        lock (gate)
        {
            var old = _delegate ?? [];
            var next = new Delegate[old.Length + 1];
            old.CopyTo(next, 0);
            next[^1] = cb;
            Volatile.Write(ref _delegate, next);
        }
    }

    /// <summary>Removes every occurrence of the handler (same target and method).</summary>
    protected void Remove(Delegate? cb)
    {
        if (cb is null) return;
        lock (gate)
        {
            var old = _delegate;
            if (old is null || Array.IndexOf(old, cb) < 0) return;
            var next = Array.FindAll(old, d => !d.Equals(cb));
            Volatile.Write(ref _delegate, next.Length == 0 ? null : next);
        }
    }

    protected IRelease SubscribeCore(Delegate cb)
    {
        Add(cb);
        return new HandlerRemover(this, cb);
    }

    /// <summary>
    /// Calls every handler with the arguments. A handler that throws is logged and the rest
    /// still run: a stale handler of a closed window must not silence everyone after it.
    /// </summary>
    protected void Dispatch<TArgs>(TArgs args, Action<Delegate, TArgs> invoke)
    {
        if (Volatile.Read(ref _delegate) is null) return;
        if (FrameThread.Current is { IsCurrent: false } frame)
        {
            // Handlers touch screens, which only the frame thread may do.
            UIFrameworkContext.Log.Warning($"Event {GetType().Name} broadcast off the frame thread; delivered on the next frame");
            PostToFrame(frame, args, invoke);
            return;
        }
        Run(args, invoke);
    }

    // Apart from Dispatch: a lambda there capturing its arguments would make every broadcast allocate its closure.
    void PostToFrame<TArgs>(FrameThread frame, TArgs args, Action<Delegate, TArgs> invoke) =>
        frame.Host.Post(() => Run(args, invoke));

    void Run<TArgs>(TArgs args, Action<Delegate, TArgs> invoke)
    {
        var handlers = Volatile.Read(ref _delegate);
        if (handlers is null) return;
        for (int i = 0; i < handlers.Length; i++)
        {
            try { invoke(handlers[i], args); }
            catch (Exception e)
            {
                var m = handlers[i].Method;
                UIFrameworkContext.Log.Error($"Event handler {m.DeclaringType?.Name}.{m.Name} failed: {e}");
            }
        }
    }

    sealed class HandlerRemover(FEventRegisterBase source, Delegate value) : IRelease
    {
        readonly FEventRegisterBase _soruce = source;
        readonly Delegate _value = value;

        public void Release() => _soruce.Remove(_value);
    }
}

/// <summary>The subscriber's side of an event without arguments.</summary>
public class FEventRegister : FEventRegisterBase
{
    public void AddEventHandler(Action cb) => Add(cb);
    public void RemoveEventHandler(Action cb) => Remove(cb);
    public IRelease Subscribe(Action cb) => SubscribeCore(cb);
    protected void _BroadCastEvent() => Dispatch(0, static (h, _) => ((Action)h)());
}

public class FEventRegister<T1> : FEventRegisterBase
{
    public void AddEventHandler(Action<T1> cb) => Add(cb);
    public void RemoveEventHandler(Action<T1> cb) => Remove(cb);
    public IRelease Subscribe(Action<T1> cb) => SubscribeCore(cb);
    protected void _BroadCastEvent(T1 arg1) => Dispatch(arg1, static (h, a) => ((Action<T1>)h)(a));
}

public class FEventRegister<T1, T2> : FEventRegisterBase
{
    public void AddEventHandler(Action<T1, T2> cb) => Add(cb);
    public void RemoveEventHandler(Action<T1, T2> cb) => Remove(cb);
    public IRelease Subscribe(Action<T1, T2> cb) => SubscribeCore(cb);
    protected void _BroadCastEvent(T1 arg1, T2 arg2) =>
        Dispatch((arg1, arg2), static (h, a) => ((Action<T1, T2>)h)(a.arg1, a.arg2));
}

public class FEventRegister<T1, T2, T3> : FEventRegisterBase
{
    public void AddEventHandler(Action<T1, T2, T3> cb) => Add(cb);
    public void RemoveEventHandler(Action<T1, T2, T3> cb) => Remove(cb);
    public IRelease Subscribe(Action<T1, T2, T3> cb) => SubscribeCore(cb);
    protected void _BroadCastEvent(T1 arg1, T2 arg2, T3 arg3) =>
        Dispatch((arg1, arg2, arg3), static (h, a) => ((Action<T1, T2, T3>)h)(a.arg1, a.arg2, a.arg3));
}

public class FEventRegister<T1, T2, T3, T4> : FEventRegisterBase
{
    public void AddEventHandler(Action<T1, T2, T3, T4> cb) => Add(cb);
    public void RemoveEventHandler(Action<T1, T2, T3, T4> cb) => Remove(cb);
    public IRelease Subscribe(Action<T1, T2, T3, T4> cb) => SubscribeCore(cb);
    protected void _BroadCastEvent(T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        Dispatch((arg1, arg2, arg3, arg4), static (h, a) => ((Action<T1, T2, T3, T4>)h)(a.arg1, a.arg2, a.arg3, a.arg4));
}

/// <summary>The owner's side: the same event with a public broadcast.</summary>
public class FEvent : FEventRegister
{
    public void BroadCastEvent() => _BroadCastEvent();
}

public class FEvent<T1> : FEventRegister<T1>
{
    public void BroadCastEvent(T1 arg1) => _BroadCastEvent(arg1);
}

public class FEvent<T1, T2> : FEventRegister<T1, T2>
{
    public void BroadCastEvent(T1 arg1, T2 arg2) => _BroadCastEvent(arg1, arg2);
}

public class FEvent<T1, T2, T3> : FEventRegister<T1, T2, T3>
{
    public void BroadCastEvent(T1 arg1, T2 arg2, T3 arg3) => _BroadCastEvent(arg1, arg2, arg3);
}

public class FEvent<T1, T2, T3, T4> : FEventRegister<T1, T2, T3, T4>
{
    public void BroadCastEvent(T1 arg1, T2 arg2, T3 arg3, T4 arg4) => _BroadCastEvent(arg1, arg2, arg3, arg4);
}

/// <summary>
/// A component that owns subscriptions and releases them all when it is destroyed, so a closed
/// window never hears another broadcast.
/// </summary>
public abstract class UIFEventAutoRelease : Component
{
    public readonly List<IRelease> releaseIDList = new();

    public void AutoRelease(IRelease release)
    {
        ArgumentNullException.ThrowIfNull(release);
        // Late subscriptions of a control that is already gone would never be released.
        if (IsDestroyed) { release.Release(); return; }
        releaseIDList.Add(release);
    }

    /// <summary>Subscribes for as long as this component lives.</summary>
    public void Listen(FEventRegister evt, Action cb) => AutoRelease(evt.Subscribe(cb));
    public void Listen<T1>(FEventRegister<T1> evt, Action<T1> cb) => AutoRelease(evt.Subscribe(cb));
    public void Listen<T1, T2>(FEventRegister<T1, T2> evt, Action<T1, T2> cb) => AutoRelease(evt.Subscribe(cb));
    public void Listen<T1, T2, T3>(FEventRegister<T1, T2, T3> evt, Action<T1, T2, T3> cb) => AutoRelease(evt.Subscribe(cb));
    public void Listen<T1, T2, T3, T4>(FEventRegister<T1, T2, T3, T4> evt, Action<T1, T2, T3, T4> cb) => AutoRelease(evt.Subscribe(cb));

    void RemoveAllListener()
    {
        foreach (var release in releaseIDList)
        {
            try { release.Release(); }
            catch (Exception e) { UIFrameworkContext.Log.Error($"{GetType().Name}: releasing a subscription failed: {e.Message}"); }
        }
        releaseIDList.Clear();
    }

    protected sealed override void OnDestroy()
    {
        RemoveAllListener();
        OnDestroyed();
    }

    /// <summary>Runs after the subscriptions were released.</summary>
    protected virtual void OnDestroyed() { }
}
