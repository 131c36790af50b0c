/*
 * Covers the calls that cross into the Android plugin, and the messages that come back from it.
 * GamePlugin wraps the bridge and turns failures into empty results with a logged error, whereas
 * DeviceUtils lets the exception through. The fixture's fake bridge supplies fixed answers, and
 * its Broken flag makes calls fail. PluginCallbacks is tested alone, with its own log.
 */
using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Tests.Platform;

public sealed class GamePluginTests : IDisposable
{
    readonly PlatformFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Calls_that_reach_the_plugin_return_its_answers_and_log_them()
    {
        f.Bridge.MetaData["VKChannelID"] = "store-7";

        Assert.Equal("imei-1", GamePlugin.GetIMEI());
        Assert.Equal("oaid-1", GamePlugin.GetOAID());
        Assert.Equal("a1b2c3d4e5f60718", GamePlugin.GetAndroidID());
        Assert.Equal("zh", GamePlugin.GetLanguage());
        Assert.Equal("CN", GamePlugin.GetCountry());
        Assert.Equal("store-7", GamePlugin.getAndroidMetaData("VKChannelID"));
        // A missing key is an ordinary empty answer.
        Assert.Equal("", GamePlugin.getAndroidMetaData("Missing"));
        Assert.Contains("language===zh", f.Log.Messages());
        Assert.Contains("Country===CN", f.Log.Messages());
    }

    [Fact]
    public void Every_call_degrades_to_empty_text_with_an_error_when_the_plugin_fails()
    {
        // Must be set before the calls below, which then all take their failure path.
        f.Bridge.Broken = true;

        var results = new[]
        {
            GamePlugin.GetIMEI(), GamePlugin.GetOAID(), GamePlugin.GetAndroidID(),
            GamePlugin.GetLanguage(), GamePlugin.GetCountry(), GamePlugin.getAndroidMetaData("VKChannelID"),
        };
        // These two return nothing, so not throwing and logging an error is all that can be
        // checked.
        GamePlugin.showCommentPrompt();
        GamePlugin.openWebView("https://example.org", "t");

        Assert.All(results, r => Assert.Equal("", r));
        Assert.Null(GamePlugin.getApplicationContext());
        var errors = f.Log.Messages(LogLevel.Error).ToList();
        Assert.Contains(errors, e => e.StartsWith("GetLanguage Error"));
        Assert.Contains(errors, e => e.StartsWith("GetCountry Error"));
        // Six getters, two calls without a result and getApplicationContext make nine, one error
        // each. Adding a call to this test changes the number.
        Assert.Equal(9, errors.Count);
    }

    [Fact]
    public void Idfv_is_always_empty() => Assert.Equal("", GamePlugin.GetIdfv());

    [Fact]
    public void Device_description_is_read_once_on_first_use()
    {
        var info = DeviceInfo.Instance;
        // Changed after the first read, so a second read of the bridge would show up as "changed"
        // in DeviceIdfa, which carries the Android id.
        f.Bridge.AndroidId = "changed";

        Assert.Same(info, DeviceInfo.Instance);
        Assert.Equal(
            ["android", "Test Model", "Test OS 1.0", "device-udid-1", "a1b2c3d4e5f60718", "2.3.4"],
            new[] { info.Device, info.DeviceType, info.DeviceVersion, info.DeviceUDID, info.DeviceIdfa, info.AppVersion });
    }

    [Fact]
    public void Device_utils_do_not_swallow_plugin_failures()
    {
        f.Bridge.Broken = true;
        Assert.Throws<PluginException>(() => DeviceUtils.getDeviceIdfa());
    }
}

public sealed class PluginCallbacksTests
{
    [Fact]
    public void Messages_reach_the_registered_method_and_failures_are_logged_not_thrown()
    {
        var log = new MemoryLogSink();
        var callbacks = new PluginCallbacks(new Logger(log));
        var got = new List<string>();
        callbacks.Register("WeChatComponent", "LoginCallback", got.Add);
        callbacks.Register("Broken", "Call", _ => throw new InvalidOperationException("boom"));

        // Send finds its handler by component and method name together, and returns true only when
        // one was found and ran without throwing.
        Assert.True(callbacks.Send("WeChatComponent", "LoginCallback", "secret-code"));
        Assert.False(callbacks.Send("Nobody", "Home", "x"));
        Assert.False(callbacks.Send("Broken", "Call", "secret-code"));

        Assert.Equal(["secret-code"], got);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("Nobody.Home"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("Broken.Call"));
        // The payload may be a login code, so log lines name the target but never the text sent.
        Assert.DoesNotContain(log.Messages(), m => m.Contains("secret-code"));
    }
}
