/*
 * Answers the game's calls for login, levels, song type, rankings and progress, and sends the clip
 * files. Map creates the one instance and binds its methods to routes, so concurrent requests
 * share its fields and keep their own data in locals. The POST handlers read the install
 * identifier, then the body, and check fields before touching the store. Handlers that act on an
 * existing player call EnterAsync first and load the row after it, so the row is not one read
 * before the wait. GuessList hands out a clip address that the game later fetches through Clip.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Song;

/// <summary>
/// The song server: login, levels, song type, rankings and the clips. Every request but the clip
/// download carries the install identifier in the "deviceudid" header; a request that names a
/// player of another install is refused before anything is read or written for it.
/// </summary>
internal sealed class SongProtocol
{
    readonly ServerContext server;
    readonly SongCatalogue catalogue;
    readonly LevelDealer dealer;
    readonly PlayerStore players;
    readonly ClipMaker clips;
    /// <summary>
    /// The context binds itself to the options object it is given and locks it, so it gets a copy
    /// and Wire.Options stays free for other use.
    /// </summary>
    readonly SongJson json = new(new JsonSerializerOptions(Wire.Options));

    SongProtocol(ServerContext server, SongCatalogue catalogue, ClipMaker clips)
    {
        this.server = server;
        this.catalogue = catalogue;
        this.clips = clips;
        dealer = new LevelDealer(catalogue, server.Settings.PackagedClips);
        players = new PlayerStore(server.Database);
    }

    /// <summary>
    /// The explicit RequestDelegate picks the plain overload of MapPost and MapGet: no parameter
    /// binding takes place, and each handler reads its body and writes its reply itself.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, ServerContext server, SongCatalogue catalogue, ClipMaker clips)
    {
        var song = new SongProtocol(server, catalogue, clips);
        app.MapPost("/song/get/user", new RequestDelegate(song.GetUser));
        app.MapPost("/song/guess/list", new RequestDelegate(song.GuessList));
        app.MapPost("/song/change/type", new RequestDelegate(song.ChangeType));
        app.MapPost("/rank", new RequestDelegate(song.Rank));
        app.MapPost("/rank/game/pass", new RequestDelegate(song.RankGamePass));
        // The int constraint means an address such as /clip/abc matches no route and never reaches
        // Clip.
        app.MapGet("/clip/{id:int}", new RequestDelegate(song.Clip));
    }

    /// <summary>
    /// Must stay in step with the clip route in Map, since GuessList builds the address the game
    /// downloads from this; song 7 gives /clip/7.
    /// </summary>
    public static string ClipPath(int songId) => $"/clip/{songId}";

    /// <summary>
    /// Worked out anew on each read, so a new week counts without a restart. Sunday 16:00 UTC is
    /// already Monday midnight at UTC+8, and the value moves on at that moment.
    /// </summary>
    long WeekStartMs => SongRules.WeekStartMs(server.Clock.GetUtcNow());

    async Task GetUser(HttpContext ctx)
    {
        var installId = Wire.InstallId(ctx);
        var request = await Wire.ReadAsync(ctx, json.GetUserRequest, "CGData_Song_Get_User");
        if (!string.Equals(request.DeviceUdid, installId, StringComparison.Ordinal))
            throw ApiError.Forbidden($"deviceudid \"{request.DeviceUdid}\" in the body is not the install of the {Wire.InstallHeader} header");

        // Runs before Login so that overlong text is refused rather than handed to the store.
        // realGamePackage is checked too, though Login does not receive it.
        CheckLength("device", request.Device);
        CheckLength("deviceidfa", request.DeviceIdfa);
        CheckLength("appversion", request.AppVersion);
        CheckLength("gamePackage", request.GamePackage);
        CheckLength("realGamePackage", request.RealGamePackage);

        // Fields the game left out reach the store as empty text, not null.
        var (id, songType) = players.Login(installId, request.Device ?? "", request.DeviceIdfa ?? "",
            request.AppVersion ?? "", request.GamePackage ?? "", server.NowMs);
        // Ids are long in the store but int in this reply; checked throws above 2,147,483,647
        // instead of wrapping round to a different number.
        await Wire.WriteAsync(ctx, new GetUserReply(checked((int)id), songType), json.GetUserReply);
    }

    /// <summary>
    /// Asking for a level also records progress: the claim is passID less the lookahead, so with a
    /// lookahead of 3 a request for level 10 claims level 7. For the first levels the claim can be
    /// zero or negative, and Reachable lets that through unchanged.
    /// </summary>
    async Task GuessList(HttpContext ctx)
    {
        var installId = Wire.InstallId(ctx);
        var request = await Wire.ReadAsync(ctx, json.GuessListRequest, "CGData_Song_Guess_List");
        CheckType(request.Type);
        if (request.PassId < 1)
            throw ApiError.BadRequest($"passID {request.PassId} is not a level; levels start at 1");

        // Disposed on every way out of the method, exceptions included. It comes before Owned so
        // that the level Reachable compares with is read after the wait.
        using var _ = await server.Players.EnterAsync(request.UserId, ctx.RequestAborted);
        var player = Owned(request.UserId, installId);
        // The levels asked for tell how far the player has come, and the type asked for is the
        // one in use, which the next login hands back.
        await players.RecordProgressAsync(player, Reachable(player, request.PassId - server.Settings.LevelLookahead), request.Type, server.NowMs, WeekStartMs);

        // Deals the level asked for even when the recorded progress was capped by Reachable.
        var level = dealer.Deal(player.Id, request.Type, request.PassId);
        var url = Wire.PublicBase(ctx, server) + ClipPath(level.Song.Id);
        await Wire.WriteAsync(ctx,
            new GuessListReply(request.PassId, level.Index, level.Names, url, level.LocalName, request.Type),
            json.GuessListReply);
    }

    async Task ChangeType(HttpContext ctx)
    {
        var installId = Wire.InstallId(ctx);
        var request = await Wire.ReadAsync(ctx, json.ChangeTypeRequest, "CGData_Song_Change_Type");

        using var _ = await server.Players.EnterAsync(request.UserId, ctx.RequestAborted);
        var player = Owned(request.UserId, installId);
        // An unknown type is a well-formed request the game has an answer for: not accepted.
        if (!SongRules.IsType(request.Type))
        {
            // Sends back the type still in use, so the game can return to it; ownership has been
            // checked by now, so another install cannot learn it.
            await Wire.WriteAsync(ctx, new ChangeTypeReply(false, player.SongType), json.ChangeTypeReply);
            return;
        }
        // Choosing the type already in use skips the write but is still answered as accepted.
        if (player.SongType != request.Type) players.SetSongType(player.Id, request.Type);
        await Wire.WriteAsync(ctx, new ChangeTypeReply(true, request.Type), json.ChangeTypeReply);
    }

    async Task Rank(HttpContext ctx)
    {
        var installId = Wire.InstallId(ctx);
        var request = await Wire.ReadAsync(ctx, json.RankRequest, "CGData_Rank");
        if (request.RankType is not (SongRules.RankOverall or SongRules.RankWeekly))
            throw ApiError.BadRequest($"rankType {request.RankType} is neither {SongRules.RankOverall} (overall) nor {SongRules.RankWeekly} (weekly)");

        using var _ = await server.Players.EnterAsync(request.UserId, ctx.RequestAborted);
        var player = Owned(request.UserId, installId);
        var (selfRank, rows) = players.Ranking(request.RankType, player.Id, server.Settings.RankListSize, WeekStartMs);
        var list = new RankEntity[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            var id = rows[i].PlayerId;
            // Name and icon are derived from the id, not stored. With a HeadIconCount of 10,
            // player 123 gets the prefix plus "123" and icon "3". The count must not be zero, or
            // the remainder throws as soon as there is a row.
            list[i] = new RankEntity(
                server.Settings.NicknamePrefix + id.ToString(CultureInfo.InvariantCulture),
                (id % server.Settings.HeadIconCount).ToString(CultureInfo.InvariantCulture),
                rows[i].Value,
                request.RankType);
        }
        await Wire.WriteAsync(ctx, new RankReply(selfRank, list), json.RankReply);
    }

    async Task RankGamePass(HttpContext ctx)
    {
        var installId = Wire.InstallId(ctx);
        var request = await Wire.ReadAsync(ctx, json.RankGamePassRequest, "CGData_Rank_Game_Pass");
        if (request.PassedId < 1)
            throw ApiError.BadRequest($"passedID {request.PassedId} is not a level; levels start at 1");
        // This first lookup only supplies the id that EnterAsync needs, as the request names no
        // player.
        var known = players.FindByInstall(installId)
            ?? throw ApiError.NotFound($"no player has logged in from install \"{installId}\"");

        using var _ = await server.Players.EnterAsync(known.Id, ctx.RequestAborted);
        // Read again after the wait, because another request may have raised the level meanwhile;
        // the cap in Reachable must start from the current one.
        var player = players.Find(known.Id)!;
        // Unlike GuessList, the level counts in full with no lookahead taken off, since it is
        // reported as passed.
        players.RaiseLevel(player, Reachable(player, request.PassedId), server.NowMs, WeekStartMs);
        await Wire.WriteAsync(ctx, new EmptyReply(), json.EmptyReply);
    }

    /// <summary>
    /// Needs no install header, so a plain download of the url from GuessList works.
    /// </summary>
    async Task Clip(HttpContext ctx)
    {
        var song = int.TryParse(ctx.Request.RouteValues["id"]?.ToString(), CultureInfo.InvariantCulture, out var id)
            ? catalogue.Find(id) : null;
        if (song is null) throw ApiError.NotFound("no such clip");
        // Must come before the FileInfo below, which remembers existence and length from its first
        // look; a pending clip may have no file until this returns.
        await clips.EnsureAsync(song);
        var file = new FileInfo(song.Path);
        if (!file.Exists)
        {
            server.Log($"Clip {id} (\"{song.Title}\") is gone from {song.Path}");
            throw ApiError.NotFound($"clip {id} is missing on the server");
        }
        ctx.Response.ContentType = "audio/mpeg";
        ctx.Response.ContentLength = file.Length;
        await ctx.Response.SendFileAsync(file.FullName, ctx.RequestAborted);
    }

    /// <summary>The level a request may move the player to: the one it names, at most a few beyond the last.</summary>
    int Reachable(PlayerRow player, int claimed)
    {
        // With level 10 and a jump of 5 the limit is 15: a claim of 12 returns 12, and 40 returns
        // 15 without a log line. 115 is exactly 100 over and stays quiet; 116 is logged. Only the
        // top is capped, so the result can be below the player's present level.
        var limit = player.Level + server.Settings.MaxLevelJump;
        if (claimed <= limit) return claimed;
        // A game coming back from built-in levels climbs a few at a time; only a wild claim is worth a line.
        if (claimed - limit > 100) server.Log($"Player {player.Id} named level {claimed} from level {player.Level}; counted as {limit}");
        return limit;
    }

    /// <summary>Longest text a login field may carry: device names and versions are short.</summary>
    public const int MaxLoginText = 256;

    /// <summary>
    /// Null passes, because the pattern matches only a present text; 256 characters pass and 257
    /// are refused.
    /// </summary>
    static void CheckLength(string field, string? text)
    {
        if (text is { Length: > MaxLoginText })
            throw ApiError.BadRequest($"{field} is longer than {MaxLoginText} characters");
    }

    /// <summary>
    /// For requests where a bad type is an error; ChangeType asks SongRules.IsType itself because
    /// it answers one with a normal reply.
    /// </summary>
    static void CheckType(int type)
    {
        if (!SongRules.IsType(type))
            throw ApiError.BadRequest($"type {type} is not a song type; expected 0..{SongRules.TypeCount - 1}");
    }

    /// <summary>The named player, provided the request comes from that player's install.</summary>
    PlayerRow Owned(long userId, string installId)
    {
        var player = players.Find(userId) ?? throw ApiError.NotFound($"unknown userID {userId}");
        // Compared exactly, upper and lower case included. An unknown id ends above as not found,
        // a known id from another install here as forbidden.
        if (!string.Equals(player.InstallId, installId, StringComparison.Ordinal))
            throw ApiError.Forbidden($"userID {userId} does not belong to this install");
        return player;
    }
}
