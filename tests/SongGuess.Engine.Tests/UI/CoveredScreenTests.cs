/*
 * Builds two overlapping full-window screens, changes one thing about the upper one, draws a frame
 * into a recording renderer and looks for the lower screen's shape. The unchanged tree is the one
 * case where that shape must be missing; each other case breaks a single condition for skipping
 * it.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.TestSupport;

namespace SongGuess.Engine.Tests.UI;

/// <summary>A screen under one whose opaque background fills the window is not drawn at all.</summary>
public class CoveredScreenTests
{
    /// <summary>
    /// Used only for the dot on the lower screen, so finding this colour means that screen was
    /// drawn.
    /// </summary>
    static readonly Color Marker = new(1, 2, 3);

    public static TheoryData<string, Action<Node, Node>, bool> Covers => new()
    {
        { "opaque full-screen gradient", (_, _) => { }, true },
        { "the screen fading in", (over, _) => over.AddComponent(new CanvasGroup { Alpha = 0.99f }), false },
        { "a translucent background", (_, bg) => bg.GetComponent<Image>()!.Color = new Color(255, 255, 255, 250), false },
        { "a background short of the edge", (_, bg) => bg.Width = 719, false },
        { "a turned background", (_, bg) => bg.Rotation = 1, false },
        { "a rounded background", (_, bg) => bg.GetComponent<Image>()!.Shape = ImageShape.Rounded, false },
        { "a background that is not drawn first", (over, bg) => bg.SetAsLastSibling(), false },
        { "the whole tree fading", (over, _) => over.Parent!.AddComponent(new CanvasGroup { Alpha = 0.5f }), false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Only_an_opaque_background_over_the_whole_window_hides_what_lies_under_it(string what, Action<Node, Node> change, bool hidden)
    {
        using var d = new GameDriver();
        var scene = d.Root.Add(Ui.Node("Scene", 360, 640, 720, 1280));
        var under = scene.Add(Ui.Node("Under", 0, 0, 720, 1280));
        under.Add(Ui.Circle("Dot", 0, 0, 100, Marker));
        var over = scene.Add(Ui.Node("Over", 0, 0, 720, 1280));
        var screen = over.Add(Ui.Node("Screen", 0, 0, 720, 1280));
        var bg = screen.Add(Ui.Gradient("Background", 0, 0, 720, 1280, new Color(250, 200, 150), new Color(240, 100, 90)));
        screen.Add(Ui.Panel("Button", 0, 300, 400, 100, Color.White, 20));
        // Applied once the tree is complete: moving the background to the last place only matters
        // with the button already beside it.
        change(over, bg);

        var r = new RecordingRenderer();
        d.Host.Draw(r);
        // Alpha is evened out first, because the case that fades the whole tree draws the dot half
        // transparent.
        Assert.Equal(!hidden, r.Shapes.Exists(s => s.Color with { A = 255 } == Marker));
        // Guards against a pass where nothing was drawn at all.
        Assert.Contains(r.Shapes, s => s.Kind.EndsWith("gradient", StringComparison.Ordinal));
        // The name only labels the case in test results; this gives the parameter a use.
        Assert.NotEmpty(what);
    }
}
