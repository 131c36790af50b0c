using System.Collections.Concurrent;

namespace SongGuess.Game.Platform;

/// <summary>
/// Where the class-wide instances of the singleton bases live. The game runs in the process-wide
/// scope; a test opens its own with <see cref="Begin"/> so that instances made in one test are
/// never seen by another, even when tests run in parallel (the scope follows the async flow).
/// A test process calls <see cref="ForbidProcessScope"/> once: from then on a look-up made outside
/// any scope a test opened throws instead of quietly sharing the process's instances.
/// </summary>
public sealed class SingletonScope : IDisposable
{
    static readonly SingletonScope process = new(null);
    static readonly AsyncLocal<SingletonScope?> current = new();

    readonly ConcurrentDictionary<Type, object> instances = new();
    readonly object createGate = new();
    readonly SingletonScope? previous;
    bool disposed;

    static volatile bool processScopeForbidden;

    SingletonScope(SingletonScope? previous) => this.previous = previous;

    /// <summary>The scope the calling code runs in.</summary>
    public static SingletonScope Current => current.Value ?? Process();

    /// <summary>Whether the calling code runs in the process-wide scope (the game itself, not a test's scope).</summary>
    public static bool InProcessScope => current.Value is null;

    /// <summary>
    /// From now on, in this process, a look-up outside an opened scope fails loudly. Test
    /// assemblies call it as they load: code that escaped its test's scope (a thread started
    /// without the test's flow, a static reached before the scope opened) is a fault to see.
    /// </summary>
    public static void ForbidProcessScope() => processScopeForbidden = true;

    static SingletonScope Process() => processScopeForbidden
        ? throw new InvalidOperationException("a singleton was looked up outside any scope: open one with SingletonScope.Begin() (tests do so through TestGame or their fixture)")
        : process;

    /// <summary>
    /// Opens a fresh, empty scope for the current flow of execution; disposing it drops every
    /// instance made inside and returns to the scope that was current before.
    /// </summary>
    public static SingletonScope Begin()
    {
        var scope = new SingletonScope(current.Value);
        current.Value = scope;
        return scope;
    }

    /// <summary>Forgets every instance of this scope (tests; the process scope lives to the end otherwise).</summary>
    public void Clear() => instances.Clear();

    public bool TryGet<T>(out T instance) where T : class
    {
        if (instances.TryGetValue(typeof(T), out var o))
        {
            instance = (T)o;
            return true;
        }
        instance = null!;
        return false;
    }

    public T? Get<T>() where T : class => instances.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public void Set<T>(T instance) where T : class => instances[typeof(T)] = instance;

    public void Remove<T>() where T : class => instances.TryRemove(typeof(T), out _);

    /// <summary>Removes the instance only when it is still the given one.</summary>
    public bool Remove<T>(T instance) where T : class =>
        instances.TryRemove(new KeyValuePair<Type, object>(typeof(T), instance));

    /// <summary>The kept instance, or the one <paramref name="create"/> makes, made once even under races.</summary>
    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        if (instances.TryGetValue(typeof(T), out var o)) return (T)o;
        lock (createGate)
        {
            if (instances.TryGetValue(typeof(T), out o)) return (T)o;
            var made = create();
            instances[typeof(T)] = made;
            return made;
        }
    }

    public void Dispose()
    {
        if (disposed || ReferenceEquals(this, process)) return;
        disposed = true;
        instances.Clear();
        if (ReferenceEquals(current.Value, this)) current.Value = previous;
    }
}
