/*
 * Runs HTTPRequest and its RedPacket and PhoneWheel variants against a loopback server or a canned
 * handler and checks what reaches the callback and the log. Tests that look at a response store it
 * from the callback in a local variable, which Run returns once Start has finished. A failed
 * exchange arrives as a response with status ERR_EXCEPTION, not as an exception from Start. The
 * Error text then holds the reason, while for HEAD it holds the content length.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using SongGuess.Engine.Logging;
using SongGuess.Game.Net;

namespace SongGuess.Game.Tests.Net;

public class HTTPRequestTests
{
    readonly MemoryLogSink lines = new();
    Logger Log => new(lines);

    /// <summary>
    /// Takes a delegate rather than the response itself, because the caller's variable is still
    /// null when Run is called and is filled during Start. The callback must have run by the time
    /// Start completes, otherwise the test fails here.
    /// </summary>
    static async Task<HTTPResponse> Run(HTTPRequest request, Func<HTTPResponse?> got)
    {
        await request.Start();
        return got() ?? throw new Xunit.Sdk.XunitException("callback never ran");
    }

    [Fact]
    public async Task A_post_sends_the_raw_bytes_with_the_extra_settings_and_returns_the_body()
    {
        await using var server = await LoopbackServer.Start(ctx => ctx.Response.WriteAsync(new string('x', 5000)));
        HTTPResponse? got = null;
        var request = new HTTPRequest(server.BaseUrl + "/MusicError", "post", 5000, r => got = r, log: Log);
        // Zeros at both ends show that the body is sent whole, without trimming.
        request.SetPostBytes([0, 0, 1, 2, 0, 0]);
        request.AddHeader("X-Report", "error");
        request.ContentType = "application/octet-stream";
        // Only a start offset is given, so the header is open-ended: 5 becomes bytes=5-.
        request.range = 5;

        var response = await Run(request, () => got);

        Assert.Equal(200, response.StatusCode);
        Assert.Equal(new string('x', 5000), response.GetResponseText());
        Assert.Equal("", response.Error);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal([0, 0, 1, 2, 0, 0], seen.Body);
        Assert.Equal("error", seen.Headers["X-Report"]);
        Assert.Equal("application/octet-stream", seen.Headers["Content-Type"]);
        Assert.Equal("bytes=5-", seen.Headers["Range"]);
    }

    [Fact]
    public async Task Form_text_is_the_body_when_no_bytes_are_set()
    {
        await using var server = await LoopbackServer.Start(_ => Task.CompletedTask);
        HTTPResponse? got = null;
        var request = new RedPacketHTTPRequest(server.BaseUrl, "POST", 5000, r => got = r);
        request.AddPostData("name", "小明");
        request.AddPostData("level", "3");

        await Run(request, () => got);

        // Pairs keep the order in which they were added, and values are percent-encoded as UTF-8:
        // 小 is the three bytes E5 B0 8F.
        Assert.Equal("name=%E5%B0%8F%E6%98%8E&level=3", Assert.Single(server.Requests).Text);
    }

    [Fact]
    public async Task A_status_other_than_200_is_reported_with_empty_content()
    {
        await using var server = await LoopbackServer.Start(ctx =>
        {
            ctx.Response.StatusCode = 404;
            return ctx.Response.WriteAsync("not here");
        });
        HTTPResponse? got = null;

        var response = await Run(new HTTPRequest(server.BaseUrl, "GET", 5000, r => got = r, log: Log), () => got);

        Assert.Equal(404, response.StatusCode);
        // The server did answer, so Error stays empty. The body it sent is not passed on: the text
        // is null and the log line ends after content:.
        Assert.Equal("", response.Error);
        Assert.Null(response.GetResponseText());
        Assert.True(lines.Contains("Handle Http Callback, code:404 content:"));
    }

    [Fact]
    public async Task HEAD_reports_the_content_length_as_text()
    {
        await using var server = await LoopbackServer.Start(ctx =>
        {
            // A HEAD reply has no body, so the header is the only source of the number that is
            // expected in Error.
            ctx.Response.ContentLength = 4321;
            return Task.CompletedTask;
        });
        HTTPResponse? got = null;

        var response = await Run(new HTTPRequest(server.BaseUrl, "HEAD", 5000, r => got = r), () => got);

        Assert.Equal(200, response.StatusCode);
        Assert.Equal("4321", response.Error);
    }

    [Fact]
    public async Task Unreachable_and_silent_servers_are_reported_as_minus_one_with_a_message()
    {
        // Holds the reply for up to 30 seconds, far beyond the client's limit of 200 ms.
        // RequestAborted ends the wait as soon as the client gives up.
        await using var silent = await LoopbackServer.Start(ctx => Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted));
        HTTPResponse? refused = null, late = null;

        await Run(new HTTPRequest(LoopbackServer.UnreachableUrl(), "POST", 5000, r => refused = r), () => refused);
        await Run(new HTTPRequest(silent.BaseUrl, "GET", 200, r => late = r), () => late);

        Assert.Equal(HTTPRequest.ERR_EXCEPTION, refused!.StatusCode);
        Assert.NotEqual("", refused.Error);
        Assert.Equal(HTTPRequest.ERR_EXCEPTION, late!.StatusCode);
        Assert.Contains("200 ms", late.Error);
    }

    [Fact]
    public async Task A_body_that_cannot_be_written_is_logged_and_reported_without_throwing()
    {
        // The canned handler copies the request body into a stream that throws, which imitates a
        // connection lost during the upload without using a network.
        var http = new HttpClient(new CannedHandler(request =>
        {
            request.Content!.CopyTo(new BrokenStream(), null, CancellationToken.None);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }));
        HTTPResponse? got = null;
        var request = new HTTPRequest("http://report.test/MusicError", "POST", 5000, r => got = r, http, Log);
        request.SetPostBytes([1, 2, 3]);

        var response = await Run(request, () => got);

        Assert.Equal(HTTPRequest.ERR_EXCEPTION, response.StatusCode);
        // The message is compared exactly, including the double spaces and the one at the end.
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Error && l.Message == "HttpRequest  Time  Out ");
    }

    [Fact]
    public async Task A_callback_that_throws_is_logged()
    {
        await using var server = await LoopbackServer.Json("{}");
        // Start is awaited directly, so an exception that escaped from the callback would fail the
        // test before the log is checked.
        await new HTTPRequest(server.BaseUrl, "GET", 5000, _ => throw new InvalidOperationException("bad callback"), log: Log).Start();

        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("bad callback", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failed_phone_wheel_request_also_runs_the_wheel_error_handler_on_the_next_frame()
    {
        var wheel = new PhoneWheelBaseNetworkManager(new NetServices());
        wheel.Init();
        var errors = 0;
        wheel.errorHandlerAction += () => errors++;

        // The callback is null, so the wheel's handler is the only listener. It is queued on the
        // dispatcher: the count is still 0 after Start and becomes 1 only once Update runs.
        await new PhoneWheelHTTPRequest(LoopbackServer.UnreachableUrl(), "POST", 5000, null, network: wheel).Start();
        Assert.Equal(0, errors);
        wheel.Dispatcher.Update();

        Assert.Equal(1, errors);
    }

    /// <summary>
    /// Overrides the synchronous and asynchronous array writes as well as the memory-based one,
    /// since a content copy may use any of them and MemoryStream would otherwise accept the bytes.
    /// </summary>
    sealed class BrokenStream : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("connection reset");
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            throw new IOException("connection reset");
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default) =>
            throw new IOException("connection reset");
    }
}
