/*
 * Exercises the wheel's endpoints with fresh players and reads the resulting state back from
 * `/draw/info/list`. Draws and the sign-in add fragments, which are kept apart from the money
 * balance; a finished task adds a free draw; the claim form is accepted once enough fragments are
 * held. Where something may happen only once, the request is sent several times at once. Most
 * tests share the fixture's server, but the claim form test starts its own because it needs
 * different wheel settings.
 */
using System.Net;

namespace SongGuess.Server.Tests.Reward;

/// <summary>The phone-prize wheel on the local server: draws, sign-in, tasks and the claim form, each once, for the player's own install only.</summary>
public sealed class PhoneWheelServerTests(RewardServerFixture f) : IClassFixture<RewardServerFixture>
{
    [Fact]
    public async Task The_free_draw_is_taken_once_and_fragments_add_up_from_draws_and_the_days_one_sign_in()
    {
        var client = await f.NewPlayerAsync();
        var info = await client.OkAsync("/draw/info/list", new { language = 0, userType = "B" });
        Assert.Equal(1, info.GetProperty("freeDrawNum").GetInt32());
        Assert.Equal(8, info.GetProperty("drawTemplate").GetArrayLength());
        Assert.Equal(0, info.GetProperty("rewardNum").GetInt32());

        // Four requests compete for the one free draw: one gets it and three get a conflict.
        var free = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => client.PostAsync("/draw/trigger", new { type = 1, userType = "B" })));
        Assert.Equal(1, free.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(free.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        var drawn = free.Single(r => r.Status == HttpStatusCode.OK).Body;
        Assert.Equal(0, drawn.GetProperty("freeDrawNum").GetInt32());
        Assert.InRange(drawn.GetProperty("areaID").GetInt32(), 1, 8);

        // Type 0 succeeds although no free draw is left, so it does not depend on that count.
        var paid = await client.OkAsync("/draw/trigger", new { type = 0, userType = "B" });
        var signs = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => client.OkAsync("/draw/sign", new { userType = "B" })));
        // Unlike the free draw, a repeated sign-in is not refused: all three are answered with the
        // same total of 1.
        Assert.All(signs, s => Assert.Equal(1, s.GetProperty("totalSignCount").GetInt32()));
        var after = await client.OkAsync("/draw/info/list", new { language = 1, userType = "B" });
        Assert.True(after.GetProperty("isSign").GetBoolean());
        Assert.Equal(signs[0].GetProperty("rewardNum").GetInt32(), after.GetProperty("rewardNum").GetInt32());
        // The draw's reply gives the fragments held before the sign-in, which must add at least
        // one more. The exact sum is left open because the slots are drawn at random.
        Assert.True(after.GetProperty("rewardNum").GetInt32() >= paid.GetProperty("rewardNum").GetInt32() + 1);
        // Fragments are not money.
        Assert.Equal(0, await client.BalanceFenAsync());
    }

    [Fact]
    public async Task A_task_reported_to_its_goal_pays_a_free_draw_once_and_not_before()
    {
        var client = await f.NewPlayerAsync();
        // Claiming too early is answered with status 200 and `result` false, not with an error
        // status.
        var early = await client.OkAsync("/task/receive", new { taskID = 1 });
        Assert.False(early.GetProperty("result").GetBoolean());
        var progress = await client.OkAsync("/draw/update/task", new { taskID = 1, finishNum = 3 });
        Assert.Equal((3, 0), (progress.GetProperty("finishNum").GetInt32(), progress.GetProperty("state").GetInt32()));
        // A report of 9 is cut to the goal of 5, and reaching the goal turns the state from 0 to
        // 1.
        progress = await client.OkAsync("/draw/update/task", new { taskID = 1, finishNum = 9 });
        Assert.Equal((5, 1), (progress.GetProperty("finishNum").GetInt32(), progress.GetProperty("state").GetInt32()));

        // All three claims are told they succeeded, yet only one adds a draw: the count below is
        // 2, not 4. The state then reads 2, for a task whose reward has been taken.
        var claims = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => client.OkAsync("/task/receive", new { taskID = 1 })));
        Assert.All(claims, c => Assert.True(c.GetProperty("result").GetBoolean()));
        var info = await client.OkAsync("/draw/info/list", new { language = 0, userType = "B" });
        Assert.Equal(2, info.GetProperty("freeDrawNum").GetInt32()); // the first-use draw and the task's
        Assert.Equal(2, info.GetProperty("taskTemplate")[0].GetProperty("state").GetInt32());
    }

    /// <summary>
    /// Attribute arguments must be constants, so the bodies carry placeholders that the test
    /// replaces with ids known only at run time. The expected status separates three kinds of
    /// refusal: 403 for another player's id, 400 for input that is out of range or incomplete, and
    /// 409 for a valid form sent before the fragments are complete.
    /// </summary>
    [Theory]
    [InlineData("/draw/info/list", """{"userID": {victim}, "language": 0, "userType": "B"}""", HttpStatusCode.Forbidden)]
    [InlineData("/draw/trigger", """{"userID": {victim}, "type": 1, "userType": "B"}""", HttpStatusCode.Forbidden)]
    [InlineData("/exchange", """{"userID": {victim}, "address": "北京市朝阳区一号", "phone": "13800138000", "name": "张三"}""", HttpStatusCode.Forbidden)]
    [InlineData("/draw/trigger", """{"userID": {self}, "type": 2, "userType": "B"}""", HttpStatusCode.BadRequest)]
    [InlineData("/draw/update/task", """{"userID": {self}, "taskID": 9, "finishNum": 1}""", HttpStatusCode.BadRequest)]
    [InlineData("/draw/update/task", """{"userID": {self}, "taskID": 1, "finishNum": -4}""", HttpStatusCode.BadRequest)]
    [InlineData("/exchange", """{"userID": {self}, "address": "北京市朝阳区一号", "phone": "12345", "name": "张三"}""", HttpStatusCode.BadRequest)]
    [InlineData("/exchange", """{"userID": {self}, "address": "", "phone": "13800138000", "name": "张三"}""", HttpStatusCode.BadRequest)]
    [InlineData("/exchange", """{"userID": {self}, "address": "北京市朝阳区一号", "phone": "13800138000", "name": "张三"}""", HttpStatusCode.Conflict)]
    public async Task Another_players_id_bad_input_and_a_claim_before_the_fragments_are_complete_are_refused(string path, string body, HttpStatusCode expected)
    {
        var victim = await f.NewPlayerAsync();
        var self = await f.NewPlayerAsync();
        var text = body.Replace("{victim}", victim.UserId.ToString()).Replace("{self}", self.UserId.ToString());
        // The request goes out under the caller's own install even when the body names the other
        // player; that mismatch is what the 403 cases test.
        var (status, _) = await f.T.PostAsync(path, text, self.InstallId);
        Assert.Equal(expected, status);
        // The other player's free draw must still be there, so a refused draw has used nothing up.
        var untouched = await victim.OkAsync("/draw/info/list", new { language = 0, userType = "B" });
        Assert.Equal(1, untouched.GetProperty("freeDrawNum").GetInt32());
    }

    [Fact]
    public async Task The_claim_form_is_kept_once_the_fragments_are_complete_and_its_personal_data_is_not_logged()
    {
        // The settings go into the data folder through the start callback. With a single slot
        // worth 2 fragments and a goal of 2, one draw completes the set whatever the random
        // choice.
        var t = await TestServer.StartAsync(dir => File.WriteAllText(Path.Combine(dir, "reward.json"),
            """{ "phoneWheel": { "totalRewardNum": 2, "slots": [ { "id": 1, "bonusNum": 2, "desc": "碎片x2", "weight": 1 } ] } }"""));
        await using var _ = t;
        var client = new RewardClient(t, "claimer");
        await client.RegisterAsync();
        await client.OkAsync("/draw/trigger", new { type = 1, userType = "B" });
        var form = $$"""{"userID": {{client.UserId}}, "address": "北京市朝阳区幸福路 8 号", "phone": "13912345678", "name": "李四"}""";
        // The answer is a sentence the game shows as its tip, the same for a form sent twice.
        Assert.Equal("""{"tip":"兑换申请已提交，我们会尽快与您联系"}""", await PostText(t, form));
        // The second form gets the same tip and no conflict, although the fragments have been
        // used: the count read below is 0.
        Assert.Equal("""{"tip":"兑换申请已提交，我们会尽快与您联系"}""", await PostText(t, form));
        var info = await client.OkAsync("/draw/info/list", new { language = 0, userType = "B" });
        Assert.Equal(0, info.GetProperty("rewardNum").GetInt32());
        // Looks for the phone number, the name and part of the address separately, so a log line
        // with just one of them fails too.
        Assert.DoesNotContain(t.Log, line => line.Contains("13912345678") || line.Contains("李四") || line.Contains("幸福路"));
    }

    /// <summary>
    /// Returns the raw text so that the whole body can be compared exactly. The install name must
    /// match the one the calling test registered, or the form would come from an install that does
    /// not own the player.
    /// </summary>
    static async Task<string> PostText(TestServer t, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, t.BaseUrl + "/exchange") { Content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body)) };
        request.Headers.Add("deviceudid", "claimer");
        using var response = await t.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }
}
