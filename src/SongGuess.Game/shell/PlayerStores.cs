using SongGuess.Engine.Core;

namespace SongGuess.Game.Shell;

/// <summary>What the level flow and the main screen need of the lives store.</summary>
public interface ILivesSystem
{
    void Init();
    /// <summary>Whether the player may enter a level.</summary>
    bool GetCanLevelLives(int level);
    /// <summary>Takes one life for a wrong answer.</summary>
    void RemoveLife();
}

/// <summary>
/// Puts a component on a named node of the main scene when the scene is made, so a part of the
/// game can join a screen without the screen knowing it: <c>[SceneComponent("Main")] class LivesSystem</c>.
/// A stand-in names the role it fills (<see cref="StandInFor"/>) and is added only while no real
/// component of that role is declared.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class SceneComponentAttribute(string nodeName) : Attribute
{
    public string NodeName { get; } = nodeName;
    /// <summary>Set on a stand-in: the class or interface a real component of this role has.</summary>
    public Type? StandInFor { get; init; }
}

public static class SceneComponents
{
    static readonly Lazy<Dictionary<string, List<Type>>> found = new(Scan);

    /// <summary>Adds every declared component to its node under <paramref name="scene"/>; missing nodes are logged.</summary>
    public static void AttachAll(Node scene, Engine.Logging.Logger log)
    {
        foreach (var (nodeName, types) in found.Value)
        {
            var node = scene.Name == nodeName ? scene : scene.FindDeep(nodeName);
            if (node is null)
            {
                log.Warning($"Scene has no node named {nodeName} for {string.Join(", ", types.Select(t => t.Name))}");
                continue;
            }
            foreach (var t in types)
            {
                if (node.Components.Any(c => c.GetType() == t)) continue;
                try { node.AddComponent((Component)Activator.CreateInstance(t)!); }
                catch (Exception e) { log.Error($"{t.Name} could not be put on {nodeName}: {e.InnerException?.Message ?? e.Message}"); }
            }
        }
    }

    static Dictionary<string, List<Type>> Scan()
    {
        var declared = new List<(Type Type, SceneComponentAttribute At)>();
        foreach (var t in typeof(SceneComponents).Assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) is null) continue;
            foreach (var a in t.GetCustomAttributes(typeof(SceneComponentAttribute), false).Cast<SceneComponentAttribute>())
                declared.Add((t, a));
        }
        var result = new Dictionary<string, List<Type>>();
        foreach (var (t, a) in declared)
        {
            if (a.StandInFor is { } role && declared.Any(d => d.At.StandInFor is null && role.IsAssignableFrom(d.Type))) continue;
            if (!result.TryGetValue(a.NodeName, out var list)) result[a.NodeName] = list = new List<Type>();
            list.Add(t);
        }
        foreach (var list in result.Values) list.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return result;
    }
}

/// <summary>
/// Incomplete stand-in for the lives store: it only counts lives down in the preference store.
/// No regeneration; the real store replaces this.
/// </summary>
[SceneComponent("Main", StandInFor = typeof(ILivesSystem))]
public sealed class LivesStandIn : Component, ILivesSystem
{
    const string Key = "num_lives";

    protected override bool WantsUpdate => false;

    public void Init() { }

    public bool GetCanLevelLives(int level) => Prefs.GetInt(Key) >= Prefs.GetInt("num_level_" + level, 1);

    public void RemoveLife() => Prefs.SetInt(Key, Math.Max(Prefs.GetInt(Key) - 1, 0));

    static Engine.Storage.IPreferences Prefs => GameServices.Instance.Prefs;
}
