/*
 * Checks small pieces of the economy one at a time: request and reply records, stored identity,
 * countdowns, the toast, red dots, generated meshes, frame animation and picture decoding. Each
 * test gets its own offline game, because xUnit builds a new instance of the class per test and
 * disposes it afterwards, so stored player values start empty. Tests that depend on time move the
 * game forward themselves with RunFrames or Advance.
 */
using System.Text;
using System.Text.Json;
using SongGuess.Engine.Core;
using SongGuess.Game.Economy;
using SongGuess.Game.Net;
using SongGuess.Game.UIFramework;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Economy;

/// <summary>The economy's records, countdowns, toast, red dots and drawn shapes, in an offline game.</summary>
public sealed class EconomyPartsTests : IDisposable
{
    readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    static string Body(CGBase record) => Encoding.UTF8.GetString(NetJson.Serialize(record, NetJson.FieldsWriter));

    [Fact]
    public void Requests_carry_the_base_members_first_and_no_path_and_name_their_reply_type()
    {
        CGBase.UserId = 10086;
        var pass = new CGGamePass { maxPassId = 7, userID = CGBase.UserId };
        Assert.Equal("""{"userID":10086,"isLoginMsg":false,"maxPassId":7}""", Body(pass));
        Assert.Equal("SongGuess.Game.Economy.GCGamePass", pass.GetReceiveType());
        Assert.NotNull(GameUtilsLookup(pass.GetReceiveType()));

        var register = new CGRegister();
        // The names are compared in order: the two base members come first and path is absent,
        // though CGInitModel below shows that a request can have one.
        using var doc = JsonDocument.Parse(Body(register));
        Assert.Equal(["userID", "isLoginMsg", "device", "deviceidfa", "appversion", "deviceudid", "gamePackage", "realGamePackage", "channelId", "IMEI", "userType"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.True(doc.RootElement.GetProperty("isLoginMsg").GetBoolean());
        Assert.True(new CGInitModel().isLoginMsg);
        Assert.Equal("init/simple/models", new CGInitModel().path);
    }

    static Type? GameUtilsLookup(string name) => SongGuess.Game.Platform.GameUtils.GetClassByName(name);

    [Fact]
    public void Stored_identity_follows_the_preference_rules()
    {
        Assert.Equal(0, CGBase.UserId);
        Assert.Equal(1, CGBase.UserMaxLevel);
        // Writing 0 stores 1, the same level an empty store reads as; 2 and 57 are kept as
        // written.
        foreach (var (written, stored) in new[] { (0, 1), (1, 1), (2, 2), (57, 57) })
        {
            CGBase.UserMaxLevel = written;
            Assert.Equal(stored, game.Prefs.GetInt(CGBase.PLAYER_MAX_LEVEL_KEY));
        }
        // Two accounts on one device keep separate balances.
        CGBase.UserId = 10086;
        CGBase.SetPlayerMoney(1.5f);
        Assert.Equal("10086PlayerMoney", CGBase.PLAYER_MONEY_KEY);
        // The money key starts with the current user id, so user 7 reads a key with no value yet
        // and gets 0, and switching back finds the 1.5 again.
        CGBase.UserId = 7;
        Assert.Equal(0, CGBase.GetPlayerMoney());
        CGBase.UserId = 10086;
        Assert.Equal(1.5, CGBase.GetPlayerMoney(), 3);
    }

    /// <summary>
    /// A plain substring search would find 1 in "12", so ids must match as whole numbers, with or
    /// without brackets around the list. An entry too large for an int does not stop the 4 after it
    /// from being found.
    /// </summary>
    [Theory]
    [InlineData("", 1, false)]
    [InlineData("12", 1, false)]
    [InlineData("12", 2, false)]
    [InlineData("12", 12, true)]
    [InlineData("1,12", 1, true)]
    [InlineData("1,12", 2, false)]
    [InlineData("[2, 3]", 3, true)]
    [InlineData("[2, 3]", 23, false)]
    [InlineData("99999999999,4", 4, true)]
    public void A_tier_counts_as_cashed_only_when_its_whole_id_is_in_the_list(string cashed, int id, bool expected) =>
        Assert.Equal(expected, new GCNewLogin { cashedIdList = cashed }.checkCashIdList(id));

    /// <summary>
    /// These members carry JSON inside a string. Empty or broken list text gives an empty list,
    /// which callers can loop over without a null check, while a broken user entity gives null.
    /// </summary>
    [Fact]
    public void Lists_sent_as_text_read_as_lists_and_bad_text_as_none()
    {
        var state = new GCNewLogin { momentSignList = "[1,3]", countdownTimeRedList = """[{"surplusTime":30,"id":4}]""" };
        Assert.True(state.isMomentHaveSign(1) && state.isMomentHaveSign(3) && !state.isMomentHaveSign(2));
        Assert.Equal(30, Assert.Single(state.CountdownTimeRedList).surplusTime);
        Assert.Empty(new GCNewLogin { momentSignList = "" }.haveMomentList);
        Assert.Empty(new GCNewLogin { momentSignList = "{oops" }.haveMomentList);
        Assert.Null(new GCRegister { userType = "B", userEntity = "not json" }.gcNewLoginData);
    }

    /// <summary>
    /// The placeholder arrays already have their lengths, so they can be indexed before the tables
    /// arrive; IsLoaded tells its zeros from real amounts.
    /// </summary>
    [Fact]
    public void The_tables_before_they_arrive_are_a_zeroed_placeholder()
    {
        var tables = GCInitModel.gcInitModel;
        Assert.Equal([8, 7, 8, 6, 3], new[] { tables.cashDrawPage.Length, tables.newSignPage.Length, tables.newDrawPage.Length, tables.cashPage.Length, tables.cashChance.Length });
        Assert.All(tables.cashPage, t => Assert.Equal(0, t.cashAmount));
        Assert.False(GCInitModel.IsLoaded);
    }

    /// <summary>
    /// Language 0 stands for Chinese in these rows, and the mainland, Taiwan and traditional-script
    /// cultures all count as Chinese.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", 0)]
    [InlineData("zh-TW", 0)]
    [InlineData("zh-Hant", 0)]
    [InlineData("en-US", 1)]
    public void Chinese_devices_ask_for_the_tables_in_Chinese(string culture, int language) =>
        Assert.Equal(language == 0, CGInitModel.IsChinese(new System.Globalization.CultureInfo(culture)));

    [Fact]
    public void A_ninety_minute_countdown_reads_30_00_and_01_30_00_and_one_of_zero_ends_with_one_event()
    {
        var host = game.Host.Root.Add(new Node("CountHost")).AddComponent(new CountHost());
        var events = new List<(CountType type, double left, string text)>();
        GlobalRedPacketManager.countEvent.AddEventHandler(c => events.Add((c.countType, c.remainSeconds, c.countStr)));
        var now = game.Driver.Clock.GetLocalNow();

        var minutes = new CountData();
        minutes.Init(host, now.AddMinutes(90), CountType.RedRain);
        var hours = new CountData();
        hours.Init(host, now.AddMinutes(90), CountType.OpenPackets);
        game.Driver.RunFrames(1);
        // With 90 minutes left, the RedRain text shows only the minutes within the hour, while the
        // OpenPackets text includes the hour.
        Assert.Equal("30:00", minutes.countStr);
        Assert.Equal("01:30:00", hours.countStr);

        events.Clear();
        var zero = new CountData();
        zero.Init(host, game.Driver.Clock.GetLocalNow(), CountType.CashLottery);
        game.Driver.Advance(3);
        var ends = events.Where(e => e.type == CountType.CashLottery).ToList();
        Assert.Equal((CountType.CashLottery, 0d, "00:00"), Assert.Single(ends));
        Assert.True(zero.isCountOver);

        // The minutes countdown ticked once a second meanwhile, and counts down.
        Assert.InRange(events.Count(e => e.type == CountType.RedRain), 3, 4);
        Assert.Equal("29:57", minutes.countStr);
    }

    sealed class CountHost : Component;

    /// <summary>
    /// The second toast comes at 1.5 s and is dropped, not queued. The third comes at 1.7 s and
    /// shows, so the first ended in between and the dropped one did not extend the wait.
    /// </summary>
    [Fact]
    public void A_second_toast_within_its_first_one_is_dropped_and_a_later_one_shows()
    {
        var tips = RedPacketTipsManager.Instance;
        tips.ShowTips("第一条");
        game.Driver.Advance(1.5);
        tips.ShowTips("第二条");
        game.Driver.Advance(0.2);
        tips.ShowTips("第三条");
        var lines = game.Driver.Log.Messages().Where(m => m.Contains("[tip")).ToList();
        Assert.Equal([RedPacketTipsManager.LogPrefix + "第一条", RedPacketTipsManager.DroppedPrefix + "第二条", RedPacketTipsManager.LogPrefix + "第三条"], lines);
        Assert.Equal("第三条", game.Driver.Root.Find(RedPacketTipsManager.NodeName)!.FindDeep("Text")!.GetComponent<SongGuess.Engine.UI.Text>()!.PlainText);
    }

    [Fact]
    public void Red_dots_show_their_own_kind_only()
    {
        var dot = game.Host.Root.Add(Red2RedPoint.Build(Red2RedPointType.task1, 0, 0));
        game.Driver.RunFrames(1);
        Assert.False(dot.ActiveSelf);
        Assert.Equal(0, Red2RedPoint.GetRedPointTypeNum(Red2RedPointType.CountDownRed));
        Red2RedPoint.BroadRedPointEvent(Red2RedPointType.task1, 2);
        Red2RedPoint.BroadRedPointEvent(Red2RedPointType.task2, 0);
        Assert.True(dot.ActiveSelf);
        Red2RedPoint.BroadRedPointEvent(Red2RedPointType.task1, 0);
        Assert.False(dot.ActiveSelf);
    }

    /// <summary>
    /// With 30 segments, the full disc has a centre and 30 rim points, and 30 triangles close the
    /// ring. The half disc has 15 rim points but 14 triangles, since its ends are not joined. The
    /// flap has 16 arc points and two corners around the centre: 19 vertices and 18 triangles.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 16, 14)]
    [InlineData(1f, false, 31, 30)]
    [InlineData(1f, true, 19, 18)]
    public void The_disc_pie_and_flap_are_fans_of_the_expected_size(float fill, bool topRect, int vertices, int triangles)
    {
        var node = game.Host.Root.Add(new Node("Disc", 200, 200));
        node.AddComponent(new SongGuess.Engine.UI.Image());
        var disc = node.AddComponent(new RedPacketCircleImage { fillPercent = fill, IsTopRect = topRect, segements = 30 });
        var vh = new VertexHelper();
        disc.ModifyMesh(vh);
        Assert.Equal(vertices, vh.currentVertCount);
        Assert.Equal(triangles, vh.TriangleCount);
        if (topRect)
        {
            // Arc from 3 o'clock down through 6 to 9, then the two top corners.
            Assert.Equal(new System.Numerics.Vector2(100, 0), vh.positions[1]);
            Assert.Equal(-100, vh.positions[16].X, 3);
            Assert.Equal(new System.Numerics.Vector2(-100, 100), vh.positions[17]);
        }
    }

    [Fact]
    public void A_one_pass_frame_animation_stops_on_its_last_picture_and_reports_once()
    {
        var node = game.Host.Root.Add(new Node("Anim", 10, 10));
        var image = node.AddComponent(new SongGuess.Engine.UI.Image());
        var anim = node.AddComponent(new Red2ImageFrameAnim());
        anim.sprites = [.. Enumerable.Range(0, 4).Select(_ => new SongGuess.Engine.Rendering.TextureData(1, 1))];
        int done = 0;
        anim.AddCompleteAction(() => done++);
        anim.DoAnim(1, 1f);
        // Two seconds outlast the single pass, so a repeat would show as a second report or a
        // different picture.
        game.Driver.Advance(2);
        Assert.False(anim.isPlay);
        Assert.Same(anim.sprites[3], image.Sprite);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_head_picture_decodes_from_base64_png()
    {
        // A 2×1 RGBA picture: red, then half-transparent blue.
        byte[] raw = [0, 255, 0, 0, 255, 0, 0, 255, 128];
        using var z = new MemoryStream();
        // The compressor must be closed before ToArray, or the stream would lack its final bytes;
        // leaveOpen keeps z usable after that.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        var png = Png(2, 1, z.ToArray());
        var image = HeadImage.FromBase64(Convert.ToBase64String(png))!;
        Assert.Equal((2, 1), (image.Width, image.Height));
        // The leading 0 of raw is the PNG row filter, so the pixels are the other eight bytes.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, image.Pixels);
        Assert.Null(HeadImage.FromBase64("not base64!"));
        Assert.Null(HeadImage.FromBase64(Convert.ToBase64String([1, 2, 3])));
    }

    /// <summary>
    /// Writes the PNG signature and three chunks, each as length, type, data and checksum. The
    /// checksums are left zero, so the picture test counts on a decoder that accepts them.
    /// </summary>
    static byte[] Png(int w, int h, byte[] idat)
    {
        var o = new MemoryStream();
        o.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        void Chunk(string type, byte[] data)
        {
            // PNG lengths are big-endian, while BitConverter uses the machine's order, so the
            // value is reversed for a little-endian machine.
            o.Write(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(data.Length)));
            o.Write(Encoding.ASCII.GetBytes(type));
            o.Write(data);
            o.Write([0, 0, 0, 0]);
        }
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel and colour type 6, which is RGBA; the last three header bytes
        // stay 0 for standard compression, standard filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        Chunk("IDAT", idat);
        Chunk("IEND", []);
        return o.ToArray();
    }

    [Fact]
    public void Cash_pictures_are_picked_by_amount()
    {
        // 5, 10, 50 and 100 have pictures 0 to 3, while 20 and 0.3 share picture 4.
        Assert.Equal([0, 1, 2, 3, 4, 4], new[] { 5, 10, 50, 100, 20, 0.3 }.Select(GlobalRedPacketManager.CashSpriteIndex));
        // One second past the Unix epoch reads 08:00:01, so the result is eight hours ahead of
        // UTC.
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 1), GlobalRedPacketManager.ConvertTimeMillis(1000));
    }
}
