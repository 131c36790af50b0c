/*
 * Drives the phone wheel in a headless game with no server behind it. The constructor brings the
 * game to the home screen, hands the manager a made-up state answer and opens the window; tests
 * then call the window's handlers directly, passing in server answers by hand or failing the
 * transport. Results are read from three places: the manager's counters, the window's controls and
 * the log, where tips appear as lines. Animations and time limits only pass when the game driver
 * is advanced, so most outcomes are waited for with RunUntil.
 */
using SongGuess.Engine.UI;
using SongGuess.Game.Economy;
using SongGuess.Game.PhoneWheel;
using SongGuess.Game.PhoneWheel.I18;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.PhoneWheel;

/// <summary>The phone wheel's draws: the server's slot, a lost answer that gives the draw back, and the claim form's check.</summary>
public sealed class PhoneWheelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own game and a freshly filled wheel.
    /// </summary>
    readonly TestGame game = new();
    readonly PhoneWheelManager wheel;

    public PhoneWheelTests()
    {
        // The level and the return home come before Instance is read, because the manager is taken
        // as present from then on. The state answer must also precede OpenWheelWindow, so that the
        // window has slots, days and tasks to show.
        game.PlayFirstLevel();
        game.GoHome();
        wheel = PhoneWheelManager.Instance!;
        // The values are picked for the tests below: a total of 60 lies under the floor of 100,
        // slot 8 has no bonus and so is the one without a prize, day i pays i fragments, and the
        // second task names an icon that does not exist.
        wheel.Send_Draw_InfoHandler(new PhoneWheelGCData_Draw_Info_List
        {
            totalRewardNum = 60, rewardNum = 10, phoneModel = "星耀 X9",
            drawTemplate = Enumerable.Range(1, 8).Select(i => new DrawTemplate { id = i, bonusNum = i == 8 ? 0 : 1, desc = "碎片" }).ToArray(),
            signTemplate = Enumerable.Range(1, 7).Select(i => new SignTemplate { id = i, rewardNum = i }).ToArray(),
            taskTemplate =
            [
                new DrawTaskTemplate { taskID = 1, desc = "观看5次视频", icon = "video", goalNum = 5 },
                new DrawTaskTemplate { taskID = 2, desc = "做点别的", icon = "unknown", goalNum = 3 },
            ],
        });
        wheel.OpenWheelWindow();
        game.Driver.Advance(0.3);
    }

    public void Dispose() => game.Dispose();

    PhoneWheelWindow Window => wheel.PhoneWheelWindow;
    /// <summary>
    /// Gives the whole log line, prefix included, which is why tests compare its end. Last throws
    /// when no tip has been logged yet.
    /// </summary>
    string LastTip => game.Driver.Log.Messages().Last(m => m.Contains(RedPacketTipsManager.LogPrefix));

    [Fact]
    public void The_state_sets_a_floor_of_a_hundred_fragments_and_the_first_draw_is_free_without_a_video()
    {
        Assert.Equal(100, wheel.totalRewardNum);
        Assert.True(wheel.WheelBtn.ActiveSelf);
        Assert.Equal("1", wheel.surplusDrawNumText.Content);
        // The free draw is used up when the wheel starts, not when the answer arrives.
        Window.StartLuckyDraw();
        Assert.True(Window.isWheel);
        Assert.Equal(0, wheel.freeDrawNum);
        Assert.False(TestAds.Showing);
    }

    [Fact]
    public void A_state_answer_that_comes_after_the_wheel_is_set_up_puts_nothing_back()
    {
        // Finishes task 1 first, so the older answer below, with no progress and 0 fragments,
        // would visibly undo something if it were applied.
        Window.OnTaskProgress(new PhoneWheelGCData_Draw_Update_Task { taskID = 1, finishNum = 5, state = 1 });
        // A second state request's answer, made on the server before the task update.
        wheel.Send_Draw_InfoHandler(new PhoneWheelGCData_Draw_Info_List
        {
            totalRewardNum = 60, rewardNum = 0,
            taskTemplate = [new DrawTaskTemplate { taskID = 1, goalNum = 5 }, new DrawTaskTemplate { taskID = 2, goalNum = 3 }],
        });
        // State 1 and progress 5 come from the task update, and the 10 fragments from the
        // constructor's answer; the later answer changed none of them.
        Assert.Equal((1, 5, 10), (wheel.taskTemplate[0].state, wheel.taskTemplate[0].finishNum, wheel.rewardNum));
    }

    [Fact]
    public void Videos_counted_for_a_task_are_kept_until_the_server_answers_for_them_and_go_again_when_a_send_is_lost()
    {
        // Sends are counted by log lines that hold both the message name and the word Send, so
        // rewording that log line breaks this test.
        int Sends() => game.Driver.Log.Messages().Count(m => m.Contains("PhoneWheelGCData_Draw_Update_Task") && m.Contains("Send"));
        for (int i = 0; i < 3; i++) PhoneWheelManager.ADTask();
        game.Driver.RunFrames(2);
        // Three videos lead to one send, since the count goes out as a batch and not per video.
        Assert.Equal(1, Sends());
        // This game has no server: the send is lost, the count stays and goes again after a pause.
        game.Driver.RunUntilReal(() => Sends() == 2, 30, "the count sent again");
        Assert.Equal(3, PhoneWheelManager.AdTaskCount);
        // The count is also stored in the preferences, so it is not held in memory alone while the
        // answer is outstanding.
        Assert.Equal(3, GameServices.Instance.Prefs.GetInt(PhoneWheelManager.AdTaskKey, 0));

        // Two more videos while the count is out; the answer covers the three it was sent.
        PhoneWheelManager.ADTask();
        PhoneWheelManager.ADTask();
        Window.OnTaskProgress(new PhoneWheelGCData_Draw_Update_Task { taskID = 1, finishNum = 3, state = 0 });
        // 3 + 2 = 5 counted, less the 3 that were sent, leaves 2. Clearing the count to zero on an
        // answer would lose the two newer videos.
        Assert.Equal(2, PhoneWheelManager.AdTaskCount);
        Assert.Equal(2, GameServices.Instance.Prefs.GetInt(PhoneWheelManager.AdTaskKey, 0));
    }

    /// <summary>
    /// The slot index is the area number less one. The key column only picks which text is
    /// expected: the fragment tip is written out in full below, with the phone's name filled in.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "恭喜获得{1}个{0}碎片")]
    [InlineData(8, 7, "THANKS")]
    public void A_fresh_answer_stops_the_wheel_on_its_slot_and_names_the_prize(int areaID, int slot, string key)
    {
        Window.StartLuckyDraw();
        Window.OnDrawAnswer(new PhoneWheelGCData_Draw_Trigger { areaID = areaID, rewardNum = 13 });
        game.Driver.RunUntil(() => Window.StartWheel.Interactable, 15, "the draw's end");
        Assert.Equal(slot, Window.realIndex);
        // The prize is the new total less the old one, 13 - 10 = 3, and not the template's bonus
        // of 1. In the area 8 case the total rises too, yet the tip is the THANKS text, so the
        // slot decides the wording.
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
        // With no transport error, only the wheel's own time limit can end the draw, and it must
        // do so within these 15 seconds.
        game.Driver.RunUntil(() => Window.StartWheel.Interactable, 15, "the draw's end");
        Assert.EndsWith(PhoneWheelWindow.DrawFailedTip, LastTip);
        Assert.Equal(1, wheel.freeDrawNum);
        // Giving the draw back restores the counter and also leaves no stored mark of a used free
        // draw.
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
        // 12 passes make two full fives, hence 2 chances, and the remaining 2 passes stay counted
        // towards the next one.
        Assert.Equal(2, wheel.SurplusDrawNum);
        Assert.Equal(2, PhoneWheelManager.GamePassCount);
        Assert.Equal(2, game.Prefs.GetInt(PhoneWheelManager.SurplusKey));
    }

    /// <summary>
    /// The failing rows break one rule each: an empty name, a number of 10 digits instead of 11, a
    /// number that does not begin with 1, and an address of blanks only.
    /// </summary>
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
        // Pending holds requests still waiting for an answer. It grows by one only for a valid
        // form, which shows that the handler runs the check itself before it sends.
        int before = wheel.Client.Pending.Count;
        Window.PhoneRewardCashHandler();
        Assert.Equal(valid ? before + 1 : before, wheel.Client.Pending.Count);
        if (!valid) Assert.EndsWith(PhoneWheelWindow.FormErrorTip, LastTip);
    }

    /// <summary>
    /// Claimed days are the total modulo 7, except that a seventh day signed today still shows 7
    /// instead of 0. After signing, the highlight is on the last claimed day; before it, on the
    /// next one. So 9 signed with today done gives 9 % 7 = 2 claimed and index 1 highlighted.
    /// </summary>
    [Theory]
    // days signed in all, signed today, the days of this round shown claimed, the day highlighted
    [InlineData(0, false, 0, 0)]
    [InlineData(1, true, 1, 0)]
    [InlineData(1, false, 1, 1)] // yesterday's day stays claimed; today's is the next
    [InlineData(7, true, 7, 6)]
    [InlineData(7, false, 0, 0)] // a new round of seven
    [InlineData(9, true, 2, 1)]
    public void The_seven_day_strip_shows_the_rounds_claimed_days_and_highlights_today(int signed, bool today, int claimed, int highlighted)
    {
        wheel.totalSignCount = signed;
        // UpdateSign receives only the count, so whether today is signed has to be set on the
        // manager beforehand.
        wheel.isSign = today;
        Window.UpdateSign(signed);
        var received = PhoneWheelWindow.Text("RECEIVED");
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i < claimed).ToArray(), Window.MissionItems.Select(d => d.Describe.Content == received).ToArray());
        Assert.Equal([highlighted], Window.MissionItems.Select((d, i) => (d, i)).Where(x => x.d.Highlighted).Select(x => x.i).ToArray());
        Assert.Equal(!today, Window.SignBtn.Interactable);
        // The first unclaimed day shows its own reward. With 2 claimed that is index 2, the third
        // day, which pays 3 fragments by the constructor's template.
        if (claimed < 7) Assert.Equal($"星耀 X9\n碎片×{claimed + 1}", Window.MissionItems[claimed].Describe.Content);
    }

    [Fact]
    public void Slots_show_the_fragment_picture_of_the_language_and_tasks_the_icon_they_name()
    {
        Assert.Equal(1, Window.nodes[0].Shown);
        Assert.Equal(0, Window.nodes[7].Shown);
        // The open window must follow the language change by itself: the fragment slots go from
        // picture 1 to 2, while the slot with no prize stays at 0.
        wheel.Texts.ResetLanguage(LanguageEnum.English);
        Assert.Equal(2, Window.nodes[0].Shown);
        Assert.Equal(0, Window.nodes[7].Shown);
        Assert.Equal("Day 1", Window.MissionItems[0].Title.Content);

        Assert.Equal("video", Window.WheelTaskItems[0].Title.Name);
        Assert.Equal([true, false, false], Window.WheelTaskItems[0].Titles.Select(t => t.ActiveSelf).ToArray());
        // An icon the row lacks: the general one, and a line saying so.
        Assert.Equal("task", Window.WheelTaskItems[1].Title.Name);
        Assert.Contains(game.Driver.Log.Messages(), m => m.Contains("icon \"unknown\""));
    }

    [Fact]
    public void The_rules_and_the_claim_open_over_the_wheel_and_close_through_their_buttons()
    {
        game.Driver.Click(Window.RuleBtn.Node);
        Assert.Equal(PhoneWheelWindow.RulePopup, Window.popupType);
        // The rules have a close button of their own, so the shared one is hidden while they are
        // shown.
        Assert.False(Window.closePopup.Node.ActiveSelf);
        Assert.Contains("100个碎片", Window.PhoneRule.Child("Body").TextOf().Content);
        game.Driver.UntilIdle();
        game.Driver.Click(Window.CloseRulePopup.Node);
        game.Driver.RunUntil(() => !Window.popup.ActiveSelf, 2, "the rules closed");
        Assert.Equal(PhoneWheelWindow.NoPopup, Window.popupType);

        // Fragments missing: a tip and no claim.
        game.Driver.Click(Window.ExchangePhoneButton.Node);
        Assert.EndsWith("集齐100个碎片即可兑换手机", LastTip);
        Assert.False(Window.popup.ActiveSelf);

        // The draw that completes them offers the claim by itself.
        Window.StartLuckyDraw();
        // A total of 100 just reaches the goal, so the claim must appear at exactly 100 and not
        // only above it.
        Window.OnDrawAnswer(new PhoneWheelGCData_Draw_Trigger { areaID = 1, rewardNum = 100 });
        game.Driver.RunUntil(() => Window.StartWheel.Interactable, 15, "the draw's end");
        Assert.Equal(PhoneWheelWindow.PhoneClaimPopup, Window.popupType);
        Assert.True(Window.PhoneRewardGet.ActiveSelf);
        game.Driver.UntilIdle();
        game.Driver.Click(Window.PhoneRewardGetButton.Node);
        Assert.True(Window.CashContent1.ActiveInHierarchy);
        Assert.False(Window.PhoneRewardGet.ActiveSelf);
        game.Driver.UntilIdle();
        // Back leads from the form to the panel before it and keeps the popup open; only
        // closePopup ends the claim.
        game.Driver.Click(Window.Back.Node);
        Assert.True(Window.PhoneRewardGet.ActiveSelf);
        Assert.False(Window.PhoneRewardCash.ActiveSelf);
        game.Driver.UntilIdle();
        game.Driver.Click(Window.closePopup.Node);
        game.Driver.RunUntil(() => !Window.popup.ActiveSelf, 2, "the claim closed");
    }

    [Fact]
    public void A_claim_form_under_way_is_sent_once_and_a_transport_error_lets_it_be_sent_again()
    {
        Window.OpenPhoneRewardCash();
        Window.Name.Text = "张三";
        Window.Number.Text = "13800138000";
        Window.Path.Text = "北京市朝阳区幸福路 8 号";
        int before = wheel.Client.Pending.Count;
        Window.PhoneRewardCashHandler();
        // The second call stands for a double press. It must add no request, as the first is still
        // pending.
        Window.PhoneRewardCashHandler();
        Assert.Equal(before + 1, wheel.Client.Pending.Count);
        Assert.False(Window.PhoneRewardCashButton.Interactable);
        // Failing the transport releases the button and keeps the typed text, so the player need
        // not fill in the form again.
        wheel.Client.Network.ErrorCallBack();
        Assert.True(Window.PhoneRewardCashButton.Interactable);
        Assert.EndsWith(PhoneWheelWindow.ClaimFailedTip, LastTip);
        Assert.Equal("13800138000", Window.Number.Text);
    }

    [Fact]
    public void The_unattended_player_closes_the_claim_panel_and_the_wheel_and_plays_on()
    {
        // Sets the fragments to the full total, so that the claim panel covers the wheel and the
        // player has two layers to close before it can start a level.
        wheel.rewardNum = 100;
        Window.OpenExchangePhone();
        var player = AutoPlayer.Attach(game.Host, 1, 1f);
        game.Driver.RunUntil(() => player.Finished, 300, "the unattended level");
        Assert.Null(player.StopReason);
        Assert.Equal(1, player.Won);
        Assert.False(Window.Node.ActiveSelf);
    }
}
