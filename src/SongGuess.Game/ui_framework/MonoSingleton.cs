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

    sealed class Slot
    {
        public T? Instance;
    }

    static Slot CurrentSlot => SingletonScope.Current.GetOrCreate(() => new Slot());

    public static T Instance => GetInstance();

    public static bool IsInstantiated() => CurrentSlot.Instance is { IsDestroyed: false };

    public static T GetInstance()
    {
        var slot = CurrentSlot;
        if (slot.Instance is { IsDestroyed: false } kept) return kept;
        slot.Instance = null;
        var scene = SingletonHost.Current ?? throw new InvalidOperationException(
            $"{typeof(T).Name} needs a scene: install the game's host with SingletonHost.Install first");

        foreach (var existing in scene.Host.Root.GetComponentsInChildren<T>(includeInactive: true))
        {
            if (existing.IsDestroyed) continue;
            slot.Instance = existing;
            return existing;
        }

        // Parented before the component arrives, so Init already runs inside the scene.
        var node = new Node(typeof(T).Name) { Pivot = Vector2.Zero };
        FrameworkNode(scene).Add(node);
        node.AddComponent(new T());
        return slot.Instance ?? throw new InvalidOperationException($"{typeof(T).Name} did not register itself");
    }

    /// <summary>Destroys the instance's node, if any, and forgets it.</summary>
    public static void DestroyInstance()
    {
        var slot = CurrentSlot;
        var kept = slot.Instance;
        slot.Instance = null;
        kept?.Node.Destroy();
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
        var slot = CurrentSlot;
        if (slot.Instance is { IsDestroyed: false } other && other != this && other.Node != Node)
        {
            UIFrameworkContext.Log.Warning($"A second {typeof(T).Name} on {Node.Name} was removed with its node");
            Node.Destroy();
            return;
        }
        slot.Instance = (T)this;
        SingletonHost.Current?.KeepAcrossScenes(Node);
        Init();
    }

    protected sealed override void OnDestroy()
    {
        var slot = CurrentSlot;
        if (slot.Instance == this) slot.Instance = null;
        OnDestroyed();
    }

    /// <summary>Set-up of the kept instance, run once when it is created.</summary>
    public virtual void Init() { }

    protected virtual void OnDestroyed() { }
}
