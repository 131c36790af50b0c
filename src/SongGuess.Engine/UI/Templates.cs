using System.Collections.Concurrent;
using SongGuess.Engine.Core;

namespace SongGuess.Engine.UI;

/// <summary>
/// Packaged templates: builder functions registered by name, next to the class that uses
/// them. Instantiating builds a fresh node tree every time.
/// </summary>
public static class Templates
{
    static readonly ConcurrentDictionary<string, Func<Node>> builders = new();

    public static void Register(string name, Func<Node> builder) => builders[name] = builder;

    public static bool Has(string name) => builders.ContainsKey(name);

    public static IEnumerable<string> Names => builders.Keys;

    /// <summary>A new tree from the named template, or null (the caller logs) when none is registered.</summary>
    public static Node? TryInstantiate(string name)
    {
        if (!builders.TryGetValue(name, out var build)) return null;
        var node = build();
        node.Name = name;
        return node;
    }

    public static Node Instantiate(string name) =>
        TryInstantiate(name) ?? throw new KeyNotFoundException($"no template named {name}");
}
