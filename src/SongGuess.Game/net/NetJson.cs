using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace SongGuess.Game.Net;

/// <summary>
/// The wire form of message records: their public fields, names as written, case-sensitive.
/// Missing members keep the field's default and unknown members are ignored.
/// </summary>
public static class NetJson
{
    /// <summary>Reads replies: public fields and settable properties.</summary>
    public static readonly JsonSerializerOptions Reader = Build(fieldsOnly: false);

    /// <summary>Song and phone-wheel requests: public fields and properties, base class first.</summary>
    public static readonly JsonSerializerOptions Writer = Build(fieldsOnly: false);

    /// <summary>Reward requests: public instance fields only, base class first.</summary>
    public static readonly JsonSerializerOptions FieldsWriter = Build(fieldsOnly: true);

    public static byte[] Serialize(object record, JsonSerializerOptions options) =>
        JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), options);

    static JsonSerializerOptions Build(bool fieldsOnly)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(BaseMembersFirst);
        if (fieldsOnly) resolver.Modifiers.Add(DropProperties);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver,
            // Titles and tips are Chinese; keep them readable in bodies and logs.
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        };
        options.MakeReadOnly();
        return options;
    }

    static void BaseMembersFirst(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in info.Properties)
        {
            if (property.AttributeProvider is MemberInfo { DeclaringType: { } declaring })
                property.Order = Depth(declaring);
        }
    }

    static void DropProperties(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is PropertyInfo) info.Properties.RemoveAt(i);
        }
    }

    static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }
}

/// <summary>
/// Reads a reply member by member: a member whose value does not fit its field (a null for a
/// number, a number written as text, 5.0 for an integer, a value out of range) leaves that field
/// at its default and is reported, so one odd member does not lose the rest of the reply.
/// </summary>
public static class LenientJson
{
    static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    /// <summary>
    /// The record of <paramref name="type"/> built from <paramref name="body"/> (a UTF-8 byte-order
    /// mark is skipped). Throws <see cref="JsonException"/> only when the body is no JSON object.
    /// </summary>
    public static object Read(string body, Type type, JsonSerializerOptions options, Action<string> misfit)
    {
        if (body.Length > 0 && body[0] == '\uFEFF') body = body[1..];
        using var document = JsonDocument.Parse(body, DocumentOptions);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("reply of " + type.Name + " is " + document.RootElement.ValueKind + ", not an object");
        return ReadObject(document.RootElement, options.GetTypeInfo(type), options, "", misfit)
            ?? throw new JsonException("no record of " + type.Name + " can be made");
    }

    static object? ReadObject(JsonElement element, JsonTypeInfo info, JsonSerializerOptions options, string path, Action<string> misfit)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.CreateObject is null)
            return element.Deserialize(info);
        var record = info.CreateObject();
        foreach (var property in info.Properties)
        {
            if (property.Set is null || !element.TryGetProperty(property.Name, out var value)) continue;
            var name = path + property.Name;
            if (value.ValueKind == JsonValueKind.Null)
            {
                // A missing text or list is no harm; a missing number is worth a word.
                if (property.PropertyType.IsValueType && Nullable.GetUnderlyingType(property.PropertyType) is null)
                    misfit(name + ": null for " + property.PropertyType.Name + ", default kept");
                continue;
            }
            if (TryRead(value, property.PropertyType, options, name, misfit, out var read)) property.Set(record, read);
        }
        return record;
    }

    static bool TryRead(JsonElement value, Type type, JsonSerializerOptions options, string name, Action<string> misfit, out object? read)
    {
        read = null;
        try
        {
            var info = options.GetTypeInfo(type);
            if (info.Kind == JsonTypeInfoKind.Object && info.CreateObject is not null)
            {
                if (value.ValueKind != JsonValueKind.Object) throw new JsonException(value.ValueKind + " for an object");
                read = ReadObject(value, info, options, name + ".", misfit);
                return true;
            }
            if (info.Kind == JsonTypeInfoKind.Enumerable && ElementType(type) is { } itemType && value.ValueKind == JsonValueKind.Array)
            {
                read = ReadList(value, type, itemType, options, name, misfit);
                return true;
            }
            read = value.Deserialize(info);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException or OverflowException)
        {
            misfit(name + ": " + Describe(value) + " does not fit " + type.Name + ", default kept");
            return false;
        }
    }

    static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericArguments() is [var item]
            && typeof(List<>).MakeGenericType(item).IsAssignableTo(type)) return item;
        return null;
    }

    // Items that do not fit are left out; the rest of the list stays.
    static object? ReadList(JsonElement array, Type type, Type itemType, JsonSerializerOptions options, string name, Action<string> misfit)
    {
        var items = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType))!;
        var index = 0;
        foreach (var item in array.EnumerateArray())
        {
            var itemName = name + "[" + index++ + "]";
            if (item.ValueKind == JsonValueKind.Null && !itemType.IsValueType) { items.Add(null); continue; }
            if (TryRead(item, itemType, options, itemName, misfit, out var read)) items.Add(read);
        }
        if (!type.IsArray) return items;
        var result = Array.CreateInstance(itemType, items.Count);
        items.CopyTo(result, 0);
        return result;
    }

    static string Describe(JsonElement value)
    {
        var raw = value.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }
}
