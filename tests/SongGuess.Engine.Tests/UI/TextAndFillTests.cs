/*
 * Covers rich-text parsing, line wrapping and the polygon behind radial fills. The parser and the
 * polygon are called directly, while the label tests put a node into a headless GameDriver and
 * look at what Draw sends to a renderer. Positions have y growing downwards, which is why 12
 * o'clock is at negative y in the fill tests.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.TestSupport;

namespace SongGuess.Engine.Tests.UI;

public class RichTextTests
{
    [Fact]
    public void Color_size_and_bold_tags_style_their_spans_and_nest()
    {
        // The size tag sits inside the bold one, so 元 must carry both styles, while 0.3 is bold
        // without a size of its own.
        var spans = RichText.Parse("再闯<color=#FF0000>3</color>关可提现<b>0.3<size=40>元</size></b>");
        Assert.Equal("再闯3关可提现0.3元", string.Concat(spans.Select(s => s.Text)));
        var three = spans.Single(s => s.Text == "3");
        Assert.Equal(new Color(255, 0, 0), three.Color);
        var yuan = spans.Single(s => s.Text == "元");
        Assert.True(yuan.Bold);
        Assert.Equal(40f, yuan.Size);
        Assert.True(spans.Single(s => s.Text == "0.3").Bold);
        // Text outside the tags has a null colour, not a default one, so a caller can tell that no
        // tag set it.
        Assert.Null(spans.First().Color);
    }

    /// <summary>
    /// A tag counts when it has a valid value and a partner; otherwise its characters stay visible.
    /// In the crossed case the colour pair is taken, which leaves both bold tags as text. In
    /// "&lt;&lt;b&gt;&gt;" the outer brackets are plain and the inner tag still works.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>没有结束", "<color=#FF0000>没有结束")]
    [InlineData("结束</color>多余", "结束</color>多余")]
    [InlineData("<color=nope>坏颜色</color>", "<color=nope>坏颜色</color>")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<<b>>粗</b>", "<>粗")]
    [InlineData("<b><color=red>交错</b></color>", "<b>交错</b>")]
    [InlineData("<unknown>标签</unknown>", "<unknown>标签</unknown>")]
    [InlineData("<", "<")]
    [InlineData("", "")]
    public void Malformed_tags_show_as_plain_text(string input, string shown)
    {
        Assert.Equal(shown, RichText.Strip(input));
    }

    [Fact]
    public void Text_wraps_cjk_anywhere_and_latin_at_spaces_and_keeps_explicit_newlines()
    {
        using var d = new GameDriver();
        // With a width of 200 and a size of 40, five full-width characters fill a line, so the ten
        // at the start make two lines.
        var n = d.Root.Add(Ui.Label("L", "猜歌赢红包猜歌赢红包 hello world\n第二行", 360, 640, 200, 600, 40));
        var text = n.GetComponent<Text>()!;
        var r = new RecordingRenderer();
        d.Host.Draw(r);
        // A line may arrive as several draw calls, so pieces with the same Y are joined before
        // they are compared.
        var lines = r.Texts.GroupBy(t => t.Position.Y).Select(g => string.Concat(g.Select(t => t.Text))).ToList();
        Assert.Equal(["猜歌赢红包", "猜歌赢红包", "hello", "world", "第二行"], lines);
        // The label is centred on x = 360 and 200 wide, so no piece may start left of 260; 0.01
        // allows for rounding.
        Assert.All(r.Texts, t => Assert.True(t.Position.X >= 360 - 100 - 0.01f));
        Assert.True(text.PreferredHeight(ApproxTextMetrics.Instance) > 4 * 40);
    }

    [Fact]
    public void Drawing_a_steady_label_allocates_nothing()
    {
        using var d = new GameDriver();
        d.Root.Add(Ui.Label("L", "<color=#FFD700>金币</color> x 120", 360, 640, 400, 80, 36));
        // One frame and one draw go first, so that work done once for a new label isn't counted as
        // a steady cost.
        d.Host.Frame(1 / 60f);
        d.Host.Draw(NullRenderer.Instance);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 100; i++) { d.Host.Frame(1 / 60f); d.Host.Draw(NullRenderer.Instance); }
        }));
    }
}

public class RadialFillTests
{
    /// <summary>
    /// Centred on the origin, so the fan's centre is (0, 0) and each side lies 50 away.
    /// </summary>
    static readonly RectF Square = new(-50, -50, 100, 100);

    [Theory]
    [InlineData(0.25f, true, 50f, 0f)]      // quarter clockwise from 12 o'clock ends at 3 o'clock
    [InlineData(0.5f, true, 0f, 50f)]
    [InlineData(0.25f, false, -50f, 0f)]    // anticlockwise ends at 9 o'clock
    [InlineData(0.125f, true, 50f, -50f)]   // an eighth ends in the top-right corner
    public void The_fill_edge_ends_where_the_clock_hand_points(float amount, bool clockwise, float endX, float endY)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = RadialFill.Polygon(Square, amount, FillOrigin.Top, clockwise, pts);
        // The fan starts with the centre, then the point where the fill begins, here 12 o'clock.
        // The last point is where the fill ends.
        Assert.Equal(Vector2.Zero, pts[0]);
        Assert.Equal(new Vector2(0, -50), pts[1]);
        Assert.Equal(endX, pts[n - 1].X, 3);
        Assert.Equal(endY, pts[n - 1].Y, 3);
    }

    [Fact]
    public void A_nearly_full_fill_passes_every_corner_and_covers_the_rect()
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = RadialFill.Polygon(Square, 0.999f, FillOrigin.Top, true, pts);
        // Seven points: the centre, the start, four corners and the end. The caller's buffer of
        // eight has room for them.
        Assert.Equal(7, n);
        Assert.InRange(Area(pts[..n]), 9980, 9999.9f);   // 100×100 less the sliver still to fill
        // An empty fill writes no points at all, so there is no degenerate fan to draw.
        Assert.Equal(0, RadialFill.Polygon(Square, 0, FillOrigin.Top, true, pts));
        int half = RadialFill.Polygon(new RectF(0, 0, 200, 100), 0.5f, FillOrigin.Left, true, pts);
        // Half of 200 × 100 is 10000, which shows that a rect that isn't square is still split
        // evenly at one half.
        Assert.Equal(10000, Area(pts[..half]), 0);   // left origin, clockwise half = the top half of a wide rect
    }

    /// <summary>
    /// Sums the triangles that share the fan's first point, each half the absolute cross product of
    /// its two edges. Fewer than three points give 0.
    /// </summary>
    static float Area(ReadOnlySpan<Vector2> fan)
    {
        float a = 0;
        for (int i = 1; i < fan.Length - 1; i++)
        {
            var u = fan[i] - fan[0];
            var v = fan[i + 1] - fan[0];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) / 2;
        }
        return a;
    }
}
