using SongGuess.Game.Platform;

namespace SongGuess.Desktop.Platform;

/// <summary>A desktop plug-in class or instance: methods by name, arguments checked like the phone's bridge does.</summary>
sealed class PluginMethods(string owner) : IPluginObject
{
    readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    public string Owner { get; } = owner;

    public PluginMethods On(string method, Func<object?[], object?> body)
    {
        methods[method] = body;
        return this;
    }

    public PluginMethods On(string method, Action<object?[]> body) => On(method, a => { body(a); return null; });

    public object? Call(string method, params object?[] args)
    {
        if (!methods.TryGetValue(method, out var body))
            throw new PluginException($"{Owner} has no method {method}");
        return body(args ?? []);
    }

    public override string ToString() => Owner;
}

static class PluginArgs
{
    public static void Count(object?[] args, int count, string method)
    {
        if (args.Length != count)
            throw new PluginException($"{method} takes {count} argument(s), got {args.Length}");
    }

    public static string Text(object?[] args, int i, string method) => args[i] switch
    {
        string s => s,
        null => "",
        var other => throw new PluginException($"{method}: argument {i} must be text, got {other.GetType().Name}"),
    };

    public static int Int(object?[] args, int i, string method) => args[i] switch
    {
        int v => v,
        long v and >= int.MinValue and <= int.MaxValue => (int)v,
        short v => v,
        byte v => v,
        var other => throw new PluginException($"{method}: argument {i} must be an int, got {other?.GetType().Name ?? "null"}"),
    };

    public static bool Bool(object?[] args, int i, string method) => args[i] switch
    {
        bool v => v,
        var other => throw new PluginException($"{method}: argument {i} must be a bool, got {other?.GetType().Name ?? "null"}"),
    };
}
