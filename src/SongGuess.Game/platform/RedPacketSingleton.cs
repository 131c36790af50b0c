using System.Reflection;

namespace SongGuess.Game.Platform;

/// <summary>
/// A plain-object singleton: one instance of T per scope. The composition root installs
/// managers that need collaborators; a T with a parameterless constructor is made on first use.
/// </summary>
public abstract class RedPacketSingleton<T> where T : class
{
    public static T Instance => SingletonScope.Current.GetOrCreate(Create);

    /// <summary>Whether an instance exists in the current scope (does not create one).</summary>
    public static bool IsInstantiated() => SingletonScope.Current.Get<T>() is not null;

    /// <summary>Makes <paramref name="instance"/> the one every later <see cref="Instance"/> returns.</summary>
    public static T Install(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        SingletonScope.Current.Set(instance);
        return instance;
    }

    /// <summary>Forgets the instance of the current scope, so the next use starts afresh.</summary>
    public static void ResetForTests() => SingletonScope.Current.Remove<T>();

    static T Create()
    {
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null || typeof(T).IsDefined(typeof(System.Runtime.CompilerServices.RequiredMemberAttribute), inherit: true))
            throw new InvalidOperationException(
                $"{typeof(T).Name} needs collaborators and must be installed by the composition root before use.");
        return (T)ctor.Invoke(null);
    }
}

/// <summary>A manager reached through its singleton that is started explicitly.</summary>
public interface IRedPacketManager
{
    void Init();
}

public abstract class RedPacketManager<T> : RedPacketSingleton<T>, IRedPacketManager where T : class
{
    public virtual void Init() { }
}
