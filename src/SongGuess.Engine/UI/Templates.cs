using System.Collections.Concurrent;
using SongGuess.Engine.Core;

namespace SongGuess.Engine.UI;

/// <summary>
/// Marks the static method that builds a template, next to the class that uses it:
/// <c>[Template(nameof(GallerySignWindow))] static Node Build()</c>. This is the one way the game
/// registers a template; <see cref="Templates"/> finds the marked methods on first use.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public class TemplateAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    /// <summary>A stand-in: used only while nothing else declares a template of the same name.</summary>
    public virtual bool Fallback => false;
}

/// <summary>
/// Packaged templates: builder functions by name. The game declares them with
/// <see cref="TemplateAttribute"/>; <see cref="Register"/> is for trees made on the fly (tests)
/// and wins over a declared template of the same name. Instantiating builds a fresh tree every time.
/// </summary>
public static class Templates
{
    static readonly ConcurrentDictionary<string, Func<Node>> builders = new();
    static readonly object scanGate = new();
    static Dictionary<string, Func<Node>> declared = new();
    static readonly Dictionary<string, Func<Node>> real = new(), fallbacks = new();
    static readonly HashSet<System.Reflection.Assembly> seen = new();
    static int scannedAssemblies;

    public static void Register(string name, Func<Node> builder) => builders[name] = builder;

    public static bool Has(string name) => Find(name) is not null;

    public static IEnumerable<string> Names => builders.Keys.Union(Declared().Keys);

    /// <summary>The declared templates, by name (what a contract test walks).</summary>
    public static IReadOnlyDictionary<string, Func<Node>> DeclaredTemplates => Declared();

    static Func<Node>? Find(string name) =>
        builders.TryGetValue(name, out var b) ? b : Declared().GetValueOrDefault(name);

    /// <summary>A new tree from the named template, or null (the caller logs) when none is registered.</summary>
    public static Node? TryInstantiate(string name)
    {
        if (Find(name) is not { } build) return null;
        var node = build();
        node.Name = name;
        return node;
    }

    // Assemblies load as the game goes (a test assembly, the desktop, the runtime's own): only a
    // new one that uses the engine can declare templates, so only such a one is scanned.
    static Dictionary<string, Func<Node>> Declared()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == Volatile.Read(ref scannedAssemblies)) return declared;
        lock (scanGate)
        {
            if (assemblies.Length == scannedAssemblies) return declared;
            var engine = typeof(Templates).Assembly;
            var engineName = engine.GetName().Name;
            bool added = false;
            foreach (var a in assemblies)
            {
                if (!seen.Add(a)) continue;
                if (a != engine && !a.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
                Scan(a);
                added = true;
            }
            if (added)
            {
                var merged = new Dictionary<string, Func<Node>>(real);
                foreach (var (name, build) in fallbacks) merged.TryAdd(name, build);
                declared = merged;
            }
            Volatile.Write(ref scannedAssemblies, assemblies.Length);
            return declared;
        }
    }

    static void Scan(System.Reflection.Assembly a)
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        const System.Reflection.BindingFlags statics = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var t in types)
        foreach (var m in t.GetMethods(statics))
        {
            if (m.ReturnType != typeof(Node) || m.GetParameters().Length != 0 || m.ContainsGenericParameters) continue;
            foreach (var at in m.GetCustomAttributes(typeof(TemplateAttribute), false).Cast<TemplateAttribute>())
                (at.Fallback ? fallbacks : real)[at.Name] = m.CreateDelegate<Func<Node>>();
        }
    }

    public static Node Instantiate(string name) =>
        TryInstantiate(name) ?? throw new KeyNotFoundException($"no template named {name}");
}
