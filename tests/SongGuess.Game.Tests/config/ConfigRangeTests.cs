/*
 * Checks how GameConfigManager.LoadHandler treats served values it cannot use. Each test
 * deserializes an entry, passes it to LoadHandler, and then reads either the same object, which is
 * corrected in place, or GameplayConstants, where the release mode in force is kept.
 */
using System.Text.Json;
using SongGuess.Engine.Logging;
using SongGuess.Game.Config;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Tests.Config;

public sealed class ConfigRangeTests
{
    static IdiomConfig Served(string json) => JsonSerializer.Deserialize<IdiomConfig>(json, ConfigJson.Options)!;

    /// <summary>
    /// A usable song server is included in each out-of-range case so that release mode stays on and
    /// the bad value is the only thing to be corrected.
    /// </summary>
    const string Servers = "\"serverURL\": [{\"urls\": [\"http://songs.test\"]}]";

    public static TheoryData<string, string, Func<IdiomConfig, object>, object> OutOfRange => new()
    {
        { "no songs", "{\"SongCount\": 0, " + Servers + "}", c => c.SongCount, 5200 },
        { "negative songs", "{\"SongCount\": -5, " + Servers + "}", c => c.SongCount, 5200 },
        { "no lives", "{\"MaxLives\": 0, " + Servers + "}", c => c.MaxLives, 5 },
        { "loud music", "{\"musicVolume\": 7, " + Servers + "}", c => c.musicVolume, 1f },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_outside_its_range_is_logged_and_replaced_by_the_packaged_one(string why, string json, Func<IdiomConfig, object> read, object packaged)
    {
        using var rig = new ConfigRig();
        var config = Served(json);

        GameConfigManager.Instance.LoadHandler(config);

        Assert.True(packaged.Equals(read(config)), why);
        Assert.True(config.Release, why);
        // One bad value must give exactly one warning, so a second correction in the same entry
        // would fail the test.
        Assert.Single(rig.Driver.Log.Messages(LogLevel.Warning), m => m.StartsWith("Configuration ", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty list, a null list and a list whose only address is blank all count as having no
    /// song server.
    /// </summary>
    [Theory]
    [InlineData("{\"Release\": true, \"serverURL\": []}")]
    [InlineData("{\"Release\": true, \"serverURL\": null}")]
    [InlineData("{\"Release\": true, \"serverURL\": [{\"urls\": [\" \"]}]}")]
    public void Release_mode_with_no_song_server_plays_the_built_in_songs(string json)
    {
        using var rig = new ConfigRig();
        var config = Served(json);

        GameConfigManager.Instance.LoadHandler(config);

        // The document asks for release mode, but the mode in force is off because there is
        // nowhere to fetch songs from.
        Assert.False(GameplayConstants.Release);
        // The document gives no SongCount, so the default must survive the handler unchanged.
        Assert.Equal(5200, config.SongCount);
    }
}
