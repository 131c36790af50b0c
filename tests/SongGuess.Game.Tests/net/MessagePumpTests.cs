/*
 * Checks what happens between a reply body entering a client's buffer and its handlers running.
 * DecodeMsg stores a body under a type name; each Update then takes one buffered reply, parses it
 * into the class of that name and calls the handlers registered for it. Stack.Of puts the song,
 * wheel and reward clients behind the same delegates, so shared rules can be tested by stack name,
 * while other tests build a client directly to reach what is particular to it. Results are read
 * from what the handlers collect and from the log lines in NetRig.
 */
using SongGuess.Engine.Logging;
using SongGuess.Game.Net;

namespace SongGuess.Game.Tests.Net;

/// <summary>
/// The per-frame receive side of the three stacks, fed straight into their reply queues.
/// Behaviour the stacks share runs as a theory over all three.
/// </summary>
public class MessagePumpTests
{
    /// <summary>One stack seen through the operations the shared cases need.</summary>
    internal sealed record Stack(string Name, Action<string, string> Enqueue, Action<string, Action<object>> Register, Func<bool> Update, NetRig Rig)
    {
        public override string ToString() => Name;

        public static Stack Of(string name)
        {
            // A fresh rig per call keeps handlers, buffered replies and log lines of one case out
            // of the next.
            var rig = new NetRig();
            switch (name)
            {
                case "song":
                    var song = rig.Song();
                    // DecodeMsg takes the body first and the type name second, the reverse of
                    // Enqueue, so the lambda swaps them.
                    return new(name, (t, b) => song.Network.messsageBuffer!.DecodeMsg(NetRig.Utf8(b), t),
                        (t, h) => song.Handlers.AddHandler(t, h), song.Update, rig);
                case "wheel":
                    var wheel = rig.Wheel();
                    return new(name, (t, b) => wheel.Network.messsageBuffer!.DecodeMsg(NetRig.Utf8(b), t),
                        (t, h) => wheel.Handlers.AddHandler(t, h), wheel.Update, rig);
                default:
                    // The true passed to AddMessageEvent adds a handler to those already there
                    // instead of replacing them, which is how song handlers behave without a flag.
                    var reward = rig.Reward();
                    return new(name, (t, b) => reward.Network.messsageBuffer!.DecodeMsg(NetRig.Utf8(b), t),
                        (t, h) => reward.messagesEventDic.AddMessageEvent(t, h, true), reward.Update, rig);
            }
        }
    }

    public static TheoryData<string> Stacks => new() { "song", "wheel", "reward" };

    /// <summary>
    /// The name is both the key handlers register under and the name of the class the body is
    /// parsed into, so it has to match a record class exactly.
    /// </summary>
    const string Echo = "GCData_NetTest_Echo";
    const string Other = "GCData_NetTest_Other";

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Replies_that_arrive_together_are_dispatched_one_per_frame_oldest_first(string name)
    {
        var stack = Stack.Of(name);
        var seen = new List<string>();
        stack.Register(Echo, r => seen.Add(((GCData_NetTest_Echo)r).text));
        stack.Register(Other, r => seen.Add("other " + ((GCData_NetTest_Other)r).value));
        stack.Enqueue(Echo, """{"text":"a"}""");
        stack.Enqueue(Other, """{"value":2}""");

        stack.Update();
        Assert.Equal(["a"], seen);
        stack.Update();
        Assert.Equal(["a", "other 2"], seen);
        // Two replies used up two frames; the third finds the buffer empty, and Update reports
        // that by returning false.
        Assert.False(stack.Update());
    }

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_reply_that_does_not_parse_is_logged_and_dropped_and_the_next_one_still_arrives(string name)
    {
        var stack = Stack.Of(name);
        var seen = new List<string>();
        stack.Register(Echo, r => seen.Add(((GCData_NetTest_Echo)r).text));
        // Four ways to fail: text that breaks off, an array instead of an object, a bare null, and
        // a type name without a class. Each uses up a frame of its own, so four updates deliver
        // nothing and the fifth brings the good reply.
        stack.Enqueue(Echo, """{"text": """);
        stack.Enqueue(Echo, "[1, 2]");
        stack.Enqueue(Echo, "null");
        stack.Enqueue("GCData_NetTest_NoSuchClass", """{"text":"x"}""");
        stack.Enqueue(Echo, """{"text":"fine"}""");

        for (var frame = 0; frame < 4; frame++) stack.Update();
        Assert.Empty(seen);
        stack.Update();

        Assert.Equal(["fine"], seen);
        // Reward words its failure line differently from song and wheel. Only the start is
        // compared because more text, such as the type name, follows; the count of 4 means one
        // line per bad reply.
        var failureLine = name == "reward" ? "捕获到消息错误,类型为:" : "Error Null";
        Assert.Equal(4, stack.Rig.Lines.Messages().Count(m => m.StartsWith(failureLine, StringComparison.Ordinal)));
        Assert.Contains(stack.Rig.Lines.Messages(), m => m.Contains("GCData_NetTest_NoSuchClass", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is a label, a body and the count expected afterwards. The first four rows give
    /// count something that is not accepted as an int, so it stays 0 while text still arrives.
    /// Cutting 4294967296 (2 to the power 32) down to 32 bits would also give 0, so the value alone
    /// does not prove the refusal; the log check in the test does.
    /// </summary>
    public static TheoryData<string, string, int> OddMembers => new()
    {
        { "null for a number", """{"text":"kept","count":null}""", 0 },
        { "number as text", """{"text":"kept","count":"7"}""", 0 },
        { "5.0 for an integer", """{"text":"kept","count":5.0}""", 0 },
        { "integer out of range", """{"text":"kept","count":4294967296}""", 0 },
        { "byte-order mark", "\uFEFF" + """{"text":"kept","count":7}""", 7 },
    };

    [Theory]
    [MemberData(nameof(OddMembers))]
    public void A_member_that_does_not_fit_keeps_its_default_and_the_rest_of_the_reply_arrives(string why, string body, int count)
    {
        foreach (var name in new[] { "song", "wheel", "reward" })
        {
            var stack = Stack.Of(name);
            GCData_NetTest_Echo? got = null;
            stack.Register(Echo, r => got = (GCData_NetTest_Echo)r);
            stack.Enqueue(Echo, body);
            stack.Update();

            Assert.True(got is not null, why + " on " + name);
            Assert.Equal(("kept", count), (got!.text, got.count));
            // An expected count of 0 also marks the rows with a misfit: those must log one line
            // about the member, and the byte-order mark row none.
            var misfits = stack.Rig.Lines.Messages().Where(m => m.Contains("member count", StringComparison.Ordinal)).ToArray();
            Assert.Equal(count == 0 ? 1 : 0, misfits.Length);
        }
    }

    [Fact]
    public void A_song_reply_with_an_odd_member_in_a_list_item_keeps_the_other_items()
    {
        var stack = Stack.Of("song");
        GCData_NetTest_List? got = null;
        stack.Register("GCData_NetTest_List", r => got = (GCData_NetTest_List)r);
        stack.Enqueue("GCData_NetTest_List", """{"names":["a",5,"c"],"items":[{"value":1},{"value":"x"},{"value":3}]}""");
        stack.Update();

        // The two collections treat an odd element differently. The string array loses it and gets
        // shorter, while the object list keeps the item with value left at 0, so later items hold
        // their positions.
        Assert.Equal(["a", "c"], got!.names);
        Assert.Equal([1, 0, 3], got.items.Select(i => i.value));
    }

    /// <summary>
    /// The third column is a line the log must contain, or null where no line is asked for. The
    /// wheel body is not JSON at all, and its line is Error, the type name, Content and the raw
    /// body run together.
    /// </summary>
    public static TheoryData<string, string, string?> TipBodies => new()
    {
        { "song", """{"text":"TIP:余额不足"}""", null },
        { "wheel", """TIP:活动已结束""", "Error" + Echo + "ContentTIP:活动已结束" },
        { "reward", """{"TIPS":"请稍后再试"}""", """{"TIPS":"请稍后再试"}""" },
    };

    [Theory]
    [MemberData(nameof(TipBodies))]
    public void A_server_tip_reaches_no_handler(string name, string body, string? logged)
    {
        var stack = Stack.Of(name);
        var handled = 0;
        stack.Register(Echo, _ => handled++);
        stack.Enqueue(Echo, body);

        stack.Update();

        Assert.Equal(0, handled);
        if (logged is not null) Assert.Contains(logged, stack.Rig.Lines.Messages());
        // A tip must be recognised before parsing is judged a failure; otherwise the wheel's plain
        // text would end up as an Error Null line.
        Assert.DoesNotContain(stack.Rig.Lines.Messages(), m => m.StartsWith("Error Null", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_reward_stack_drops_TIPS_and_only_the_others_drop_TIP_colon()
    {
        var reward = Stack.Of("reward");
        // Both halves add to the same counter: reward passing the TIP: body makes it 1, and song
        // passing the TIPS body makes it 2.
        var got = 0;
        reward.Register(Echo, _ => got++);
        reward.Enqueue(Echo, """{"text":"TIP:是正文"}""");
        reward.Update();
        Assert.Equal(1, got);

        var song = Stack.Of("song");
        song.Register(Echo, _ => got++);
        song.Enqueue(Echo, """{"text":"TIPS"}""");
        song.Update();
        Assert.Equal(2, got);
    }

    [Fact]
    public async Task Song_reply_without_a_handler_is_discarded_and_stays_pending()
    {
        var rig = new NetRig(CannedHandler.Replying("""{"text":"x"}"""));
        var client = rig.Song("http://song.test");
        var handled = 0;
        // A handler for another type shows that an unclaimed reply is not handed to whoever
        // happens to be registered.
        client.Handlers.AddHandler(Other, _ => handled++);

        await client.SendMessageAsync(client.Url, new CGData_NetTest_Echo()).Exchange;
        client.Update();

        // Update took the reply out of the buffer although nobody wanted it. The Pending entry
        // goes only when a reply is handled, so it is still there.
        Assert.False(client.Network.HasBufferedMessage());
        Assert.Equal([Echo], client.Pending);
        Assert.Equal(0, handled);

        // Once someone listens, the next reply of that type clears it.
        client.Handlers.AddHandler(Echo, _ => handled++);
        await client.SendMessageAsync(client.Url, new CGData_NetTest_Echo()).Exchange;
        client.Update();
        Assert.Equal(1, handled);
        // Two sends entered Echo twice and the one handled reply removed a single entry, which
        // leaves one.
        Assert.Equal([Echo], client.Pending);
    }

    [Fact]
    public void A_failing_song_handler_is_logged_and_the_later_handlers_still_run()
    {
        var stack = Stack.Of("song");
        var seen = new List<string>();
        // The throwing handler is registered first, so the second runs only if exceptions are
        // caught around each handler and not around the whole chain.
        stack.Register(Echo, _ => throw new InvalidOperationException("boom"));
        stack.Register(Echo, _ => seen.Add("second"));
        stack.Enqueue(Echo, "{}");

        stack.Update();

        Assert.Equal(["second"], seen);
        Assert.Contains(stack.Rig.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Phone_wheel_keeps_one_handler_per_type_and_shows_an_unreadable_body_as_a_tip()
    {
        var rig = new NetRig();
        var client = rig.Wheel();
        var seen = new List<string>();
        var tips = new List<string>();
        client.ShowTip = tips.Add;
        client.Handlers.AddHandler(Echo, _ => seen.Add("first"));
        client.Handlers.AddHandler(Echo, _ => seen.Add("second"));
        client.Network.messsageBuffer!.DecodeMsg(NetRig.Utf8("{}"), Echo);
        // This body is not JSON, so parsing fails: the type name goes to the log and the raw text
        // to ShowTip.
        client.Network.messsageBuffer!.DecodeMsg(NetRig.Utf8("兑换成功"), "PhoneWheelGCData_Exchange");

        client.Update();
        client.Update();

        Assert.Equal(["second"], seen);
        Assert.Equal(["兑换成功"], tips);
        Assert.True(rig.Logged("Error NullPhoneWheelGCData_Exchange"));
    }

    [Fact]
    public void Reward_chains_follow_canMulti_and_removal_rules()
    {
        var rig = new NetRig();
        var client = rig.Reward();
        var events = client.messagesEventDic;
        var seen = new List<string>();
        Action<object> first = _ => seen.Add("first");
        Action<object> second = _ => seen.Add("second");
        // Buffers one empty object and plays one frame. The caller clears seen beforehand, so the
        // list shows a single delivery.
        void Deliver()
        {
            client.Network.messsageBuffer!.DecodeMsg(NetRig.Utf8("{}"), Echo);
            client.Update();
        }

        // Passing false replaces what is registered and true appends to it. Adding first and then
        // second with false leaves only second; adding first again with true gives second, first.
        events.AddMessageEvent(Echo, first, false);
        events.AddMessageEvent(Echo, second, false);
        Deliver();
        Assert.Equal(["second"], seen);

        seen.Clear();
        events.AddMessageEvent(Echo, first, true);
        Deliver();
        Assert.Equal(["second", "first"], seen);

        seen.Clear();
        // Given a handler, removal takes out that one and leaves the rest; given only the type, it
        // empties the chain.
        events.RemoveMessageEvent(Echo, second);
        Deliver();
        Assert.Equal(["first"], seen);

        seen.Clear();
        events.RemoveMessageEvent(Echo);
        Deliver();
        Assert.Empty(seen);
        Assert.False(rig.Logged("找不到key"));

        // The not-found line belongs to removing a type that was never registered; delivering to
        // an emptied chain above did not log it.
        events.RemoveMessageEvent("never.registered.GCThing");
        Assert.True(rig.Logged("找不到key", LogLevel.Error));
    }

    [Fact]
    public void Reward_logs_each_reply_type_and_in_debug_mode_its_body()
    {
        var rig = new NetRig();
        var client = rig.Reward();
        client.messagesEventDic.AddMessageEvent(Echo, _ => { }, false);
        client.Network.messsageBuffer!.DecodeMsg(NetRig.Utf8("""{"text":"一"}"""), Echo);
        client.Update();
        Assert.True(rig.Logged("收到服务器消息" + Echo));
        Assert.False(rig.Logged("""收到服务器消息{"text":"一"}"""));

        // The switch works on a live client. The two replies carry different text, so the body
        // line of the second cannot be mistaken for one from the first.
        client.DebugMode = true;
        client.Network.messsageBuffer!.DecodeMsg(NetRig.Utf8("""{"text":"二"}"""), Echo);
        client.Update();
        Assert.True(rig.Logged("""收到服务器消息{"text":"二"}"""));
    }

    [Fact]
    public void Song_and_wheel_error_handlers_clear_the_pending_list()
    {
        // An empty body puts nothing in the buffer and no frame is played here, so only the
        // ErrorCallBack calls can empty the Pending lists.
        var rig = new NetRig(CannedHandler.Replying(""));
        var song = rig.Song("http://song.test");
        var wheel = rig.Wheel("http://wheel.test");
        song.SendMessage(new CGData_NetTest_Echo());
        wheel.SendMessage(new PhoneWheelCGData_NetTest_Ping());
        Assert.Single(song.Pending);
        Assert.Single(wheel.Pending);

        song.Network.ErrorCallBack();
        wheel.Network.ErrorCallBack();

        Assert.Empty(song.Pending);
        Assert.Empty(wheel.Pending);
    }
}
