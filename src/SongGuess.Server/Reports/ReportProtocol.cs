/*
 * Accepts three kinds of report over POST and answers each stored one with its row id. Map builds
 * one instance whose handlers share the store and the JSON metadata. A handler reads the body
 * through Wire, checks it, and only then calls the store, so a refusal is thrown before a row is
 * written. Rows are stamped with the server's clock, not a time sent by the device.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Reports;

/// <summary>
/// The report server: the own event tracker's events ("report/event") and login records
/// ("report/login") as JSON, and the error reports ("MusicError") in their binary framing.
/// Every accepted report is one row; a report that does not read is refused and stored nowhere.
/// </summary>
internal sealed class ReportProtocol
{
    const int MaxEventName = 200;

    readonly ServerContext server;
    readonly ReportStore store;
    /// <summary>
    /// A serializer context binds the options it is given to itself, so it gets a copy and
    /// Wire.Options stays free for other contexts.
    /// </summary>
    readonly ReportJson json = new(new JsonSerializerOptions(Wire.Options));

    ReportProtocol(ServerContext server)
    {
        this.server = server;
        store = new ReportStore(server.Database);
    }

    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        var reports = new ReportProtocol(server);
        app.MapPost("/report/event", new RequestDelegate(reports.Event));
        app.MapPost("/report/login", new RequestDelegate(reports.Login));
        app.MapPost("/MusicError", new RequestDelegate(reports.Error));
    }

    async Task Event(HttpContext ctx)
    {
        var record = await Wire.ReadAsync(ctx, json.EventRecord, "TrackData");
        if (string.IsNullOrWhiteSpace(record.EventName))
            throw ApiError.BadRequest("eventName must name the event");
        if (record.EventName.Length > MaxEventName)
            throw ApiError.BadRequest($"eventName is longer than {MaxEventName} characters");
        // An absent extendParams is stored as "{}", so the params column holds a JSON object in
        // that case too.
        var parameters = JsonSerializer.Serialize(record.ExtendParams ?? new Dictionary<string, string>(), json.DictionaryStringString);
        var id = store.AddEvent(record, parameters, server.NowMs);
        await Wire.WriteAsync(ctx, new StoredReply(id), json.StoredReply);
    }

    async Task Login(HttpContext ctx)
    {
        // The raw bytes are kept because the row stores the body as sent, including fields
        // LoginRecord does not declare.
        var bytes = await Wire.ReadBytesAsync(ctx, "a LoginData record");
        LoginRecord? record;
        try { record = JsonSerializer.Deserialize(bytes, json.LoginRecord); }
        catch (JsonException ex)
        {
            // The serializer's message can contain the .NET type name; the sender sees the wire
            // name LoginData instead.
            throw ApiError.BadRequest("request body is not a valid LoginData record: " + ex.Message.Replace(typeof(LoginRecord).FullName!, "LoginData"));
        }
        // The JSON literal null parses without an exception, so it needs its own check.
        if (record is null) throw ApiError.BadRequest("request body is null, expected a LoginData record");
        var id = store.AddLogin(record, System.Text.Encoding.UTF8.GetString(bytes), server.NowMs);
        await Wire.WriteAsync(ctx, new StoredReply(id), json.StoredReply);
    }

    async Task Error(HttpContext ctx)
    {
        var body = await Wire.ReadBytesAsync(ctx, "an error report");
        // Decode signals refusal by returning null and puts the reason in problem, which is set
        // before the throw reads it.
        var text = ErrorFrame.Decode(body, out var problem)
            ?? throw ApiError.BadRequest("malformed error report: " + problem);
        var id = store.AddError(ErrorFrame.Condition(text), text, server.NowMs);
        await Wire.WriteAsync(ctx, new StoredReply(id), json.StoredReply);
    }
}
