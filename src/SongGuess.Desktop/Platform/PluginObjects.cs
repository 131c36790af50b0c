/*
 * Turns a plug-in call by name into a delegate call: PluginMethods holds the named bodies and
 * PluginArgs checks the arguments as a body reads them. A wrong name, count or kind becomes a
 * PluginException.
 */
using SongGuess.Game.Platform;

namespace SongGuess.Desktop.Platform;

/// <summary>A desktop plug-in class or instance: methods by name, arguments checked like the phone's bridge does.</summary>
sealed class PluginMethods(string owner) : IPluginObject
{
    readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    public string Owner { get; } = owner;

    public PluginMethods On(string method, Func<object?[], object?> body)
    {
        // A second registration under the same name replaces the first; there is no overloading by
        // argument count.
        methods[method] = body;
        return this;
    }

    /// <summary>
    /// Adapts a body without a result, so its caller receives null.
    /// </summary>
    public PluginMethods On(string method, Action<object?[]> body) => On(method, a => { body(a); return null; });

    /// <summary>A method taking exactly <paramref name="count"/> arguments, read through <see cref="PluginArgs"/>.</summary>
    public PluginMethods On(string method, int count, Func<PluginArgs, object?> body) => On(method, a =>
    {
        // Checked before the body runs: two arguments to a one-argument method throw here.
        if (a.Length != count) throw new PluginException($"{method} takes {count} argument(s), got {a.Length}");
        return body(new PluginArgs(method, a));
    });

    public PluginMethods On(string method, int count, Action<PluginArgs> body) => On(method, count, a => { body(a); return null; });

    public object? Call(string method, params object?[] args)
    {
        if (!methods.TryGetValue(method, out var body))
            throw new PluginException($"{Owner} has no method {method}");
        // Passing a bare null to a params parameter makes the array itself null; it counts as no
        // arguments.
        return body(args ?? []);
    }

    public override string ToString() => Owner;
}

/// <summary>The arguments of one call, checked by kind; errors name the method called.</summary>
readonly struct PluginArgs(string method, object?[] args)
{
    /// <summary>
    /// Raw access without a kind check; null comes through as null.
    /// </summary>
    public object? this[int i] => args[i];

    /// <summary>
    /// Null reads as empty text, but a number is refused, not converted.
    /// </summary>
    public string Text(int i) => args[i] switch
    {
        string s => s,
        null => "",
        var other => throw new PluginException($"{method}: argument {i} must be text, got {other.GetType().Name}"),
    };

    /// <summary>
    /// Accepts a long only when it fits: 5L becomes 5, while 3000000000L throws.
    /// </summary>
    public int Int(int i) => args[i] switch
    {
        int v => v,
        long v and >= int.MinValue and <= int.MaxValue => (int)v,
        short v => v,
        byte v => v,
        var other => throw new PluginException($"{method}: argument {i} must be an int, got {other?.GetType().Name ?? "null"}"),
    };

    public bool Bool(int i) => args[i] switch
    {
        bool v => v,
        var other => throw new PluginException($"{method}: argument {i} must be a bool, got {other?.GetType().Name ?? "null"}"),
    };
}
