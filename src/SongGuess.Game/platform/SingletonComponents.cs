using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.UI;

namespace SongGuess.Game.Platform;

/// <summary>
/// The scene the component singletons live in: the game's host, and under its root the node
/// that survives scene changes. Installed by the composition root (tests: in their own scope).
/// </summary>
public sealed class SingletonHost
{
    public const string PersistentNodeName = "DontDestroyOnLoad";

    SingletonHost(GameHost host) => Host = host;

    public GameHost Host { get; }

    public static SingletonHost? Current => SingletonScope.Current.Get<SingletonHost>();

    public static SingletonHost Install(GameHost host)
    {
        var h = new SingletonHost(host);
        SingletonScope.Current.Set(h);
        return h;
    }

    internal static Logger Log => RunLog.Current;

    /// <summary>The node whose children are kept across scene changes.</summary>
    public Node PersistentRoot
    {
        get
        {
            var root = Host.Root;
            var node = root.Find(PersistentNodeName);
            if (node is null || node.IsDestroyed) node = root.Add(new Node(PersistentNodeName) { Pivot = System.Numerics.Vector2.Zero });
            return node;
        }
    }

    /// <summary>Active components of type T anywhere in the scene.</summary>
    internal List<T> FindAll<T>() where T : class => Host.Root.GetComponentsInChildren<T>();

    /// <summary>
    /// Moves a top-level node (or a loose one) under the persistent root. A node deeper in a
    /// scene stays where it is: moving it would tear it out of the screen it belongs to.
    /// </summary>
    internal void KeepAcrossScenes(Node node)
    {
        if (node.Parent is null || node.Parent == Host.Root) node.SetParent(PersistentRoot);
    }
}

/// <summary>Per-scope state of one component singleton class.</summary>
sealed class SingletonSlot<T> where T : class
{
    public readonly object Gate = new();
    public T? Kept;
    public bool Gone;

    public static SingletonSlot<T> Current => SingletonScope.Current.GetOrCreate(() => new SingletonSlot<T>());
}

/// <summary>
/// What the component singleton bases share: the kept instance of the current scope, adopting
/// one already in the scene, making one on a new node, and admitting or refusing a T as it is
/// created. The bases differ only in where a new one goes and what happens to a second.
/// </summary>
static class ComponentSingleton<T> where T : Component
{
    static SingletonSlot<T> Slot => SingletonSlot<T>.Current;

    /// <summary>The kept instance while it lives.</summary>
    public static T? Kept
    {
        get
        {
            var slot = Slot;
            if (slot.Kept is { IsDestroyed: false } kept) return kept;
            slot.Kept = null;
            return null;
        }
    }

    /// <summary>The first T already in the scene, kept from now on; null when there is none.</summary>
    public static T? AdoptExisting(SingletonHost host, bool includeInactive = false)
    {
        foreach (var found in host.Host.Root.GetComponentsInChildren<T>(includeInactive))
        {
            if (found.IsDestroyed) continue;
            Slot.Kept = found;
            return found;
        }
        return null;
    }

    /// <summary>
    /// A new node named after T under <paramref name="parent"/>, carrying a new T that admits
    /// itself as it is created. Null, with no node left behind, when T cannot be made.
    /// </summary>
    public static T? Create(Node parent)
    {
        var node = new Node(typeof(T).Name) { Pivot = System.Numerics.Vector2.Zero };
        parent.Add(node);
        T? made = null;
        try { made = Activator.CreateInstance(typeof(T), nonPublic: true) as T; }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            SingletonHost.Log.Error($"{typeof(T).Name} could not be made: {e.InnerException?.Message ?? e.Message}");
        }
        if (made is not null) node.AddComponent(made);
        if (Kept is { } kept) return kept;
        node.Destroy();
        return null;
    }

    /// <summary>
    /// Called as a T is created: true when it becomes the kept one, false when another is kept
    /// already (with <paramref name="otherNodeOnly"/>, only one on another node counts).
    /// </summary>
    public static bool Admit(T newcomer, bool otherNodeOnly = false)
    {
        var slot = Slot;
        if (slot.Kept is { IsDestroyed: false } other && other != newcomer && (!otherNodeOnly || other.Node != newcomer.Node))
            return false;
        slot.Kept = newcomer;
        return true;
    }

    /// <summary>Forgets the instance when it is the kept one (it is being destroyed).</summary>
    public static void Forget(T instance)
    {
        var slot = Slot;
        if (slot.Kept == instance) slot.Kept = null;
    }
}

/// <summary>
/// A component singleton: the first T in the scene, or a new node named after T carrying one.
/// Any later T is removed as soon as it is added; <see cref="AwakeValidly"/> runs only for the kept one.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    public static T? Instance
    {
        get
        {
            if (ComponentSingleton<T>.Kept is { } kept) return kept;
            var name = typeof(T).Name;
            if (SingletonHost.Current is { } host)
            {
                if (ComponentSingleton<T>.AdoptExisting(host) is { } found) return found;
                SingletonHost.Log.Info(string.Format("Create singleton object: {0}", name));
                if (ComponentSingleton<T>.Create(host.PersistentRoot) is { } made) return made;
            }
            // With no scene there is nothing to make it in, and nothing to log to either.
            RunLog.TryCurrent?.Warning("Can't find singleton object: " + name);
            RunLog.TryCurrent?.Error("Can't create singleton object: " + name);
            return null;
        }
    }

    public static bool IsInstantiated() => ComponentSingleton<T>.Kept is not null;

    /// <summary>Keeps this component's node across scene changes.</summary>
    public void DontDestroyOnLoad() => SingletonHost.Current?.KeepAcrossScenes(Node);

    protected sealed override void Awake()
    {
        if (!ComponentSingleton<T>.Admit((T)this))
        {
            // Disabled first so the host never calls OnEnable on the one being thrown away.
            Enabled = false;
            Node.RemoveComponent(this);
            return;
        }
        DontDestroyOnLoad();
        AwakeValidly();
    }

    protected sealed override void OnDestroy()
    {
        ComponentSingleton<T>.Forget((T)this);
        OnDestroyed();
    }

    /// <summary>Set-up of the instance that was kept.</summary>
    protected virtual void AwakeValidly() { }

    protected virtual void OnDestroyed() { }
}

/// <summary>
/// A component singleton made under a lock that stays gone once its kept instance was destroyed
/// (the app is shutting down), so late callers get null instead of a new, orphaned object.
/// </summary>
public abstract class RedPacketSingletonComponent<T> : Component where T : RedPacketSingletonComponent<T>
{
    public static T? Instance
    {
        get
        {
            var slot = SingletonSlot<T>.Current;
            if (slot.Gone)
            {
                SingletonHost.Log.Warning("[Singleton] Instance '" + typeof(T) +
                    "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (slot.Gate)
            {
                if (slot.Kept is { IsDestroyed: false } kept) return kept;
                var host = SingletonHost.Current;
                if (host is null)
                {
                    RunLog.TryCurrent?.Error("Can't create singleton object: " + typeof(T).Name + " (no scene)");
                    return null;
                }
                var found = host.FindAll<T>();
                if (found.Count > 1)
                {
                    SingletonHost.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    slot.Kept = found[0];
                    return found[0];
                }
                if (found.Count == 1)
                {
                    slot.Kept = found[0];
                    return found[0];
                }
                var node = new Node("(singleton) " + typeof(T));
                host.PersistentRoot.Add(node);
                T made;
                try { made = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!; }
                catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
                {
                    node.Destroy();
                    SingletonHost.Log.Error($"{typeof(T).Name} could not be made: {e.InnerException?.Message ?? e.Message}");
                    return null;
                }
                node.AddComponent(made);
                slot.Kept = made;
                return made;
            }
        }
    }

    protected sealed override void Awake()
    {
        SingletonSlot<T>.Current.Gone = false;
        AwakeValidly();
    }

    protected sealed override void OnDestroy()
    {
        var slot = SingletonSlot<T>.Current;
        if (slot.Kept == this)
        {
            slot.Kept = null;
            slot.Gone = true;
        }
        OnDestroyed();
    }

    protected virtual void AwakeValidly() { }

    protected virtual void OnDestroyed() { }
}

/// <summary>
/// A game manager made from the packaged template named after its class, placed under the
/// persistent node "GameManagers".
/// </summary>
public abstract class GlobalObject<T> : Component where T : GlobalObject<T>
{
    public const string ManagersNodeName = "GameManagers";

    public static T? GetInstance()
    {
        var slot = SingletonSlot<T>.Current;
        if (slot.Kept is { IsDestroyed: false } kept) return kept;
        slot.Kept = null;
        var templateName = typeof(T).Name;
        var host = SingletonHost.Current;
        var tree = host is null ? null : Templates.TryInstantiate(templateName);
        var component = tree?.GetComponent<T>() ?? tree?.Descendants().Select(n => n.GetComponent<T>()).FirstOrDefault(c => c is not null);
        if (host is null || tree is null || component is null)
        {
            tree?.Destroy();
            SingletonHost.Log.Error($"Game manager {typeof(T).Name}: template \"{templateName}\" is missing or has no {typeof(T).Name}");
            return null;
        }
        var persistent = host.PersistentRoot;
        var managers = persistent.Find(ManagersNodeName) ?? persistent.Add(new Node(ManagersNodeName));
        managers.Add(tree);
        slot.Kept = component;
        return component;
    }

    protected override void OnDestroy()
    {
        var slot = SingletonSlot<T>.Current;
        if (slot.Kept == this) slot.Kept = null;
    }
}
