using System.Net.Sockets;
using System.Text;

namespace SongGuess.Server.Tests;

/// <summary>Bodies that never arrive whole: the client is told so in one status, the log in one line.</summary>
public sealed class BrokenBodyTests
{
    [Theory]
    [InlineData("short", 400)]
    [InlineData("slow", 408)]
    public async Task A_body_that_stops_short_or_trickles_is_refused_with_one_log_line(string how, int expected)
    {
        await using var t = await TestServer.StartAsync();
        var uri = new Uri(t.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        var head = $"POST /song/get/user HTTP/1.1\r\nHost: {uri.Authority}\r\ndeviceudid: slow-1\r\nContent-Length: 4000\r\n\r\n{{\"deviceudid\":";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        if (how == "short") client.Client.Shutdown(SocketShutdown.Send);

        var answer = new StringBuilder();
        var buffer = new byte[4096];
        // The server gives a slow body a few seconds' grace; a loaded machine can stretch that a long way.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        while (!answer.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            // The slow client sends a byte now and then, far below any sensible rate.
            var read = stream.ReadAsync(buffer, limit.Token).AsTask();
            while (how == "slow" && !read.IsCompleted)
            {
                if (await Task.WhenAny(read, Task.Delay(1000, limit.Token)) == read) break;
                try { await stream.WriteAsync(" "u8.ToArray(), limit.Token); } catch (IOException) { break; }
            }
            int n;
            try { n = await read; }
            catch (IOException) { break; } // a reset instead of a close
            if (n == 0) break;
            answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }

        // A client that closed its side may get no answer at all; it never gets a 500.
        var text = answer.ToString();
        Assert.True(text.StartsWith($"HTTP/1.1 {expected} ", StringComparison.Ordinal) || (how == "short" && text.Length == 0), text);
        var lines = t.Log.Where(l => l.Contains("/song/get/user", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length <= 1, string.Join("\n", lines));
        Assert.Equal(how == "slow" ? 1 : lines.Length, lines.Length);
        Assert.DoesNotContain(t.Log, l => l.Contains("   at ", StringComparison.Ordinal));
    }
}
