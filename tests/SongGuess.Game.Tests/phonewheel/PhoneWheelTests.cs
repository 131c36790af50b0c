using SongGuess.Game.Economy;
using SongGuess.Game.PhoneWheel;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.PhoneWheel;

/// <summary>The phone wheel's draws: the server's slot, a lost answer that gives the draw back, and the claim form's check.</summary>
public sealed class PhoneWheelTests : IDisposable
{
    readonly TestGame game = new();
    readonly PhoneWheelManager wheel;

    public PhoneWheelTests()
    {
        game.PlayFirstLevel();
        game.GoHome();
        wheel = PhoneWheelManager.Instance!;
        wheel.Send_Draw_InfoHandler(new PhoneWheelGCData_Draw_Info_List
        {
            totalRewardNum = 60, rewardNum = 10, phoneModel = "星耀 X9",
            drawTemplate = Enumerable.Range(1, 8).Select(i => new DrawTemplate { id = i, bonusNum = i == 8 ? 0 : 1, desc = "碎片" }).ToArray(),
        });
        wheel.OpenWheelWindow();
        game.Driver.Advance(0.3);
    }

    public void Dispose() => game.Dispose();

    PhoneWheelWindow Window => wheel.PhoneWheelWindow;
    string LastTip => game.Driver.Log.Messages().Last(m => m.Contains(RedPacketTipsManager.LogPrefix));

    [Fact]
    public void The_state_sets_a_floor_of_a_hundred_fragments_and_the_first_draw_is_free_without_a_video()
    {
        Assert.Equal(100, wheel.totalRewardNum);
        Assert.True(wheel.WheelBtn.ActiveSelf);
        Assert.Equal("1", wheel.surplusDrawNumText.Content);
        Window.StartLuckyDraw();
        Assert.True(Window.isWheel);
        Assert.Equal(0, wheel.freeDrawNum);
        Assert.False(TestAds.Showing);
    }

    [Theory]
    [InlineData(3, 2, "恭喜获得{1}个{0}碎片")]
    [InlineData(8, 7, "THANKS")]
    public void A_fresh_answer_stops_the_wheel_on_its_slot_and_names_the_prize(int areaID, int slot, string key)
    {
        Window.StartLuckyDraw();
        Window.OnDrawAnswer(new PhoneWheelGCData_Draw_Trigger { areaID = areaID, rewardNum = 13 });
        game.Driver.RunUntil(() => Window.StartWheel.Interactable, 15, "the draw's end");
        Assert.Equal(slot, Window.realIndex);
        Assert.Equal(3, wheel.curRewardNum);
        // Both arguments of the two-placeholder text are filled in.
        Assert.EndsWith(key == "THANKS" ? PhoneWheelWindow.Text("THANKS") : "恭喜获得3个星耀 X9碎片", LastTip);
        Assert.Contains("13/100", Window.rewardNumText.Content);
    }

    [Theory]
    [InlineData(true)] // the transport failed
    [InlineData(false)] // nothing came within the limit
    public void A_draw_whose_answer_is_lost_stops_with_no_prize_and_gives_the_draw_back(bool transportError)
    {
        Window.StartLuckyDraw();
        if (transportError) wheel.Client.Network.ErrorCallBack();
        game.Driver.RunUntil(() => Window.StartWheel.Interactable, 15, "the draw's end");
        Assert.EndsWith(PhoneWheelWindow.DrawFailedTip, LastTip);
        Assert.Equal(1, wheel.freeDrawNum);
        Assert.False(game.Prefs.HasKey(PhoneWheelManager.FreeKey));
        Assert.Equal(10, wheel.rewardNum);
        // A late answer changes nothing.
        Window.OnDrawAnswer(new PhoneWheelGCData_Draw_Trigger { areaID = 2, rewardNum = 50 });
        Assert.Equal(10, wheel.rewardNum);
    }

    [Fact]
    public void Every_five_levels_passed_earn_a_draw_chance()
    {
        for (int i = 0; i < 12; i++) PhoneWheelManager.GamePass();
        game.Driver.RunFrames(1);
        Assert.Equal(2, wheel.SurplusDrawNum);
        Assert.Equal(2, PhoneWheelManager.GamePassCount);
        Assert.Equal(2, game.Prefs.GetInt(PhoneWheelManager.SurplusKey));
    }

    [Theory]
    [InlineData("张三", "13800138000", "北京市朝阳区幸福路 8 号", true)]
    [InlineData("", "13800138000", "北京市朝阳区幸福路 8 号", false)]
    [InlineData("张三", "1380013800", "北京市朝阳区幸福路 8 号", false)]
    [InlineData("张三", "23800138000", "北京市朝阳区幸福路 8 号", false)]
    [InlineData("张三", "13800138000", "  ", false)]
    public void The_claim_form_needs_a_name_a_mobile_number_and_an_address_before_it_is_sent(string name, string phone, string address, bool valid)
    {
        Assert.Equal(valid, PhoneWheelWindow.FormIsValid(name, phone, address));
        Window.OpenPhoneRewardCash();
        Window.Name.Text = name;
        Window.Number.Text = phone;
        Window.Path.Text = address;
        int before = wheel.Client.Pending.Count;
        Window.PhoneRewardCashHandler();
        Assert.Equal(valid ? before + 1 : before, wheel.Client.Pending.Count);
        if (!valid) Assert.EndsWith(PhoneWheelWindow.FormErrorTip, LastTip);
    }
}
