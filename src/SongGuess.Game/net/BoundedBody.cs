namespace SongGuess.Game.Net;

/// <summary>An answer longer than its limit; the request counts as failed.</summary>
public sealed class BodyTooLargeException(string message) : IOException(message);

/// <summary>
/// Reads HTTP bodies up to a limit. The announced length is checked before anything is read, and
/// the count is taken after decompression, so neither a huge announced length nor a packed bomb
/// can fill the memory.
/// </summary>
public static class BoundedBody
{
    /// <summary>Message replies (song, reward, phone wheel): real ones are a few kilobytes.</summary>
    public const long MaxReplyBytes = 4L << 20;

    /// <summary>Clip downloads: a level's clip is well under a few megabytes.</summary>
    public const long MaxClipBytes = 64L << 20;

    /// <summary>The remote configuration document: real ones are tens of kilobytes.</summary>
    public const long MaxConfigBytes = 4L << 20;

    /// <summary>Throws <see cref="BodyTooLargeException"/> when the announced length is over the limit.</summary>
    public static void CheckAnnounced(HttpContent content, long limit)
    {
        if (content.Headers.ContentLength is long announced && announced > limit)
            throw new BodyTooLargeException($"answer of {announced} bytes is over the limit of {limit}");
    }

    /// <param name="progress">Told the count of every chunk read.</param>
    public static async Task<byte[]> ReadAsync(HttpContent content, long limit, CancellationToken ct, Action<int>? progress = null)
    {
        CheckAnnounced(content, limit);
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var announced = content.Headers.ContentLength;
        using var buffer = new MemoryStream(announced is > 0 and < int.MaxValue ? (int)Math.Min(announced.Value, 1 << 20) : 0);
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit)
                throw new BodyTooLargeException($"answer is over the limit of {limit} bytes");
            buffer.Write(chunk, 0, n);
            progress?.Invoke(n);
        }
        return buffer.ToArray();
    }
}
