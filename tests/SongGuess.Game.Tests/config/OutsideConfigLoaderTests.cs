/*
 * Checks when an outside loader's answer takes the place of the configuration the server sent.
 * Each case serves a document with the switch on or off, lets the rig's frames drive the loading,
 * then reads the label of the chosen entry. An unusable answer falls back to the served document.
 */
using SongGuess.Game.Config;

namespace SongGuess.Game.Tests.Config;

public sealed class OutsideConfigLoaderTests
{
    sealed class Outside(string answer, int frames) : ThirdPartyConfigLoader
    {
        /// <summary>
        /// Filled on the first step of the iterator, not when loadConfig is called, so null means
        /// the coroutine was not run.
        /// </summary>
        public (string Default, float Timeout)? Asked;
        public string getConfig() => answer;

        public System.Collections.IEnumerator loadConfig(string defaultConfig, float timeout)
        {
            Asked = (defaultConfig, timeout);
            for (var i = 0; i < frames; i++) yield return null;
        }
    }

    static string Served(bool switchedOn) =>
        $$"""{"enableConfigLoader": {{(switchedOn ? "true" : "false")}}, "configLoaderTimeout": 2.5, "configs": [{{ConfigRig.Entry("Served", 100)}}]}""";

    [Theory]
    [InlineData(true, """{"configs": [{"userLabel": "Outside"}]}""", "Outside")]
    [InlineData(true, "not json", "Served")]
    [InlineData(true, """{"configs": []}""", "Served")]
    [InlineData(true, "", "Served")]
    [InlineData(false, """{"configs": [{"userLabel": "Outside"}]}""", "Served")]
    public void An_outside_loader_replaces_the_document_only_when_switched_on_and_usable(bool switchedOn, string answer, string label)
    {
        using var rig = new ConfigRig();
        var served = Served(switchedOn);
        rig.Server = () => (null, served);
        var outside = new Outside(answer, frames: 3);
        rig.Start(outside: outside);
        // Eight frames leave room for the three the outside loader waits.
        rig.Driver.RunFrames(8);

        Assert.Equal(label, GameConfigHelper.GetConfig().userLabel);
        Assert.NotNull(GameConfigHelper._Instance);
        if (switchedOn) Assert.Equal((served, 2.5f), outside.Asked);
        else Assert.Null(outside.Asked);
    }
}
