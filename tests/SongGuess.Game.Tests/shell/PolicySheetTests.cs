/*
 * Follows the launcher's two policy links in both set-ups. Without a web host they must open the
 * built-in texts in a PolicySheet and leave the plugin's web view alone; with one they must call
 * the plugin and show no sheet. The first test walks a single launcher through opening, switching
 * tabs and closing, so its steps depend on each other, and it ends by passing the launcher to show
 * that consent still works.
 */
using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Shell;

/// <summary>The launcher's links to the privacy policy and the user agreement.</summary>
public class PolicySheetTests
{
    [Fact]
    public void Without_a_web_host_the_links_open_our_own_texts_in_a_sheet_that_consent_still_waits_behind()
    {
        using var game = new TestGame(withPlugin: true);
        var d = game.Driver;
        d.RunFrames(2);
        Assert.False(d.IsShown(PolicySheet.NodeName));

        d.Click(HomeScene.PolicyLinkName);
        Assert.True(d.IsShown(PolicySheet.NodeName));
        Assert.Equal(PolicyTexts.PrivacyTitle, d.Text("PolicyTitle"));
        Assert.Contains("我们不读取你的通讯录", d.Text("PolicyBody"));
        var sheet = d.Root.FindDeep(PolicySheet.NodeName)!.GetComponent<PolicySheet>()!;
        // The whole text can be scrolled to: the content is as tall as the laid-out text.
        Assert.True(sheet.Scroll.MaxOffset.Y > 0, "the policy is longer than the sheet");

        // The sheet takes the touches: the play button under it does not start the game.
        d.ClickAt(d.Find(HomeScene.PlayButtonName).WorldCenter);
        // Gives a wrongly started game a second to reach the main scene, so that the assert below
        // could catch it.
        d.Advance(1);
        Assert.False(game.MainSceneActive);

        d.Click(PolicySheet.AgreementTabName);
        Assert.Equal(PolicyTexts.AgreementTitle, d.Text("PolicyTitle"));
        Assert.Contains("奖励规则", d.Text("PolicyBody"));
        Assert.Equal(0f, sheet.Scroll.Offset.Y);

        d.Click(PolicySheet.CloseButtonName);
        Assert.False(d.IsShown(PolicySheet.NodeName));
        d.Click(HomeScene.AgreementLinkName);
        Assert.Equal(PolicyTexts.AgreementTitle, d.Text("PolicyTitle"));
        d.Click(PolicySheet.CloseButtonName);

        // Reading and closing the texts must not count as consent, so the tick is still off.
        Assert.False(game.Host.Root.FindDeep(HomeScene.ToggleName)!.GetComponent<Engine.UI.Toggle>()!.IsOn);
        // Matching the end of the recorded call ignores whatever stands before the method name.
        Assert.Equal(0, game.Plugin!.Calls.Count(c => c.EndsWith("openWebView")));
        game.PassLauncher();
    }

    [Fact]
    public void A_build_that_names_a_web_host_opens_the_pages_there()
    {
        // The services are installed before the game starts, so the launcher already finds the
        // webHost setting. Preferences, files, clock and log remain the driver's own.
        using var game = new TestGame(beforeStart: d => PlatformServices.Install(new PlatformServices
        {
            Preferences = d.Prefs,
            Plugin = new RecordingPlugin(),
            Roots = d.Files,
            Clock = d.Clock,
            Log = d.Logger,
            Settings = AppSettings.Parse("""{"webHost": "https://songs.example/"}""", Logger.Null),
        }));
        var d = game.Driver;
        d.RunFrames(2);
        d.Click(HomeScene.PolicyLinkName);
        d.Click(HomeScene.AgreementLinkName);
        Assert.False(d.IsShown(PolicySheet.NodeName));
        // The plugin was created inside the callback above, so it has to be fetched back from the
        // installed services.
        var plugin = (RecordingPlugin)PlatformServices.Instance.Plugin;
        // One call per link; a sheet opened by the first would have covered the second.
        Assert.Equal(2, plugin.Calls.Count(c => c.EndsWith("openWebView")));
    }
}
