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
