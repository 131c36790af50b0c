using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace SongGuess.Server.Hosting;

/// <summary>Reading request bodies and writing replies, the same way for every protocol.</summary>
internal static class Wire
{
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The header that names the install a request comes from (song and reward servers).</summary>
    public const string InstallHeader = "deviceudid";
    const int MaxInstallIdLength = 256;

    public static string InstallId(HttpContext ctx)
    {
        var values = ctx.Request.Headers[InstallHeader];
        if (values.Count != 1 || string.IsNullOrWhiteSpace(values[0]))
            throw ApiError.BadRequest($"the {InstallHeader} header must carry the install identifier once");
        var installId = values[0]!;
        if (installId.Length > MaxInstallIdLength)
            throw ApiError.BadRequest($"the {InstallHeader} header is longer than {MaxInstallIdLength} characters");
        return installId;
    }

    /// <summary>
    /// Strict reading: a missing field, a null where the record has none, or a value of the wrong
    /// JSON type is a bad request. Unknown members are ignored, as the client ignores ours.
    /// Chinese titles go out unescaped so that the replies stay readable with curl.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = new()
    {
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static async Task<T> ReadAsync<T>(HttpContext ctx, JsonTypeInfo<T> info, string recordName)
    {
        if (ctx.Request.ContentLength is > MaxBodyBytes)
            throw ApiError.TooLarge($"request body is over {MaxBodyBytes} bytes");

        var buffer = ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        try
        {
            var length = await ReadUpToAsync(ctx, buffer, MaxBodyBytes + 1);
            if (length > MaxBodyBytes)
                throw ApiError.TooLarge($"request body is over {MaxBodyBytes} bytes");
            if (length == 0)
                throw ApiError.BadRequest($"empty request body, expected a {recordName} record");

            T? value;
            try
            {
                value = JsonSerializer.Deserialize(buffer.AsSpan(0, length), info);
            }
            catch (JsonException ex)
            {
                // The reader names our own class; the client knows the record by its protocol name.
                var reason = ex.Message.Replace(typeof(T).FullName ?? typeof(T).Name, recordName).Replace('\'', '"');
                throw ApiError.BadRequest($"request body is not a valid {recordName} record: {reason}");
            }
            return value ?? throw ApiError.BadRequest($"request body is null, expected a {recordName} record");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A raw body, with the same size limit as a record.</summary>
    public static async Task<byte[]> ReadBytesAsync(HttpContext ctx, string what)
    {
        if (ctx.Request.ContentLength is > MaxBodyBytes)
            throw ApiError.TooLarge($"request body is over {MaxBodyBytes} bytes");
        var buffer = ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        try
        {
            var length = await ReadUpToAsync(ctx, buffer, MaxBodyBytes + 1);
            if (length > MaxBodyBytes)
                throw ApiError.TooLarge($"request body is over {MaxBodyBytes} bytes");
            if (length == 0)
                throw ApiError.BadRequest($"empty request body, expected {what}");
            return buffer.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    static async Task<int> ReadUpToAsync(HttpContext ctx, byte[] buffer, int limit)
    {
        var total = 0;
        try
        {
            while (total < limit)
            {
                var read = await ctx.Request.Body.ReadAsync(buffer.AsMemory(total, limit - total), ctx.RequestAborted);
                if (read == 0) break;
                total += read;
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Kestrel's own limit, for chunked bodies that announced no length.
            return limit;
        }
        catch (BadHttpRequestException ex)
        {
            // A body that stops short of its length (400) or trickles in too slowly (408): the
            // client's fault, worth one line, not a stack trace.
            throw new ApiError(ex.StatusCode, "request body not received: " + ex.Message);
        }
        return total;
    }

    public static Task WriteAsync<T>(HttpContext ctx, T value, JsonTypeInfo<T> info, int status = StatusCodes.Status200OK)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(value, info);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).AsTask();
    }

    public static Task WriteErrorAsync(HttpContext ctx, int status, string message) =>
        WriteAsync(ctx, new ErrorReply(message), ErrorJson.ErrorReply, status);

    static readonly HostingJson ErrorJson = new(new JsonSerializerOptions(Options));

    /// <summary>
    /// The base URL to hand back to a client: the operator's public address when set, otherwise
    /// the address the client reached us at (right for loopback, LAN and wildcard bindings alike).
    /// </summary>
    public static string PublicBase(HttpContext ctx, ServerContext server)
    {
        if (server.Settings.PublicBaseUrl.Length > 0) return server.Settings.PublicBaseUrl.TrimEnd('/');
        return ctx.Request.Host.HasValue ? $"{ctx.Request.Scheme}://{ctx.Request.Host.Value}" : server.BaseUrl;
    }
}
