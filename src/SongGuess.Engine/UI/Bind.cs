using System.Collections.Concurrent;
using System.Reflection;
using SongGuess.Engine.Core;

namespace SongGuess.Engine.UI;

/// <summary>
/// Binds a field to a child of the template by name (or by path, "Day0/Reward"):
/// <c>[Bind("ConfirmBtn")] public Button confirmBtn = null!;</c>. A <see cref="Node"/> field gets
/// the child itself, a component field the child's component of that type.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BindAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>A template lacks a child (or the child's component) a bound field asks for.</summary>
public sealed class BindException(string message) : Exception(message);

/// <summary>Fills the <see cref="BindAttribute"/> fields of a window or control from its tree.</summary>
public static class Binder
{
    static readonly ConcurrentDictionary<Type, (FieldInfo Field, string Name)[]> fields = new();

    /// <summary>
    /// Fills every bound field of <paramref name="target"/> from the tree under <paramref name="root"/>.
    /// Fails on the first child that is missing, naming the template, the child and the field.
    /// </summary>
    public static void Bind(object target, Node root, string templateName)
    {
        foreach (var (field, name) in fields.GetOrAdd(target.GetType(), Scan))
        {
            var child = (name.Contains('/') ? root.Find(name) : root.FindDeep(name))
                ?? throw new BindException($"template \"{templateName}\" has no child \"{name}\" for {target.GetType().Name}.{field.Name}");
            object value;
            if (field.FieldType == typeof(Node)) value = child;
            else
            {
                value = child.Components.FirstOrDefault(field.FieldType.IsInstanceOfType)
                    ?? throw new BindException($"template \"{templateName}\": child \"{name}\" has no {field.FieldType.Name} for {target.GetType().Name}.{field.Name}");
            }
            field.SetValue(target, value);
        }
    }

    static (FieldInfo, string)[] Scan(Type type)
    {
        var found = new List<(FieldInfo, string)>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<BindAttribute>() is not { } bind) continue;
                if (f.FieldType != typeof(Node) && !typeof(Component).IsAssignableFrom(f.FieldType))
                    throw new BindException($"{type.Name}.{f.Name}: a bound field is a Node or a component, not {f.FieldType.Name}");
                found.Add((f, bind.Name));
            }
        }
        return found.ToArray();
    }
}
