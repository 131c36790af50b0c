using System.Reflection;

namespace SongGuess.Game.Shell;

/// <summary>
/// Declares a demonstration scene of "--scene", next to what it shows:
/// <c>[DemoScene("gallery")] static void Show(GameComposition game, string name)</c>. One method
/// may show several scenes (it is told which). Scenes are listed by <see cref="Order"/>, then name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class DemoSceneAttribute(string name) : Attribute
{
    public string Name { get; } = name;
    public int Order { get; init; }
}

/// <summary>The demonstration scenes declared in the given assemblies.</summary>
public static class DemoSceneCatalog
{
    public static IReadOnlyList<(string Name, Action<GameComposition, string> Show)> Find(params Assembly[] assemblies)
    {
        var found = new List<(int Order, string Name, Action<GameComposition, string> Show)>();
        foreach (var assembly in assemblies.Distinct())
        foreach (var type in assembly.GetTypes())
        foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            var scenes = method.GetCustomAttributes<DemoSceneAttribute>().ToArray();
            if (scenes.Length == 0) continue;
            var ps = method.GetParameters();
            if (ps.Length != 2 || ps[0].ParameterType != typeof(GameComposition) || ps[1].ParameterType != typeof(string) || method.ReturnType != typeof(void))
                throw new InvalidOperationException($"{type.Name}.{method.Name} shows a demonstration scene, so it takes (GameComposition, string) and returns nothing");
            var show = method.CreateDelegate<Action<GameComposition, string>>();
            foreach (var a in scenes) found.Add((a.Order, a.Name, show));
        }
        var duplicate = found.GroupBy(f => f.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new InvalidOperationException($"two demonstration scenes are named {duplicate.Key}");
        return found.OrderBy(f => f.Order).ThenBy(f => f.Name, StringComparer.Ordinal).Select(f => (f.Name, f.Show)).ToArray();
    }
}
