using System.Collections.Concurrent;

namespace SongGuess.Game.Platform;

/// <summary>
/// Where the class-wide instances of the singleton bases live. The game runs in the process-wide
/// scope; a test opens its own with <see cref="Begin"/> so that instances made in one test are
/// never seen by another, even when tests run in parallel (the scope follows the async flow).
/// </summary>
public sealed class SingletonScope : IDisposable
{
    static readonly SingletonScope process = new(null);
    static readonly AsyncLocal<SingletonScope?> current = new();

    readonly ConcurrentDictionary<Type, object> instances = new();
    readonly object createGate = new();
    readonly SingletonScope? previous;
    bool disposed;

    SingletonScope(SingletonScope? previous) => this.previous = previous;

    /// <summary>The scope the calling code runs in.</summary>
    public static SingletonScope Current => current.Value ?? process;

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
