/*
 * Pins the text rules that link request and reply types to the server: how a reply's class name
 * gives its URL path, how a request's name gives its reply's name, and what the JSON reader and
 * writers accept and emit. The small NetTest message classes stand in for real messages, so a
 * change to the shared rules shows up here without a server.
 */
using System.Text;
using System.Text.Json;
using SongGuess.Game.Net;

namespace SongGuess.Game.Tests.Net;

public class WireFormatTests
{
    /// <summary>
    /// Underscores after the first become slashes, and whatever precedes the first is dropped; a
    /// name with no underscore gives an empty path.
    /// </summary>
    [Theory]
    [InlineData("GCData_Song_Get_User", "/song/get/user")]
    [InlineData("GCData_Turntable_Trigger_v2", "/turntable/trigger/v2")]
    [InlineData("GCData_Rank", "/rank")]
    [InlineData("PhoneWheelGCData_Draw_Update_Task", "/draw/update/task")]
    [InlineData("GCData", "")]
    public void The_path_runs_from_the_first_underscore_in_lower_case(string replyType, string path) =>
        Assert.Equal(path, MessageNames.PathOf(replyType));

    [Theory]
    [InlineData("http://h:1", "/song/get/user", "http://h:1/song/get/user")]
    [InlineData("http://h:1/", "/song/get/user", "http://h:1/song/get/user")]
    [InlineData("http://h:1/api/", "login/v2", "http://h:1/api/login/v2")]
    [InlineData("http://h:1", "", "http://h:1")]
    public void Base_url_and_path_meet_at_one_slash(string baseUrl, string path, string url) =>
        Assert.Equal(url, MessageNames.Join(baseUrl, path));

    [Fact]
    public void Reply_type_names_follow_each_stack_rule()
    {
        Assert.Equal("GCData_NetTest_Echo",
            MessageNames.ReplyType(typeof(CGData_NetTest_Echo), MessageNames.SongRequestPrefix, MessageNames.SongReplyPrefix));
        Assert.Equal("PhoneWheelGCData_NetTest_Ping",
            MessageNames.ReplyType(typeof(PhoneWheelCGData_NetTest_Ping), MessageNames.PhoneWheelRequestPrefix, MessageNames.PhoneWheelReplyPrefix));
        // Here CG turns into GC inside the full type name, so the namespace stays in the result,
        // unlike the two prefix swaps above.
        Assert.Equal("SongGuess.Game.Tests.Net.NetTestGCGamePass", MessageNames.RedPacketReplyType(typeof(NetTestCGGamePass)));
    }

    [Fact]
    public void Replies_are_read_case_sensitively_with_defaults_for_missing_members_and_unknown_ones_ignored()
    {
        var reply = JsonSerializer.Deserialize<GCData_NetTest_Echo>("""{"Text":"wrong case","count":4,"names":["a"],"nested":{"x":1}}""", NetJson.Reader)!;

        // "Text" does not match the member text, which therefore keeps its empty default.
        Assert.Equal("", reply.text);
        Assert.Equal(4, reply.count);
    }

    [Fact]
    public void Reward_requests_carry_public_fields_only_base_first_and_Chinese_unescaped()
    {
        var record = new NetTestCGGamePass { userID = 10086, maxPassId = 3, Note = "不发送" };

        var json = Encoding.UTF8.GetString(NetJson.Serialize(record, NetJson.FieldsWriter));

        // Note is left out, while isLoginMsg is written although it was never set: default values
        // are not skipped.
        Assert.Equal("""{"userID":10086,"isLoginMsg":false,"maxPassId":3}""", json);
        Assert.Contains("\"text\":\"歌名\"", Encoding.UTF8.GetString(NetJson.Serialize(new CGData_NetTest_Echo { text = "歌名" }, NetJson.Writer)));
    }
}
