/*
 * Defines the JSON shapes of the report bodies and of the reply. The attributes fix the wire
 * names, including irregular ones such as AndroidID and IMEI, so a C# property can be renamed
 * freely but changing an attribute string breaks senders. Parameters with defaults may be left out
 * of the JSON and then read as null or 0. ReportJson holds the generated metadata: a further type
 * needs its own JsonSerializable entry before a handler can read or write it through that context.
 */
using System.Text.Json.Serialization;

namespace SongGuess.Server.Reports;

// The own event tracker's records as the game writes them; the JSON names are the wire format.

/// <summary>TrackData: one analytics event with the device's identity.</summary>
internal sealed record EventRecord(
    [property: JsonPropertyName("eventName")] string EventName,
    [property: JsonPropertyName("version")] string? Version = null,
    [property: JsonPropertyName("gamePackage")] string? GamePackage = null,
    [property: JsonPropertyName("clientTime")] long ClientTime = 0,
    [property: JsonPropertyName("deviceUDID")] string? DeviceUdid = null,
    [property: JsonPropertyName("userType")] string? UserType = null,
    [property: JsonPropertyName("playerId")] string? PlayerId = null,
    [property: JsonPropertyName("extendParams")] Dictionary<string, string>? ExtendParams = null);

/// <summary>LoginData: the device and player of a login.</summary>
internal sealed record LoginRecord(
    [property: JsonPropertyName("deviceUDID")] string DeviceUdid,
    [property: JsonPropertyName("device")] string? Device = null,
    [property: JsonPropertyName("deviceModel")] string? DeviceModel = null,
    [property: JsonPropertyName("operatingSystem")] string? OperatingSystem = null,
    [property: JsonPropertyName("version")] string? Version = null,
    [property: JsonPropertyName("deviceIdfa")] string? DeviceIdfa = null,
    [property: JsonPropertyName("internet")] string? Internet = null,
    [property: JsonPropertyName("gamePackage")] string? GamePackage = null,
    [property: JsonPropertyName("channel")] string? Channel = null,
    [property: JsonPropertyName("AndroidID")] string? AndroidId = null,
    [property: JsonPropertyName("IMEI")] string? Imei = null,
    [property: JsonPropertyName("OAID")] string? Oaid = null,
    [property: JsonPropertyName("playerId")] string? PlayerId = null,
    [property: JsonPropertyName("userType")] string? UserType = null);

/// <summary>
/// Row 17 is answered as {"stored":17}. Each report table counts its own ids, so an event and a
/// login can both be answered with 17.
/// </summary>
internal sealed record StoredReply([property: JsonPropertyName("stored")] long Id);

[JsonSerializable(typeof(EventRecord))]
[JsonSerializable(typeof(LoginRecord))]
[JsonSerializable(typeof(StoredReply))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class ReportJson : JsonSerializerContext;
