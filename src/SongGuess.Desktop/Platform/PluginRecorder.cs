using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace SongGuess.Desktop.Platform;

/// <summary>
/// Stands in for an outside analytics service: every call becomes one JSON line in a file of
/// the data folder, so a person can read what the phone would have sent.
/// </summary>
public sealed class PluginRecorder(string path, TimeProvider clock)
{
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    readonly object gate = new();

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    /// <summary>Appends {"time", "call", "args"}; text arguments that hold JSON are written as JSON.</summary>
    public void Record(string call, params (string Name, object? Value)[] args)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", clock.GetUtcNow().ToString("O"));
            w.WriteString("call", call);
            w.WriteStartObject("args");
            foreach (var (name, value) in args)
            {
                w.WritePropertyName(name);
                WriteValue(w, value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (gate)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using var fs = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            // One write per line, so a line is never interleaved with another.
            fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
    }

    static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d: w.WriteNumberValue(d); break;
            case float f: w.WriteNumberValue(f); break;
            case string s when LooksLikeJson(s) && TryParse(s) is { } doc:
                using (doc) doc.RootElement.WriteTo(w);
                break;
            case System.Collections.IDictionary map:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry entry in map)
                {
                    w.WritePropertyName(entry.Key.ToString() ?? "");
                    WriteValue(w, entry.Value);
                }
                w.WriteEndObject();
                break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    static bool LooksLikeJson(string s)
    {
        var t = s.AsSpan().TrimStart();
        return t.Length > 0 && (t[0] == '{' || t[0] == '[');
    }

    static JsonDocument? TryParse(string s)
    {
        try { return JsonDocument.Parse(s); }
        catch (JsonException) { return null; }
    }

    /// <summary>The recorded lines (for people and tests).</summary>
    public IReadOnlyList<string> ReadLines() =>
        File.Exists(Path) ? File.ReadAllLines(Path, Encoding.UTF8) : [];
}
