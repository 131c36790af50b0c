namespace SongGuess.Engine.Storage;

/// <summary>The kinds of value a preference holds; the numbers are what the SQLite store keeps.</summary>
public enum PreferenceKind { Int = 0, Float = 1, String = 2 }

/// <summary>One stored value: exactly one of the fields matters, chosen by <see cref="Kind"/>.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int = 0, float Float = 0f, string? String = null)
{
    public override string ToString() => Kind switch
    {
        PreferenceKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PreferenceKind.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => String ?? "",
    };
}

/// <summary>The read rules both stores share: a missing key or a key of another kind reads as the default.</summary>
internal sealed class PreferenceTable
{
    readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public int GetInt(string key, int d) => values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : d;
    public float GetFloat(string key, float d) => values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : d;
    public string GetString(string key, string d) => values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String ?? "" : d;
    public bool Has(string key) => values.ContainsKey(key);
    public void Set(string key, PreferenceValue value) => values[key] = value;
    public bool Remove(string key) => values.Remove(key);
    public void Clear() => values.Clear();
    public bool TryGet(string key, out PreferenceValue value) => values.TryGetValue(key, out value);
    public KeyValuePair<string, PreferenceValue>[] Snapshot() => values.ToArray();
}

/// <summary>Preferences that live only as long as the object: for tests and throw-away runs.</summary>
public sealed class MemoryPreferences : IPreferences
{
    readonly object gate = new();
    readonly PreferenceTable table = new();

    public int GetInt(string key, int defaultValue = 0) { lock (gate) return table.GetInt(Check(key), defaultValue); }
    public float GetFloat(string key, float defaultValue = 0f) { lock (gate) return table.GetFloat(Check(key), defaultValue); }
    public string GetString(string key, string defaultValue = "") { lock (gate) return table.GetString(Check(key), defaultValue); }
    public void SetInt(string key, int value) { lock (gate) table.Set(Check(key), new(PreferenceKind.Int, Int: value)); }
    public void SetFloat(string key, float value) { lock (gate) table.Set(Check(key), new(PreferenceKind.Float, Float: value)); }
    public void SetString(string key, string value) { lock (gate) table.Set(Check(key), new(PreferenceKind.String, String: value ?? "")); }
    public bool HasKey(string key) { lock (gate) return table.Has(Check(key)); }
    public void DeleteKey(string key) { lock (gate) table.Remove(Check(key)); }
    public void DeleteAll() { lock (gate) table.Clear(); }

    /// <summary>Every key with its value, for assertions.</summary>
    public IReadOnlyDictionary<string, PreferenceValue> All
    {
        get { lock (gate) return table.Snapshot().ToDictionary(p => p.Key, p => p.Value); }
    }

    internal static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
