using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Game.Platform;

namespace SongGuess.Game.UIFramework;

/// <summary>
/// The framework's component singleton: the T already in the scene, or a new node named after T
/// under the persistent "UIFramework" node. A second T arriving later takes its node with it.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    public const string FrameworkNodeName = "UIFramework";

    public static T Instance => GetInstance();

    public static bool IsInstantiated() => ComponentSingleton<T>.Kept is not null;

    public static T GetInstance()
    {
        if (ComponentSingleton<T>.Kept is { } kept) return kept;
        var scene = SingletonHost.Current ?? throw new InvalidOperationException(
            $"{typeof(T).Name} needs a scene: install the game's host with SingletonHost.Install first");
        // Parented before the component arrives, so Init already runs inside the scene.
        return ComponentSingleton<T>.AdoptExisting(scene, includeInactive: true)
            ?? ComponentSingleton<T>.Create(FrameworkNode(scene))
            ?? throw new InvalidOperationException($"{typeof(T).Name} did not register itself");
    }

    /// <summary>Destroys the instance's node, if any, and forgets it.</summary>
    public static void DestroyInstance()
    {
        if (ComponentSingleton<T>.Kept is not { } kept) return;
        ComponentSingleton<T>.Forget(kept);
        kept.Node.Destroy();
    }

    static Node FrameworkNode(SingletonHost scene)
    {
        var persistent = scene.PersistentRoot;
        var node = persistent.Find(FrameworkNodeName);
        if (node is null || node.IsDestroyed)
            node = persistent.Add(new Node(FrameworkNodeName) { Pivot = Vector2.Zero });
        return node;
    }

    protected sealed override void Awake()
    {
        if (!ComponentSingleton<T>.Admit((T)this, otherNodeOnly: true))
        {
            UIFrameworkContext.Log.Warning($"A second {typeof(T).Name} on {Node.Name} was removed with its node");
            Node.Destroy();
            return;
        }
        SingletonHost.Current?.KeepAcrossScenes(Node);
        Init();
    }

    protected sealed override void OnDestroy()
    {
        ComponentSingleton<T>.Forget((T)this);
        OnDestroyed();
    }

    /// <summary>Set-up of the kept instance, run once when it is created.</summary>
    public virtual void Init() { }

    protected virtual void OnDestroyed() { }
}
