/*
 * Drives the envelope screen inside a running test game and checks what it shows, what it sends
 * and which listener events it raises. The constructor opens the first level, fetches the screen
 * and gives it Chinese texts; a test then calls Login, which hands the listener and a made-up
 * login reply to Init. From there the tests feed server replies through the Receive methods or
 * call the screen's handlers, and read its fields. Requests are counted from log lines, listener
 * events from the recorded calls. The config object is shared between test and listener, so tests
 * change it before Login.
 */
using SongGuess.Engine.Rendering;
using SongGuess.Game.Config;
using SongGuess.Game.Economy;
using SongGuess.Game.I18n;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Economy;

/// <summary>The game's side of the envelope screen, written down.</summary>
sealed class RecordingListener(RedPacketConfig config) : RedPacketListener
{
    /// <summary>
    /// Entries are written with nameof, so a test can count them with nameof as well. The listener
    /// methods with an empty or constant body leave no entry here.
    /// </summary>
    public readonly List<string> Calls = new();
    public Action? OnOpen;

    /// <summary>
    /// The call is recorded before the hook runs, so anything the hook triggers already finds
    /// onOpen in the list.
    /// </summary>
    public void onOpen() { Calls.Add(nameof(onOpen)); OnOpen?.Invoke(); }
    public void onInitSuccess(GCBase gcBase) => Calls.Add(nameof(onInitSuccess));
    public void onRedPacketOpenCount() => Calls.Add(nameof(onRedPacketOpenCount));
    public void onRedPacketCloseCount() => Calls.Add(nameof(onRedPacketCloseCount));
    public void OnGamePassOpen() { }
    public void OnGamePassClick() { }
    public void onShowWaitOpen() => Calls.Add(nameof(onShowWaitOpen));
    public void onCloseWaitOpen() => Calls.Add(nameof(onCloseWaitOpen));
    /// <summary>
    /// Reports success without calling adShowListener, so a test that relies on an ad's callback
    /// would get none from here.
    /// </summary>
    public bool ShowRewardAD(string position, Ads.AdShowListener? adShowListener, bool needTips) => true;
    public bool ShowInterstitialAD(string position, Ads.AdShowListener? adShowListener) => true;
    public bool isOpenNativeAD() => false;
    public void OnReLogin() { }
    public void OnLoadWXHeadIcon(TextureData sprite) { }
    public void OnMoneyChange() { }
    public void OnGoalTipsWindowCLose() { }
    /// <summary>
    /// Hands back the very object the test holds, which is how thresholds set in a test body reach
    /// the screen.
    /// </summary>
    public RedPacketConfig GetRedPacketConfig() => config;

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>
/// The first-generation envelope screen on the real game screen, with the server's replies handed
/// to it directly: pacing, texts, counters, the balance and the withdrawal form.
/// </summary>
public sealed class RedEnvelopeTests : IDisposable
{
    readonly TestGame game = new(withPlugin: true);
    readonly RedPacketConfig config = new() { isOpenRedEnvelope = true, showGetEffect = false };
    readonly RecordingListener listener;
    readonly RedEnvelopeManager envelope;

    public RedEnvelopeTests()
    {
        listener = new RecordingListener(config);
        // The envelope screen lives on the level screen.
        game.PlayFirstLevel();
        envelope = RedEnvelopeManager.Ensure()!;
        // The language is pinned on the screen as well as in its table, so the expected Chinese
        // strings do not depend on the machine running the tests.
        envelope.DeviceLanguage = () => "zh";
        envelope.Table = Table("zh");
        game.Driver.RunFrames(2);
    }

    public void Dispose() => game.Dispose();

    Red1LanguageLocalizationManager Table(string language) =>
        new(new TextTableSource(game.Driver.Files, game.Prefs, () => language, game.Driver.Logger), "Vk9s");

    /// <summary>
    /// The id of 7 comes back as the ending of the ids checked below, such as "ab7". The default
    /// limit of 100 is the figure the withdrawal hints count towards.
    /// </summary>
    void Login(bool hasPacket = false, double balance = 1, int cashLimit = 100) =>
        envelope.Init(listener, new GCLogin { id = 7, hasRedPacket = hasPacket, sumCash = balance, cashLimit = cashLimit });

    /// <summary>
    /// Counts log lines by prefix, and the name in them is that of the expected reply type.
    /// "GCCash" alone would also match "GCCashTrigger", so callers who mean the shorter name pass
    /// it with a trailing space.
    /// </summary>
    int Sent(string reply) => game.Driver.Log.Messages().Count(m => m.StartsWith("Network Send====SongGuess.Game.Economy." + reply, StringComparison.Ordinal));

    void Settle() => game.Driver.RunFrames(60);

    [Theory]
    [InlineData(false, 1.0, 30f)]
    [InlineData(true, 1.0, 50f)]
    [InlineData(false, 0.2, 15f)]
    [InlineData(true, 0.2, 15f)]
    public void Polls_pause_after_a_packet_after_none_and_while_the_balance_is_small(bool packet, double balance, float pause)
    {
        // Logs in without a packet, so the pause comes from the reply given below and from the
        // balance. In the two rows with 0.2 the small balance decides, giving 15 whether or not a
        // packet came.
        Login(balance: balance);
        envelope.CheckRedPacket(null, null);
        Assert.Equal(1, Sent("GCLookAd"));
        envelope.ReceiveLookAd(new GCLookAd { hasRedPacket = packet });
        Assert.Equal(pause, envelope.currRedPacketInterval);
        Assert.Equal(packet, envelope.getAD.ActiveSelf);
        Assert.Equal(!packet, envelope.getCash.ActiveSelf);

        if (packet) return;
        // Probes both sides of the pause. For 30 seconds the clock stands at 29 for the first
        // check, which sends nothing, and at 31 for the next, which sends the second request.
        game.Driver.AdvanceClockOnly(TimeSpan.FromSeconds(pause - 1));
        envelope.CheckRedPacket(null, null);
        Assert.Equal(1, Sent("GCLookAd"));
        game.Driver.AdvanceClockOnly(TimeSpan.FromSeconds(2));
        envelope.CheckRedPacket(null, null);
        Assert.Equal(2, Sent("GCLookAd"));
    }

    [Fact]
    public void The_first_packet_greets_a_newcomer_and_a_level_end_offer_goes_on_when_it_closes()
    {
        Login(hasPacket: true);
        int continued = 0;
        // A true result means the envelope took over, and the action passed in is held back until
        // the envelope closes. The counter shows that it then runs once.
        Assert.True(envelope.CheckRedPacketNew(() => continued++));
        Assert.Equal(RedEnvelopeManager.NewcomerText, envelope.waitOpenDesc.Content);
        Assert.True(envelope.isShowingRedEnvelope());
        Assert.Equal(1, listener.Count(nameof(RecordingListener.onShowWaitOpen)));

        envelope.ReceiveGCCash(new GCCash { redMoney = "0.35", sumCash = 1.35, hasRedPacket = true });
        Assert.Equal("0.35元", envelope.currRedNum.Content);
        envelope.CloseRedEnvelope();
        Settle();
        Assert.Equal(1, continued);
        Assert.False(envelope.isShowingRedEnvelope());

        // The newcomer greeting belongs to the first showing; after an opened packet the same call
        // brings the ordinary text.
        envelope.ShowWaitOpen();
        Assert.Equal(RedEnvelopeManager.LuckyText, envelope.waitOpenDesc.Content);
    }

    [Fact]
    public void Dismissals_and_opens_fire_their_events_once_at_their_thresholds()
    {
        config.redPacketCloseEventNum = 3;
        config.redPacketOpenEventNum = 2;
        Login(hasPacket: true);
        // One full dismissal: show, close, then enough frames for the closing to finish before the
        // next showing starts.
        void Dismiss()
        {
            envelope.ShowWaitOpen();
            envelope.CloseRedEnvelope();
            Settle();
        }
        Dismiss();
        Dismiss();
        envelope.OpenRedPacket(); // an open in between restarts the count
        Dismiss();
        Dismiss();
        // Four dismissals have happened, but only two since the open in between, which is below
        // the threshold of 3. The next one makes three in a row and fires the event.
        Assert.Equal(0, listener.Count(nameof(RecordingListener.onRedPacketCloseCount)));
        Dismiss();
        Assert.Equal(1, listener.Count(nameof(RecordingListener.onRedPacketCloseCount)));
        // The dismissal counter goes back to 0 after its event, so it can build up again. The open
        // counter below ends at -1 instead.
        Assert.Equal(0, game.Prefs.GetInt(RedEnvelopeManager.CloseCountKey));

        // With a threshold of 2 the second reply fires the event. Replies three and four do not
        // fire it again, because the stored -1 marks it as done, while the overall count still
        // reaches 4.
        for (int i = 0; i < 4; i++) envelope.ReceiveGCCash(new GCCash { redMoney = "0.1", sumCash = 1 + i, hasRedPacket = true });
        Assert.Equal(1, listener.Count(nameof(RecordingListener.onRedPacketOpenCount)));
        Assert.Equal(-1, game.Prefs.GetInt(RedEnvelopeManager.OpenCountKey));
        Assert.Equal(4, game.Prefs.GetInt(RedEnvelopeManager.OpenAllCountKey));
    }

    [Theory]
    [InlineData(87.5f, "再赚12.50元即可以提现", 180)]
    [InlineData(100f, "当前可提现", 255)]
    public void The_withdrawal_hint_says_what_is_missing(float balance, string hint, int alpha)
    {
        // The limit is 100, so a balance of 87.5 leaves 12.50 to earn and a dimmed button at alpha
        // 180. A balance equal to the limit already counts as enough.
        Login(balance: balance);
        Assert.Equal(hint, envelope.haveOpenCashTips.Content);
        Assert.Equal(alpha, envelope.haveOpenGetCashImg.Color.A);
    }

    [Fact]
    public void A_reply_balance_of_zero_is_kept_and_the_count_up_starts_from_the_balance_before()
    {
        Login(balance: 5);
        // A surplusCash of 0 is a real balance here, not a missing value, so it must replace the 5
        // from the login. The id shown is the reply's uuid followed by the login id, "ab" and 7.
        envelope.ReceiveCashTrigger(new GCCashTrigger { isCash = true, surplusCash = 0, uuid = "ab" }, "me@pay");
        Assert.Equal(0f, envelope.GetPlayerMoney());
        Assert.Equal("ab7", envelope.idText.Content);
        Assert.Equal("me@pay（已绑定）", envelope.acountText.Content);

        envelope.SetPlayerMoney(1f, false);
        // True asks for the count-up and false sets the amount at once. After three frames the
        // label must still be between the old 1 and the new 2, which shows that it did not restart
        // from 0.
        envelope.SetPlayerMoney(2f, true);
        game.Driver.RunFrames(3);
        var shown = float.Parse(envelope.cashNum.Content.TrimStart('¥'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, 1f, 1.9f);
        Settle();
        Assert.Equal("¥2", envelope.cashNum.Content);
        Assert.Equal(2f, envelope.GetPlayerMoney());

        // Refresh is a marker and not an amount: it must leave the stored balance of 2 as it was.
        envelope.SetPlayerMoney(RedEnvelopeManager.Refresh, false);
        Assert.Equal(2f, envelope.GetPlayerMoney());
    }

    [Fact]
    public void Opening_asks_once_while_the_packet_is_on_its_way_and_again_without_a_video_once_it_is_overdue()
    {
        Login(hasPacket: true);
        // The hook turns onOpen into a packet request, so the first press both records the event
        // and sends GCCash. No reply is given, which keeps the packet on its way for the second
        // press.
        listener.OnOpen = envelope.OpenRedPacket;
        envelope.ShowWaitOpen();
        envelope.WaitOpenHandler();
        envelope.WaitOpenHandler();
        Assert.Equal(1, listener.Count(nameof(RecordingListener.onOpen)));
        Assert.Equal(1, Sent("GCCash "));

        // Six seconds make the request overdue. The third press then sends GCCash again by itself,
        // without going through onOpen a second time.
        game.Driver.AdvanceClockOnly(TimeSpan.FromSeconds(6));
        envelope.WaitOpenHandler();
        Assert.Equal(1, listener.Count(nameof(RecordingListener.onOpen)));
        Assert.Equal(2, Sent("GCCash "));
    }

    [Theory]
    [InlineData("", "pay", "13800138000", "请输入姓名")]
    [InlineData("王", "", "13800138000", "请输入支付宝账号")]
    [InlineData("王", "pay", "", "请输入手机号")]
    [InlineData("王", "pay", "1380013800", "请输入正确的手机号")]
    [InlineData("王", "pay", "13800138000", null)]
    public void The_withdrawal_form_checks_name_account_and_an_eleven_digit_phone(string name, string account, string phone, string? tip)
    {
        // A balance equal to the limit takes the money check out of play, so the form fields alone
        // decide. Each failing row has one bad field; the wrong phone number has ten digits where
        // eleven are needed.
        Login(balance: 100);
        envelope.nameInput.Text = name;
        envelope.acountInput.Text = account;
        envelope.phoneInput.Text = phone;
        envelope.OnSubInfoHandle();

        Assert.Equal(tip is null, envelope.isHaveSub);
        Assert.Equal(tip is null ? 1 : 0, Sent("GCCashTrigger"));
        if (tip is not null) Assert.Contains(RedPacketTipsManager.LogPrefix + tip, game.Driver.Log.Messages());
        envelope.OnSubInfoHandle(); // a second press while the request is on its way sends nothing more
        Assert.Equal(tip is null ? 1 : 0, Sent("GCCashTrigger"));
    }

    [Fact]
    public void A_short_or_missing_withdrawal_id_shows_what_there_is()
    {
        Login();
        // With an empty uuid the id is just the login id, 7. A createTime of "0" is the Unix
        // epoch, shown eight hours ahead of UTC, hence 08:00.
        envelope.ReceiveCashRecord(new GCCashRecord { uuid = "", createTime = "0", cashNum = 100 });
        Assert.Equal("7", envelope.lastCashRecord!.cashID);
        Assert.Equal("01/01/1970 08:00:00", envelope.lastCashRecord.cashDate);
        // A long uuid is cut to its first eight characters before the login id is added:
        // "01234567" and 7 give "012345677". The unreadable time must not stop the record from
        // being taken.
        envelope.ReceiveCashRecord(new GCCashRecord { uuid = "0123456789abcdef", createTime = "nonsense", cashNum = 100 });
        Assert.Equal("012345677", envelope.lastCashRecord.cashID);
        Assert.True(envelope.cashRecordBtn.ActiveSelf);
    }

    [Fact]
    public void Abroad_amounts_use_dollars_and_the_table()
    {
        // The setting, the table and the language are in place before Login, which writes the
        // texts checked next.
        config.isAbroad = true;
        envelope.Table = Table("en");
        envelope.DeviceLanguage = () => "en";
        Login(hasPacket: true, balance: 2.5);

        Assert.Equal("$2.5", envelope.cashNum.Content);
        Assert.Equal(RedEnvelopeManager.AbroadText, envelope.waitOpenDesc.Content);
        // The longer English greeting fits above the seal; none of its lines is broken.
        var desc = envelope.waitOpenDesc.Node;
        var seal = desc.Parent!.Child("waitOpenClickButton");
        // Its four lines at their own sizes (a title, a blank line at the label's size, two of text).
        float oneLineEach = new[] { 70f, 48f, 40f, 40f }.Sum(ApproxTextMetrics.Instance.LineHeight);
        // A wrapped line would add at least one more line height, so staying within the sum of
        // four proves that none wrapped. The half unit allows for rounding.
        float height = envelope.waitOpenDesc.PreferredHeight(ApproxTextMetrics.Instance);
        Assert.True(height <= oneLineEach + 0.5f, $"greeting {height} high, {oneLineEach} with one line for each");
        // Y grows downwards and nodes are placed by their centre, so adding half the height gives
        // the lower edge of the greeting and subtracting it gives the top of the seal.
        Assert.True(desc.Y + height / 2 < seal.Y - seal.Height / 2, $"greeting ends at {desc.Y + height / 2}, the seal starts at {seal.Y - seal.Height / 2}");
        envelope.ReceiveGCCash(new GCCash { redMoney = "0.5", sumCash = 3, hasRedPacket = false });
        Assert.Equal("+$0.5", envelope.currRedNum.Content);
        Assert.Contains("Balance: $3", envelope.allRedNum.Content);
        // With a balance of 3 the hint still names the full limit of 100, unlike the Chinese hint,
        // which names the missing amount.
        Assert.Equal("Earn $100 to withdraw", envelope.haveOpenCashTips.Content);
    }
}
