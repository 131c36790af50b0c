using System.Collections.Concurrent;
using System.Reflection;

namespace SongGuess.Game.Net;

/// <summary>
/// Finds the class of a reply by its type name: the full name in any loaded assembly first,
/// then the simple name. Hits are cached; misses are not, since an assembly may load later.
/// Only names chosen by our own request classes come here, never names sent by a server.
/// </summary>
public static class ReplyTypeCatalog
{
    static readonly ConcurrentDictionary<string, Type> found = new(StringComparer.Ordinal);

    public static Type? GetClassByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (found.TryGetValue(name, out var hit)) return hit;
        var type = Search(name);
        if (type is not null) found[name] = type;
        return type;
    }

    static Type? Search(string name)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var assembly in assemblies)
        {
            if (assembly.GetType(name, throwOnError: false) is { } t) return t;
        }
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic) continue;
            foreach (var t in TypesOf(assembly))
            {
                if (t.Name == name && t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition) return t;
            }
        }
        return null;
    }

    static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
