/*
 * Places nodes at known coordinates in a simulated window and checks which one a pointer reaches
 * and what gets drawn. Clicks go through the driver or, where press and release must differ,
 * through the host's input directly. The buttons' listeners add names to a list, so its content
 * and order show which node reacted.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.TestSupport;

namespace SongGuess.Engine.Tests.UI;

public class HitAndOpacityTests
{
    /// <summary>
    /// The name serves as node name, label and click entry. Coordinates are relative to the parent,
    /// and the size is 200 by 100 around that centre.
    /// </summary>
    static (Node node, List<string> clicks) Btn(Node parent, string name, float x, float y, List<string> clicks)
    {
        var n = parent.Add(Ui.Button(name, name, x, y, 200, 100, Color.White));
        n.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add(name));
        return (n, clicks);
    }

    [Fact]
    public void The_last_sibling_is_hit_first_and_children_before_their_parent()
    {
        using var d = new GameDriver();
        var clicks = new List<string>();
        var panel = d.Root.Add(Ui.Panel("Panel", 360, 640, 600, 600, Color.White));
        panel.AddComponent(new Button()).OnClick.AddListener(() => clicks.Add("Panel"));
        // In window coordinates "Under" covers x 260 to 460 and "Over" 310 to 510, both y 590 to
        // 690. So x 420 lies in both, x 280 only in "Under", and y 890 in neither but still on the
        // panel.
        Btn(panel, "Under", 0, 0, clicks);
        Btn(panel, "Over", 50, 0, clicks);
        d.ClickAt(new Vector2(360 + 60, 640));   // both buttons overlap here
        d.ClickAt(new Vector2(360 - 80, 640));   // only "Under"
        d.ClickAt(new Vector2(360, 640 + 250));  // panel background
        Assert.Equal(["Over", "Under", "Panel"], clicks);
        Assert.Null(d.Host.HitTest(new Vector2(5, 5)));
    }

    [Fact]
    public void Canvas_groups_multiply_opacity_down_the_tree_and_can_block_or_pass_input()
    {
        using var d = new GameDriver();
        var clicks = new List<string>();
        var outer = d.Root.Add(Ui.Node("Outer", 360, 640, 720, 1280));
        outer.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var inner = outer.Add(Ui.Node("Inner", 0, 0, 720, 1280));
        var group = inner.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var (btn, _) = Btn(inner, "B", 0, 0, clicks);

        var r = new RecordingRenderer();
        d.Host.Draw(r);
        var shape = Assert.Single(r.Shapes);
        // Two groups at 0.5 leave a quarter of the opacity: 255 × 0.25 = 63.75, with room for
        // either way of rounding.
        Assert.InRange(shape.Color.A, 63, 65);

        group.Interactable = false;            // still hit, but does not react
        d.Click(btn);
        Assert.Empty(clicks);
        Assert.Equal(btn, d.Host.HitTest(btn.WorldCenter));

        group.Interactable = true;
        group.BlocksRaycasts = false;          // the pointer passes through to what lies below
        var (below, _) = Btn(d.Root, "Below", 360, 640, clicks);
        // Puts the new button beneath the whole outer tree, so it can get the click only if the
        // pointer passes through the first button.
        below.SetAsFirstSibling();
        d.ClickAt(btn.WorldCenter);
        Assert.Equal(["Below"], clicks);

        group.Alpha = 0;                       // fully transparent subtrees are not drawn
        d.Host.Draw(r);
        // The one shape is the button below, which is outside the transparent group.
        Assert.Single(r.Shapes);
    }

    [Fact]
    public void A_release_outside_the_pressed_button_does_not_click_and_inactive_nodes_are_never_hit()
    {
        using var d = new GameDriver();
        var clicks = new List<string>();
        var (a, _) = Btn(d.Root, "A", 200, 200, clicks);
        d.Host.Input.Pointer(PointerKind.Down, a.WorldCenter);
        // The frame lets the press take effect, which shows as the button shrinking to 0.93; the
        // release elsewhere must bring it back to full size.
        d.RunFrames(1);
        Assert.Equal(0.93f, a.Scale.X, 3);
        d.Host.Input.Pointer(PointerKind.Up, new Vector2(600, 1100));
        d.RunFrames(1);
        Assert.Empty(clicks);
        Assert.Equal(1f, a.Scale.X);

        a.SetActive(false);
        Assert.Null(d.Host.HitTest(new Vector2(200, 200)));
        Assert.Throws<InvalidOperationException>(() => d.Click("A"));
    }

    [Fact]
    public void Rotated_and_scaled_nodes_are_hit_in_their_own_space()
    {
        using var d = new GameDriver();
        var n = d.Root.Add(Ui.Panel("Bar", 360, 640, 400, 40, Color.White));
        n.Rotation = 90;
        n.Scale = new Vector2(0.5f);
        // The bar measures 400 by 40; at half scale and turned by 90 degrees it covers 20 across
        // and 200 down. 90 below the centre is within its reach of 100, while 90 to the right is
        // far beyond 10.
        Assert.Equal(n, d.Host.HitTest(new Vector2(360, 640 + 90)));   // along the rotated long side
        Assert.Null(d.Host.HitTest(new Vector2(360 + 90, 640)));
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rect()
    {
        using var d = new GameDriver();
        var clicks = new List<string>();
        var view = d.Root.Add(Ui.Node("View", 360, 300, 400, 200));
        view.AddComponent(new Mask());
        Btn(view, "Inside", 0, 0, clicks);
        // Centred at y 600, while the masked view ends at y 400, so the second click lands on the
        // button's own rectangle but outside the mask.
        Btn(view, "Outside", 0, 300, clicks);
        d.ClickAt(new Vector2(360, 300));
        d.ClickAt(new Vector2(360, 600));
        Assert.Equal(["Inside"], clicks);
    }

    [Fact]
    public void A_throwing_click_listener_is_logged_and_the_others_still_run()
    {
        using var d = new GameDriver();
        d.ExpectError("UI listener failed");
        var clicks = new List<string>();
        var (b, _) = Btn(d.Root, "B", 360, 640, clicks);
        var button = b.GetComponent<Button>()!;
        // Sits between two working listeners, so "second" is recorded only if the calls go on
        // after the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken"));
        button.OnClick.AddListener(() => clicks.Add("second"));
        d.Click(b);
        Assert.Equal(["B", "second"], clicks);
    }
}
