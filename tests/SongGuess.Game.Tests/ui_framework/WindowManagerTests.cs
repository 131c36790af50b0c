/*
 * Exercises how the UI manager opens, stacks, animates and closes windows, seen through a node
 * tree that a test driver steps and clicks. Each test builds its own UITestScene, so the
 * open-order counter starts from zero, then opens window classes through scene.UI and checks the
 * manager's look-ups, the nodes and the window object against each other. A window kept in a
 * variable can still be inspected after the manager has forgotten it, and many checks depend on
 * that. The events of ListeningWindow are static and outlive a scene, so the tests using them also
 * count the handlers left behind.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.UI;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Tests.UIFramework;

public sealed class WindowManagerTests
{
    [Fact]
    public void A_window_opens_from_its_template_refreshes_and_closes_from_its_own_button()
    {
        using var scene = new UITestScene();
        var ui = scene.UI;

        var window = ui.OpenUI<PlainWindow>();
        Assert.NotNull(window);
        Assert.Same(window, ui.GetUI<PlainWindow>());
        Assert.Equal("PlainWindow", window.mStrUIName);
        Assert.True(scene.Driver.IsShown("PlainWindow"));
        // Without a mask the content is the panel's first child, and it is this node, not the
        // panel, that the open and close animations scale.
        Assert.Same(window.mPanelRoot!.Children[0], window.mAnimRoot);

        ui.RefreshAllData();
        Assert.Equal(1, window.Refreshes);

        scene.Driver.Click(scene.Part("PlainWindow", "CloseBtn"));
        // The button's own handler closed the window through the manager: the look-up is empty,
        // the panel is destroyed, and a further close returns false because nothing of that class
        // is open.
        Assert.Null(ui.GetUI<PlainWindow>());
        Assert.True(window.mPanelRoot.IsDestroyed);
        Assert.False(ui.CloseUI<PlainWindow>());

        ui.RefreshAllData();
        // Still 1, because a refresh reaches open windows and not one that was closed.
        Assert.Equal(1, window.Refreshes);
    }

    [Fact]
    public void Each_class_has_one_open_window_and_every_open_call_advances_the_order()
    {
        using var scene = new UITestScene();
        var ui = scene.UI;

        var a = ui.OpenUI<PlainWindow>(new TestParam { text = "first" })!;
        var b = ui.OpenUI<OtherWindow>()!;
        var again = ui.OpenUI<PlainWindow>(new TestParam { text = "second" });

        // Opening a class that is already open hands back the existing object. The new parameter
        // is dropped ("first" stays) and the window keeps order 1, yet the call still uses up
        // number 3.
        Assert.Same(a, again);
        Assert.Equal("first", ((TestParam)a.mOpenParam!).text);
        Assert.Equal(1, a.mOpenOrder);
        Assert.Equal(2, b.mOpenOrder);
        Assert.Equal(3, ui.OpenOrderCounter);
        Assert.Equal(2, ui.OpenWindows.Count);
        // Counting nodes by name would reveal a second panel that the manager's own list does not
        // show.
        Assert.Single(scene.Root().Descendants(), n => n.Name == "PlainWindow");

        // Reopening an open window shows its surface again, without moving it up.
        a.CtrlBase!.ctrlCanvas!.Visible = false;
        ui.OpenUI<PlainWindow>();
        Assert.True(a.CtrlBase.ctrlCanvas.Visible);
        Assert.Equal(1, a.mOpenOrder);
        Assert.Equal(["PlainWindow", "OtherWindow"], scene.DrawingOrder());

        // A hidden surface takes no clicks; shown again, it does.
        ui.CloseUI<OtherWindow>();
        a.CtrlBase.ctrlCanvas.Visible = false;
        // With OtherWindow closed, PlainWindow is the only window that could be hit at the centre,
        // so null here comes from its hidden canvas.
        Assert.Null(scene.Driver.Host.HitTest(Design.Center));
        ui.OpenUI<PlainWindow>();
        Assert.Equal("PlainWindow/Content", Path(scene.Driver.Host.HitTest(Design.Center)!, "PlainWindow"));
    }

    [Fact]
    public void Priority_layers_stack_above_open_order_and_order_decides_within_a_layer()
    {
        using var scene = new UITestScene();
        var ui = scene.UI;

        // TopWindow is opened first and the plain layer last, so stacking by open order alone
        // would put TopWindow at the bottom. PlainWindow and OtherWindow share a layer, and there
        // the one opened earlier is drawn first.
        ui.OpenUI<TopWindow>();
        ui.OpenUI<Layer40Window>();
        ui.OpenUI<Layer30Window>();
        ui.OpenUI<Layer20Window>();
        ui.OpenUI<PlainWindow>();
        ui.OpenUI<OtherWindow>();

        // UILayer20 is 15 and UILayer30 is 20, so they sit between UILayer10 and UILayer40 in that order.
        Assert.Equal(["PlainWindow", "OtherWindow", "Layer20Window", "Layer30Window", "Layer40Window", "TopWindow"], scene.DrawingOrder());
        Assert.Equal(15, ui.GetUI<Layer20Window>()!.mSortingLayer);
        Assert.Equal(20, ui.GetUI<Layer30Window>()!.mSortingLayer);

        // The click lands on the top window's button, not on the ones opened after it.
        var hit = scene.Driver.Host.HitTest(scene.Part("TopWindow", "CloseBtn").WorldCenter);
        Assert.Equal("TopWindow/Content/CloseBtn", Path(hit!, "TopWindow"));
    }

    [Fact]
    public void A_later_opened_window_of_the_same_layer_takes_the_clicks()
    {
        using var scene = new UITestScene();
        var ui = scene.UI;
        ui.OpenUI<PlainWindow>();
        ui.OpenUI<OtherWindow>();

        scene.Driver.Click(scene.Part("OtherWindow", "CloseBtn"));
        // Both look-ups are needed: had the lower window taken the click, PlainWindow would be the
        // one missing.
        Assert.Null(ui.GetUI<OtherWindow>());
        Assert.NotNull(ui.GetUI<PlainWindow>());
    }

    [Fact]
    public void The_mask_dims_beneath_the_content_and_its_click_runs_only_a_set_action()
    {
        using var scene = new UITestScene();
        var ui = scene.UI;
        var window = ui.OpenUI<MaskedWindow>()!;
        var panel = window.mPanelRoot!;

        // The mask comes first among the children so that it is drawn under the content. The
        // animated root must then be the content and not simply the first child, or the dimming
        // would grow and shrink with the window.
        var mask = panel.Children[0];
        Assert.Equal(MaskScreenManager.CreatedMaskName, mask.Name);
        Assert.Equal("Content", window.mAnimRoot!.Name);
        var color = mask.GetComponent<Image>()!.Color;
        // Black at alpha 191 of 255, about three quarters opaque.
        Assert.Equal((0, 0, 0, 191), (color.R, color.G, color.B, color.A));
        Assert.Equal(Design.Size, mask.WorldBounds.Size());

        var corner = new Vector2(30, 30);
        // A point near the corner lies outside the content but inside the full-size mask. With no
        // action set, the mask swallows the click and the window stays open.
        Assert.Same(mask, scene.Driver.Host.HitTest(corner));
        scene.Driver.ClickAt(corner);
        Assert.Same(window, ui.GetUI<MaskedWindow>());

        // Closing on a mask click is opt-in: the same click at the same point closes the window
        // only now that an action is set.
        window.AddMaskClickAction(() => ui.CloseUI<MaskedWindow>());
        scene.Driver.ClickAt(corner);
        Assert.Null(ui.GetUI<MaskedWindow>());
    }

    [Fact]
    public void A_window_without_a_mask_lets_clicks_through_to_what_is_beneath()
    {
        using var scene = new UITestScene();
        scene.UI.OpenUI<PlainWindow>();
        // The same point as in the mask test. Nothing of PlainWindow covers it, so the hit test
        // finds no node.
        Assert.Null(scene.Driver.Host.HitTest(new Vector2(30, 30)));
    }

    [Fact]
    public void The_open_animation_overshoots_and_settles_at_full_size()
    {
        using var scene = new UITestScene();
        var window = scene.UI.OpenUI<AnimatedWindow>()!;
        var anim = window.mAnimRoot!;
        // The scale is already zero when OpenUI returns, before a frame has run, so the window is
        // not shown at full size ahead of its animation.
        Assert.Equal(Vector2.Zero, anim.Scale);

        // The overshoot is gone by the end, so the scale is sampled after each frame. The peak
        // must pass 1.02, and the scale must be back at 1, to four decimals, by the 15th frame.
        float peak = 0;
        for (int i = 0; i < 15; i++)
        {
            scene.Driver.RunFrames(1);
            peak = MathF.Max(peak, anim.Scale.X);
        }
        Assert.True(peak > 1.02f, $"peak scale {peak}");
        Assert.Equal(1f, anim.Scale.X, 4);
        Assert.Equal(1f, anim.Scale.Y, 4);
    }

    [Fact]
    public void A_scale_close_keeps_the_window_on_screen_until_the_animation_ends()
    {
        using var scene = new UITestScene();
        var ui = scene.UI;
        var window = ui.OpenUI<AnimatedWindow>()!;
        // Gives the opening animation time to run, so the close does not cut into it.
        scene.Driver.Advance(0.3);
        var panel = window.mPanelRoot!;

        Assert.True(ui.CloseUI<AnimatedWindow>());
        // The manager lets go of the window at once, while its panel lives on until the shrink
        // ends. IsClosing marks that gap.
        Assert.Null(ui.GetUI<AnimatedWindow>());
        Assert.True(window.IsClosing);

        scene.Driver.Advance(0.2);
        Assert.False(panel.IsDestroyed);
        // The lower bound is below zero, so a shrink that swings past zero still passes.
        Assert.InRange(window.mAnimRoot!.Scale.X, -0.5f, 0.99f);

        // Opening again during the shrink makes a second window; the first still leaves.
        var second = ui.OpenUI<AnimatedWindow>()!;
        Assert.NotSame(window, second);

        // 0.2 s plus 0.1 s: the first window must be gone 0.3 s after its close. Its late end may
        // not remove whatever is registered under the class by then, because that entry now
        // belongs to the second window.
        scene.Driver.Advance(0.1);
        Assert.True(panel.IsDestroyed);
        Assert.False(second.mPanelRoot!.IsDestroyed);
        Assert.Same(second, ui.GetUI<AnimatedWindow>());
    }

    [Fact]
    public void A_close_without_animation_removes_the_window_in_the_same_frame()
    {
        using var scene = new UITestScene();
        var window = scene.UI.OpenUI<PlainWindow>()!;
        scene.UI.CloseUI<PlainWindow>();
        // No frame runs between the close and these checks, so the removal has to happen inside
        // CloseUI itself.
        Assert.True(window.mPanelRoot!.IsDestroyed);
        Assert.False(scene.Driver.IsShown("PlainWindow"));
    }

    [Fact]
    public void A_shrinking_window_takes_no_clicks()
    {
        using var scene = new UITestScene();
        var ui = scene.UI;
        var window = ui.OpenUI<AnimatedWindow>()!;
        int clicks = 0;
        window.Ctrl.closeBtn.OnClick.AddListener(() => clicks++);
        scene.Driver.Advance(0.3);

        ui.CloseUI<AnimatedWindow>();
        Assert.False(window.Ctrl.closeBtn.IsUsable);
        // Press calls the button directly instead of clicking at a position, so a count of zero
        // shows that the button itself refuses while its window is closing.
        window.Ctrl.closeBtn.Press();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Close_all_closes_every_open_window()
    {
        using var scene = new UITestScene();
        var ui = scene.UI;
        // The references are kept here because the manager cannot hand the windows out once they
        // are closed.
        WindowBase[] windows = [ui.OpenUI<PlainWindow>()!, ui.OpenUI<OtherWindow>()!, ui.OpenUI<ThirdWindow>()!];

        ui.CloseAllUI();

        Assert.Empty(ui.OpenWindows);
        Assert.All(windows, w => Assert.True(w.mPanelRoot!.IsDestroyed));
        Assert.Empty(scene.DrawingOrder());
    }

    [Fact]
    public void Parameters_reach_a_window_with_or_without_a_constructor_of_its_own()
    {
        using var scene = new UITestScene();
        var ui = scene.UI;

        var typed = ui.OpenUI<ParamWindow>(new TestParam { text = "恭喜获得" })!;
        Assert.Equal("恭喜获得", typed.SeenInLoad);
        Assert.Equal("恭喜获得", scene.Part("ParamWindow", "Label").GetComponent<Text>()!.PlainText);

        var withCtor = ui.OpenUI<CtorParamWindow>(new TestParam { text = "红包" })!;
        Assert.Equal("红包", withCtor.text);

        // The first ParamWindow has to go before the next open, which would otherwise return it
        // with its old parameter.
        ui.CloseUI<ParamWindow>();
        var wrong = ui.OpenUI<ParamWindow>(new OtherParam())!;
        // A parameter of the wrong type does not stop the open: the window appears without a typed
        // parameter, and the log names both types.
        Assert.Null(wrong.SeenInLoad);
        Assert.True(scene.Driver.Log.Contains("ParamWindow expects TestParam but was opened with OtherParam"));
    }

    [Fact]
    public void A_window_is_constructed_before_it_loads_so_its_set_up_sees_its_own_fields()
    {
        using var scene = new UITestScene();
        var window = scene.UI.OpenUI<GreetingWindow>()!;
        // A load started from a base constructor would run before the body of the derived
        // constructor, when the greeting could still be unset.
        Assert.Equal("欢迎回来", window.SeenInLoad);
        Assert.Equal("欢迎回来", scene.Part("GreetingWindow", "Label").GetComponent<Text>()!.PlainText);
    }

    [Fact]
    public void Bound_fields_come_from_the_template_and_a_missing_child_fails_naming_the_template()
    {
        using var scene = new UITestScene();
        var bound = scene.UI.OpenUI<BoundWindow>()!;
        // A bound field can hold a component, as close does, or the node itself, as content does.
        // Both must be the very nodes of this window's panel, hence Same.
        Assert.Same(scene.Part("BoundWindow", "CloseBtn"), bound.Ctrl.close.Node);
        Assert.Same(scene.Part("BoundWindow", "Content"), bound.Ctrl.content);

        scene.Driver.ExpectError("MissingChildWindow");
        Assert.Null(scene.UI.OpenUI<MissingChildWindow>());
        Assert.True(scene.Driver.Log.Contains("template \"MissingChildWindow\" has no child \"ShareBtn\" for MissingChildCtrl.share"));
        // The failed panel must leave the tree as well, or it would stay there with no window to
        // close it.
        Assert.DoesNotContain(scene.Root().Descendants(), n => n.Name == "MissingChildWindow");
    }

    [Fact]
    public void A_window_that_cannot_be_built_is_reported_and_leaves_nothing_behind()
    {
        using var scene = new UITestScene();
        var ui = scene.UI;
        scene.Driver.ExpectError("NoTemplateWindow");
        scene.Driver.ExpectError("BrokenWindow");

        Assert.Null(ui.OpenUI<NoTemplateWindow>());
        Assert.Null(ui.OpenUI<BrokenWindow>());

        // A failed open returns null but still consumes an order number: two failures leave the
        // counter at 2, so the next window gets 3.
        Assert.Equal(2, ui.OpenOrderCounter);
        Assert.Empty(ui.OpenWindows);
        Assert.DoesNotContain(scene.Root().Descendants(), n => n.Name == "BrokenWindow");
        Assert.True(scene.Driver.Log.Contains("UI template \"NoTemplateWindow\" is not in the packaged resources"));
        Assert.True(scene.Driver.Log.Contains("Open window BrokenWindow failed"));

        // The manager keeps working for the windows that are fine.
        Assert.NotNull(ui.OpenUI<PlainWindow>());
        Assert.Equal(3, ui.GetUI<PlainWindow>()!.mOpenOrder);
    }

    [Fact]
    public void A_window_whose_close_step_throws_is_still_closed()
    {
        using var scene = new UITestScene();
        scene.Driver.ExpectError("close step broke");
        var window = scene.UI.OpenUI<ThrowingCloseWindow>()!;

        // The exception must not escape CloseUI. The call still reports success, the look-up is
        // cleared and the panel destroyed, so one faulty window cannot stay stuck on screen.
        Assert.True(scene.UI.CloseUI<ThrowingCloseWindow>());

        Assert.Null(scene.UI.GetUI<ThrowingCloseWindow>());
        Assert.True(window.mPanelRoot!.IsDestroyed);
    }

    [Fact]
    public void A_controls_update_action_runs_each_frame_until_its_window_is_gone()
    {
        using var scene = new UITestScene();
        var window = scene.UI.OpenUI<PlainWindow>()!;
        scene.Driver.RunFrames(2);
        int ticks = 0;
        window.Ctrl.AddUpdateAction(() => ticks++);

        scene.Driver.RunFrames(3);
        // One call per frame, counted from when the action was added; the two frames run before
        // that add nothing.
        Assert.Equal(3, ticks);

        scene.UI.CloseUI<PlainWindow>();
        scene.Driver.RunFrames(3);
        // Three more frames leave the count at 3, so the action ended with its window.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Closing_a_window_releases_its_controls_subscriptions()
    {
        using var scene = new UITestScene();
        var window = scene.UI.OpenUI<ListeningWindow>()!;
        ListeningWindow.Money.BroadCastEvent();
        ListeningWindow.Count.BroadCastEvent(3);
        ListeningWindow.Dot.BroadCastEvent("task", 1);
        // One for each broadcast; the three events carry no argument, one and two.
        Assert.Equal(3, window.Heard);

        scene.UI.CloseUI<ListeningWindow>();

        Assert.Empty(window.Ctrl.releaseIDList);
        // The events are static, so a handler left on them would keep calling into the closed
        // window. The second round of broadcasts confirms that Heard stays at 3.
        Assert.Equal(0, ListeningWindow.Money.HandlerCount + ListeningWindow.Count.HandlerCount + ListeningWindow.Dot.HandlerCount);
        ListeningWindow.Money.BroadCastEvent();
        ListeningWindow.Count.BroadCastEvent(4);
        ListeningWindow.Dot.BroadCastEvent("task", 0);
        Assert.Equal(3, window.Heard);
    }

    [Fact]
    public void Disposing_the_game_with_a_window_still_open_releases_its_subscriptions()
    {
        // No using here, because the checks at the end need the scene already disposed. The
        // finally block disposes it even when an assertion inside fails, so the static events do
        // not carry handlers into other tests.
        var scene = new UITestScene();
        ListeningWindow window;
        try
        {
            window = scene.UI.OpenUI<ListeningWindow>()!;
            Assert.Equal(3, ListeningWindow.Money.HandlerCount + ListeningWindow.Count.HandlerCount + ListeningWindow.Dot.HandlerCount);
        }
        finally { scene.Dispose(); }

        // A broadcast after the test must not reach the control of a game that is gone.
        Assert.Equal(0, ListeningWindow.Money.HandlerCount + ListeningWindow.Count.HandlerCount + ListeningWindow.Dot.HandlerCount);
        ListeningWindow.Money.BroadCastEvent();
        Assert.Equal(0, window.Heard);
    }

    /// <summary>
    /// Climbs from the hit node through its parents and stops after adding the one named by from.
    /// The stack reverses the climb, so a button reads "TopWindow/Content/CloseBtn". If from is not
    /// among the ancestors, the path starts at the tree's root.
    /// </summary>
    static string Path(Node hit, string from)
    {
        var parts = new Stack<string>();
        for (var n = hit; n != null; n = n.Parent)
        {
            parts.Push(n.Name);
            if (n.Name == from) break;
        }
        return string.Join('/', parts);
    }
}

static class SceneExtensions
{
    public static Node Root(this UITestScene scene) => scene.Driver.Root;

    /// <summary>A named part of a window that is on screen.</summary>
    public static Node Part(this UITestScene scene, string window, string part) => scene.Driver.Find(window).Child(part);

    /// <summary>
    /// Drops the position, so that a rectangle can be compared with a plain size.
    /// </summary>
    public static Vector2 Size(this SongGuess.Engine.Rendering.RectF r) => new(r.Width, r.Height);
}
