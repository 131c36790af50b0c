/*
 * Sends requests from the song, wheel and reward clients to a Kestrel server on loopback and
 * checks both ends: the path, headers and body the server recorded, and the handlers, error calls
 * and log lines on the client. Awaiting an exchange only parks its outcome; handlers and error
 * handlers run when Update is called, so tests await first and then play frames, directly or
 * through Frames.Until. Failure tests count calls to errorHandlerAction and mostly check that the
 * reply buffer stayed empty. Where a limit would make a test slow or large, it is lowered on
 * client.Network first.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using SongGuess.Engine.Logging;
using SongGuess.Game.Net;

namespace SongGuess.Game.Tests.Net;

/// <summary>The three stacks against a real loopback HTTP server.</summary>
public class MessageStackHttpTests
{
    [Fact]
    public async Task Song_request_is_posted_to_the_derived_path_and_its_reply_reaches_every_handler_in_order()
    {
        // The reply has a member, extra, that the record class lacks; it must not disturb the
        // members that do fit.
        await using var server = await LoopbackServer.Json("""{"text":"你好","count":3,"extra":[1,2]}""");
        var rig = new NetRig();
        // The slash at the end of the base must not be doubled: together with the path taken from
        // the name CGData_NetTest_Echo it has to give /nettest/echo.
        var client = rig.Song(server.BaseUrl + "/");
        var seen = new List<string>();
        client.Handlers.AddHandler<GCData_NetTest_Echo>("GCData_NetTest_Echo", r => seen.Add("first " + r.text + r.count));
        client.Handlers.AddHandler<GCData_NetTest_Echo>("GCData_NetTest_Echo", r => seen.Add("second " + r.text));

        var (type, exchange) = client.SendMessageAsync(client.Url, new CGData_NetTest_Echo { userID = 7, text = "歌", Count = 2 });
        // The reply type is worked out from the request's class name and entered in Pending when
        // sending, before the exchange has finished.
        Assert.Equal("GCData_NetTest_Echo", type);
        Assert.Equal(["GCData_NetTest_Echo"], client.Pending);
        await exchange;
        Assert.True(await Frames.Until(() => seen.Count == 2, () => client.Update()));

        Assert.Equal(["first 你好3", "second 你好"], seen);
        Assert.Empty(client.Pending);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/nettest/echo", request.Path);
        Assert.Equal("com.test.songguess", request.Headers["gamePackage"]);
        Assert.Equal("udid-42", request.Headers["deviceudid"]);
        Assert.False(request.Headers.ContainsKey("Content-Type"));
        // Parsed trees are compared, so member order does not matter here. Both the fields and the
        // property Count must be present; the last argument prints the body when the check fails.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"userID":7,"text":"歌","Count":2}"""), JsonNode.Parse(request.Text)), request.Text);
        Assert.True(rig.Logged("Network Send====GCData_NetTest_Echo"));
        Assert.True(rig.Logged("Form upload complete!"));
    }

    [Fact]
    public async Task Phone_wheel_request_carries_the_install_identity_like_the_reward_server()
    {
        await using var server = await LoopbackServer.Json("""{"rewardNum":9}""");
        var rig = new NetRig();
        var client = rig.Wheel(server.BaseUrl);
        var got = 0;
        client.Handlers.AddHandler<PhoneWheelGCData_NetTest_Ping>("PhoneWheelGCData_NetTest_Ping", r => got = r.rewardNum);

        await client.SendMessageAsync(client.Url, new PhoneWheelCGData_NetTest_Ping { userID = 3, taskID = 1 }).Exchange;
        Assert.True(await Frames.Until(() => got == 9, () => client.Update()));

        var request = Assert.Single(server.Requests);
        Assert.Equal("/nettest/ping", request.Path);
        Assert.Equal("udid-42", request.Headers["deviceudid"]);
        // Here the raw text is compared, so member order and spacing count too.
        Assert.Equal("""{"userID":3,"taskID":1}""", request.Text);
    }

    [Fact]
    public async Task Reward_request_sends_its_fields_base_first_to_its_own_path_and_is_routed_by_full_name()
    {
        await using var server = await LoopbackServer.Json("""{"redMoney":0.35,"totalPassCount":12}""");
        var rig = new NetRig();
        var client = rig.Reward(server.BaseUrl);
        NetTestGCGamePass? reply = null;
        var record = new NetTestCGGamePass { userID = 5, maxPassId = 12 };
        // Reward handlers are keyed by the reply's full name including its namespace, so the key
        // is taken from the record and not typed out.
        client.messagesEventDic.AddMessageEvent(record.GetReceiveType(), r => reply = (NetTestGCGamePass)r, false);

        // Unlike the song and wheel calls, this one is given the path and the reply type by the
        // caller.
        await client.SendMessage(record, record.path, record.GetReceiveType());
        Assert.True(await Frames.Until(() => reply is not null, () => client.Update()));

        Assert.Equal("SongGuess.Game.Tests.Net.NetTestGCGamePass", record.GetReceiveType());
        Assert.Equal(0.35, reply!.redMoney);
        var request = Assert.Single(server.Requests);
        Assert.Equal("/new/gamepass", request.Path);
        Assert.Equal("udid-42", request.Headers["deviceudid"]);
        // The base class's fields come first. Two members stay out: path because of its JsonIgnore
        // attribute, and Note because it is a property.
        Assert.Equal("""{"userID":5,"isLoginMsg":false,"maxPassId":12}""", request.Text);
        Assert.True(rig.Logged("收到服务器消息SongGuess.Game.Tests.Net.NetTestGCGamePass"));
    }

    public static TheoryData<string> Failures => new() { "unreachable", "status 500", "no answer in time" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_request_runs_the_error_handler_once_on_the_main_thread_and_queues_nothing(string failure)
    {
        // Started for each case, although the unreachable one never contacts it. In the last case
        // the answer hangs until the client hangs up, when RequestAborted ends the delay early.
        await using var server = await LoopbackServer.Start(async ctx =>
        {
            if (failure == "status 500")
            {
                ctx.Response.StatusCode = 500;
                await ctx.Response.WriteAsync("""{"text":"ignored"}""");
            }
            else await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted);
        });
        var url = failure == "unreachable" ? LoopbackServer.UnreachableUrl() : server.BaseUrl;
        var rig = new NetRig();
        var client = rig.Song(url);
        // Only the case without an answer runs into this limit; the other two fail by themselves.
        client.Network.RequestTimeout = TimeSpan.FromMilliseconds(300);
        var errors = new List<int>();
        client.Network.errorHandlerAction += () => errors.Add(Environment.CurrentManagedThreadId);
        var handled = 0;
        client.Handlers.AddHandler("GCData_NetTest_Echo", _ => handled++);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        await client.SendMessageAsync(client.Url, new CGData_NetTest_Echo()).Exchange;
        // Well short of the 30 s the server would take: the request gave up on its own limit.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{clock.Elapsed}");
        Assert.Empty(errors); // not until the frame runs

        // Read after the await, since the test may have resumed on another thread, and with no
        // further await before Update the two are sure to match.
        var frameThread = Environment.CurrentManagedThreadId;
        // More frames than one failure needs, so a repeated error call would show as a second
        // entry.
        for (var frame = 0; frame < 3; frame++) client.Update();

        Assert.Equal([frameThread], errors);
        Assert.False(client.Network.HasBufferedMessage());
        Assert.Equal(0, handled);
        Assert.Empty(client.Pending);
        Assert.Contains(rig.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Network Error====GCData_NetTest_Echo", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Reward_error_handler_is_given_the_request_that_failed_and_the_failure_is_an_error()
    {
        var rig = new NetRig();
        var client = rig.Reward(LoopbackServer.UnreachableUrl());
        var failed = new List<NetTestCGBase>();
        client.Network.errorHandlerAction += failed.Add;
        var record = new NetTestCGGamePass();

        await client.SendMessage(record, record.path, record.GetReceiveType());
        client.Update();

        // The handler receives the very instance that was sent, not an equal copy.
        Assert.Same(record, Assert.Single(failed));
        // Reward logs a failed request as an error, where the song client logs a warning.
        Assert.Contains(rig.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Network Error====", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_empty_reply_body_is_neither_queued_nor_an_error()
    {
        // The answer does nothing, which makes Kestrel send status 200 with no body.
        await using var server = await LoopbackServer.Start(_ => Task.CompletedTask);
        var rig = new NetRig();
        var client = rig.Song(server.BaseUrl);
        var errors = 0;
        client.Network.errorHandlerAction += () => errors++;

        await client.SendMessageAsync(client.Url, new CGData_NetTest_Echo()).Exchange;
        // Only the dispatcher is run, so that error calls would come through. A full client.Update
        // would also take a reply out of the buffer and hide that one had been queued.
        client.Network.Dispatcher.Update();

        Assert.False(client.Network.HasBufferedMessage());
        Assert.Equal(0, errors);
    }

    [Fact]
    public async Task A_server_certificate_the_system_does_not_trust_fails_the_request()
    {
        using var certificate = LoopbackServer.SelfSignedCertificate();
        await using var server = await LoopbackServer.Start(ctx => ctx.Response.WriteAsync("""{"text":"x"}"""), certificate);
        // Certificate checking is a matter of the HTTP client, so the one NetServices builds is
        // used here.
        var rig = new NetRig(NetServices.CreateHttpClient());
        var client = rig.Song(server.BaseUrl);
        var errors = 0;
        client.Network.errorHandlerAction += () => errors++;

        Assert.StartsWith("https://", server.BaseUrl);
        await client.SendMessageAsync(client.Url, new CGData_NetTest_Echo()).Exchange;
        client.Update();

        Assert.Equal(1, errors);
        Assert.False(client.Network.HasBufferedMessage());
    }

    [Fact]
    public async Task A_server_that_never_answers_fails_the_request_after_about_five_seconds()
    {
        await using var server = await LoopbackServer.Start(ctx => Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted));
        var rig = new NetRig();
        var client = rig.Song(server.BaseUrl);
        var errors = 0;
        client.Network.errorHandlerAction += () => errors++;

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The caller's own limit is ignored.
        await client.Network.SendMessage(server.BaseUrl + "/nettest/echo", "GCData_NetTest_Echo", [], timeout: 500);
        var waited = clock.Elapsed;
        client.Update();

        // RequestTimeout is left alone, so the built-in limit applies. An honoured 500 would fall
        // outside the range either way: as milliseconds the wait would end after 0.5 s, as seconds
        // it would last the server's 30 s.
        Assert.InRange(waited.TotalSeconds, 4.8, 8);
        Assert.Equal(1, errors);
        Assert.False(client.Network.HasBufferedMessage());
    }

    /// <summary>
    /// The second column tells whether the body should reach the handler; where it is false, the
    /// error handler must run instead.
    /// </summary>
    public static TheoryData<string, bool> Statuses => new()
    {
        { "redirect", true },
        { "300 not followed", true },
        { "404", false },
        { "over the size limit", false },
        { "announced over the size limit", false },
        { "packed bomb", false },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public async Task Redirects_are_followed_only_400_and_up_fails_and_oversized_answers_fail(string answer, bool delivered)
    {
        const string reply = """{"text":"here","count":1}""";
        await using var server = await LoopbackServer.Start(async ctx =>
        {
            switch (answer)
            {
                // Answers 307, which keeps the POST. The followed request asks for /moved/echo,
                // fails the when clause, drops out of the switch and gets the normal reply.
                case "redirect" when ctx.Request.Path == "/nettest/echo":
                    ctx.Response.Redirect("/moved/echo", permanent: false, preserveMethod: true);
                    return;
                // No Location header is sent, so there is nowhere to go, and the body counts as an
                // ordinary reply.
                case "300 not followed":
                    ctx.Response.StatusCode = 300;
                    break;
                case "404":
                    ctx.Response.StatusCode = 404;
                    break;
                case "over the size limit":
                    // The 25-byte reply followed by 5000 blanks is still valid JSON, so only its
                    // size, 5025 bytes against 1000, can make it fail.
                    await ctx.Response.WriteAsync(reply + new string(' ', 5000));
                    return;
                case "announced over the size limit":
                    // Announces 8 GiB (1 shifted left by 33) but sends 25 bytes, then cuts the
                    // connection because the promised length will not follow.
                    ctx.Response.ContentLength = 1L << 33;
                    await ctx.Response.WriteAsync(reply);
                    ctx.Abort();
                    return;
                case "packed bomb":
                    ctx.Response.Headers.ContentEncoding = "gzip";
                    using (var packed = new System.IO.Compression.GZipStream(ctx.Response.Body, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                    {
                        // Sixteen blocks of 64 KiB make 1 MiB once unpacked, while far less
                        // travels over the wire. The limit therefore has to hold for the unpacked
                        // size as well.
                        var zeros = new byte[64 * 1024];
                        for (var i = 0; i < 16; i++) await packed.WriteAsync(zeros);
                    }
                    return;
            }
            await ctx.Response.WriteAsync(reply);
        });
        var rig = new NetRig(NetServices.CreateHttpClient());
        var client = rig.Song(server.BaseUrl);
        client.Network.MaxReplyBytes = 1000;
        var errors = 0;
        client.Network.errorHandlerAction += () => errors++;
        var handled = 0;
        client.Handlers.AddHandler<GCData_NetTest_Echo>("GCData_NetTest_Echo", r => handled += r.count);

        await client.SendMessageAsync(client.Url, new CGData_NetTest_Echo()).Exchange;
        // Two frames leave room for both a reply and an error to surface. Since count is 1 in the
        // reply, the final pair must be (1, 0) or (0, 1), never both.
        client.Update();
        client.Update();

        Assert.Equal(delivered ? (1, 0) : (0, 1), (handled, errors));
    }

    [Fact]
    public async Task A_bad_base_url_is_reported_through_the_error_handler_not_thrown()
    {
        var rig = new NetRig();
        var client = rig.Song("not a url");
        var errors = 0;
        client.Network.errorHandlerAction += () => errors++;

        // This await has to finish normally; the bad address shows up only as an error call in the
        // next frame.
        await client.SendMessageAsync(client.Url, new CGData_NetTest_Echo()).Exchange;
        client.Update();

        Assert.Equal(1, errors);
    }
}
