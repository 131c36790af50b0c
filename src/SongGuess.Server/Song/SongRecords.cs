/*
 * Holds the bodies that SongProtocol reads and writes, and SongJson, the source-generated context
 * that converts them. Handlers pick a record's type information from a SongJson property, such as
 * json.RankReply, so a new body needs its own JsonSerializable line before a handler can use it.
 * C# names may change freely, but the JsonPropertyName strings are what the game sees. The records
 * check no ranges; the handlers do that.
 */
using System.Text.Json.Serialization;

namespace SongGuess.Server.Song;

// The song server's records as the game writes and reads them. The JSON names are the wire
// format; each request record's path comes from its reply's name (GCData_Song_Get_User → /song/get/user).

/// <summary>CGData_Song_Get_User. Only the install identifier matters; the rest is kept for the operator.</summary>
internal sealed record GetUserRequest(
    [property: JsonPropertyName("deviceudid")] string DeviceUdid,
    [property: JsonPropertyName("device")] string? Device = null,
    [property: JsonPropertyName("deviceidfa")] string? DeviceIdfa = null,
    [property: JsonPropertyName("appversion")] string? AppVersion = null,
    [property: JsonPropertyName("gamePackage")] string? GamePackage = null,
    [property: JsonPropertyName("realGamePackage")] string? RealGamePackage = null);

/// <summary>
/// UserId is int here but long in the requests that send it back; the login handler narrows it with
/// an overflow check.
/// </summary>
internal sealed record GetUserReply(
    [property: JsonPropertyName("userID")] int UserId,
    [property: JsonPropertyName("currentSongType")] int CurrentSongType);

/// <summary>
/// The handler refuses a PassId below 1 and a Type outside 0..3.
/// </summary>
internal sealed record GuessListRequest(
    [property: JsonPropertyName("userID")] long UserId,
    [property: JsonPropertyName("passID")] int PassId,
    [property: JsonPropertyName("type")] int Type);

/// <summary>
/// PassId and Type repeat the request. Url is the full download address, the public base plus the
/// clip path, while LocalUrl carries the dealt level's LocalName.
/// </summary>
internal sealed record GuessListReply(
    [property: JsonPropertyName("passID")] int PassId,
    [property: JsonPropertyName("index")] int Index,
    [property: JsonPropertyName("names")] string[] Names,
    [property: JsonPropertyName("url")] string Url,
    [property: JsonPropertyName("localUrl")] string LocalUrl,
    [property: JsonPropertyName("type")] int Type);

/// <summary>
/// A Type outside 0..3 is no error here; it is answered with Result false.
/// </summary>
internal sealed record ChangeTypeRequest(
    [property: JsonPropertyName("userID")] long UserId,
    [property: JsonPropertyName("type")] int Type);

/// <summary>
/// CurrentSongType is the requested type when Result is true, and the player's unchanged type when
/// it is false.
/// </summary>
internal sealed record ChangeTypeReply(
    [property: JsonPropertyName("result")] bool Result,
    [property: JsonPropertyName("currentSongType")] int CurrentSongType);

/// <summary>
/// RankType is 1 for overall or 2 for weekly; other values are refused.
/// </summary>
internal sealed record RankRequest(
    [property: JsonPropertyName("userID")] long UserId,
    [property: JsonPropertyName("rankType")] int RankType);

/// <summary>
/// Icon is a number sent as text, and RankType repeats the request's value in each row. It has no
/// JsonSerializable line because the generator reaches it through RankReply.
/// </summary>
internal sealed record RankEntity(
    [property: JsonPropertyName("nickname")] string Nickname,
    [property: JsonPropertyName("icon")] string Icon,
    [property: JsonPropertyName("param")] double Param,
    [property: JsonPropertyName("rankType")] int RankType);

/// <summary>
/// With no ranked rows RankList is an empty array, not null.
/// </summary>
internal sealed record RankReply(
    [property: JsonPropertyName("selfRank")] int SelfRank,
    [property: JsonPropertyName("rankList")] RankEntity[] RankList);

/// <summary>CGData_Rank_Game_Pass: names no player, so the install identifier says whose level it is.</summary>
internal sealed record RankGamePassRequest(
    [property: JsonPropertyName("passedID")] int PassedId);

/// <summary>
/// Has no properties, so it is written as {} and the game still receives a JSON object.
/// </summary>
internal sealed record EmptyReply;

[JsonSerializable(typeof(GetUserRequest))]
[JsonSerializable(typeof(GetUserReply))]
[JsonSerializable(typeof(GuessListRequest))]
[JsonSerializable(typeof(GuessListReply))]
[JsonSerializable(typeof(ChangeTypeRequest))]
[JsonSerializable(typeof(ChangeTypeReply))]
[JsonSerializable(typeof(RankRequest))]
[JsonSerializable(typeof(RankReply))]
[JsonSerializable(typeof(RankGamePassRequest))]
[JsonSerializable(typeof(EmptyReply))]
internal sealed partial class SongJson : JsonSerializerContext;
