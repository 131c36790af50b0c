using SongGuess.Desktop.Platform;
using SongGuess.Engine.Core;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;
using SongGuess.TestSupport;

namespace SongGuess.Desktop.Tests.Platform;

/// <summary>
/// Every declared demonstration scene, built headless as "--scene" builds it: it comes up, and
/// every button it shows can be pressed, with no error logged.
/// </summary>
public sealed class DemoSceneContractTests
{
    public static TheoryData<string> Scenes() => new(DemoScenes.Names);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_comes_up_and_every_button_it_shows_can_be_pressed(string name)
    {
        using var scope = SingletonScope.Begin();
        using var driver = new GameDriver();
        DemoScenes.Build(name, driver.Host, driver.Files, driver.Prefs, driver.Logger);
        driver.Advance(1.5);
        Assert.True(driver.Log.Contains("Showing the demonstration scene " + name));

        var buttons = driver.Root.Descendants().Where(n => n.GetComponent<Button>() is not null).Select(n => n.PathFromRoot).ToList();
        foreach (var path in buttons)
        {
            // A press may close what held the button, or open something over it.
            var node = driver.Root.Find(path["Root/".Length..]);
            if (node is not { ActiveInHierarchy: true } || node.GetComponent<Button>() is not { Interactable: true }) continue;
            // One under something else (a pop-up's mask) is out of a player's reach, and left alone.
            var hit = driver.Host.HitTest(node.WorldCenter);
            if (hit is null || (hit != node && !Descends(hit, node))) continue;
            driver.Click(node);
            driver.Advance(0.5);
        }
    }

    static bool Descends(Node n, Node ancestor)
    {
        for (var p = n.Parent; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
