using SongGuess.Engine.Core;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Shell;

/// <summary>
/// A component of a scene that registers itself as the class-wide instance when it is created
/// and unregisters when it goes. The instance is kept per singleton scope, so tests never share
/// one; unlike the platform's singletons nothing is ever made on demand.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    public static T? Instance
    {
        get
        {
            var kept = SingletonScope.Current.Get<T>();
            return kept is { IsDestroyed: false } ? kept : null;
        }
    }

    protected sealed override void Awake()
    {
        SingletonScope.Current.Set((T)this);
        Created();
    }

    protected sealed override void OnDestroy()
    {
        SingletonScope.Current.Remove((T)this);
        Destroyed();
    }

    /// <summary>What the component does at creation, after registering itself.</summary>
    protected virtual void Created() { }

    protected virtual void Destroyed() { }
}
