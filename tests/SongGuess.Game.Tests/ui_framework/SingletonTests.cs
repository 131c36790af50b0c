/*
 * Checks the life of the framework's singletons: where they are placed, what becomes of a second
 * instance, and how one is replaced after being destroyed. Each test builds a UITestScene first,
 * because reading Instance makes the singleton inside that scene's scope.
 */
using SongGuess.Engine.Core;
using SongGuess.Game.Platform;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Tests.UIFramework;

public sealed class MonoSingletonTests
{
    [Fact]
    public void The_manager_is_made_once_under_the_persistent_framework_node_with_its_root_and_pool()
    {
        using var scene = new UITestScene();
        var ui = GameUIManager.GetInstance();

        Assert.Same(ui, GameUIManager.Instance);
        Assert.Equal($"Root/{SingletonHost.PersistentNodeName}/{GameUIManager.FrameworkNodeName}/GameUIManager", ui.Node.PathFromRoot);
        Assert.Same(ui.Node, ui.GetUIRootTransform());
        Assert.Equal("UIRoot", ui.uiRoot!.Name);
        Assert.NotNull(ui.GetUICamera());
        Assert.False(ui.poolRoot!.GetComponent<UICanvas>()!.Visible);
        // Different managers share one parent, the framework node named in the path above.
        Assert.Same(ResourcesMgr.Instance.Node.Parent, ui.Node.Parent);
    }

    [Fact]
    public void A_second_instance_goes_with_its_node_and_a_destroyed_one_is_made_afresh()
    {
        using var scene = new UITestScene();
        // Reading Instance here makes the first one, so the component added below is the second
        // and takes its whole node down with it.
        var first = ResourcesMgr.Instance;

        var stray = scene.Driver.Root.Add(new Node("Stray"));
        stray.AddComponent(new ResourcesMgr());
        Assert.True(stray.IsDestroyed);
        Assert.Same(first, ResourcesMgr.Instance);

        ResourcesMgr.DestroyInstance();
        Assert.True(first.Node.IsDestroyed);
        Assert.False(ResourcesMgr.IsInstantiated());
        // Reading Instance again is what makes the replacement.
        Assert.NotSame(first, ResourcesMgr.Instance);
    }

    [Fact]
    public void A_template_path_prefix_applies_to_every_load()
    {
        using var scene = new UITestScene();
        scene.Driver.ExpectError("ui/PrefixProbe");
        SongGuess.Engine.UI.Templates.Register("PrefixProbe", () => new Node());
        ResourcesMgr.Instance.SetLoadExtraPath("ui/");

        // The template exists under its bare name only, while the load asks for "ui/PrefixProbe",
        // so nothing is found until that key is registered too. The node made from it is still
        // named without the prefix.
        Assert.Null(ResourcesMgr.Instance.LoadAsset("PrefixProbe"));
        SongGuess.Engine.UI.Templates.Register("ui/PrefixProbe", () => new Node());
        Assert.Equal("PrefixProbe", ResourcesMgr.Instance.LoadAsset("PrefixProbe")!.Instantiate().Name);
    }
}
