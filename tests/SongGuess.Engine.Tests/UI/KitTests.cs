/*
 * Checks where Node's layout helpers put children: Dock against the parent's edges, and Row,
 * Column and Grid around its middle. A child's Position is its own pivot point measured from the
 * parent's pivot, with y growing downwards, so the expected numbers follow from both sizes. Each
 * test builds a small tree and reads the positions straight back, with no host or frame in
 * between.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.UI;

namespace SongGuess.Engine.Tests.UI;

public sealed class KitTests
{
    // A 100×40 child in a 400×200 parent, with margins (10, 20): where its rect ends up, in the parent's rect.
    [Theory]
    [InlineData(Anchor.TopLeft, 10, 20)]
    [InlineData(Anchor.Top, 160, 20)]
    [InlineData(Anchor.TopRight, 290, 20)]
    [InlineData(Anchor.Left, 10, 100)]
    [InlineData(Anchor.Center, 160, 100)]
    [InlineData(Anchor.Right, 290, 100)]
    [InlineData(Anchor.BottomLeft, 10, 140)]
    [InlineData(Anchor.Bottom, 160, 140)]
    [InlineData(Anchor.BottomRight, 290, 140)]
    public void A_docked_node_keeps_its_margins_from_the_parents_edges_whatever_the_pivots(Anchor anchor, float left, float top)
    {
        // Dock has to allow for both pivots, so every pair must give the same corner: Right with
        // margin 10 is 400 - 100 - 10 = 290, Top is (400 - 100) / 2 + 10 = 160.
        foreach (var (parentPivot, childPivot) in new[] { (new Vector2(0.5f), new Vector2(0.5f)), (Vector2.Zero, Vector2.One), (new Vector2(1, 0), new Vector2(0.25f, 0.75f)) })
        {
            var parent = new Node("Parent", 400, 200) { Pivot = parentPivot };
            var child = parent.Box("Child", 100, 40);
            child.Pivot = childPivot;
            child.Dock(anchor, 10, 20);

            // The child's top-left corner, measured from the parent's top-left corner.
            var corner = child.Position - childPivot * child.Size + parentPivot * parent.Size;
            Assert.Equal(new Vector2(left, top), corner);
        }
    }

    [Fact]
    public void Rows_columns_and_grids_centre_their_items_with_the_gaps_between()
    {
        var parent = new Node("Parent", 600, 600);
        parent.Row(10, new Node("A", 100, 20), new Node("B", 50, 20), new Node("C", 100, 20));
        // The row is 100 + 50 + 100 + 2 × 10 = 270 wide, so it starts at -135 and A's centre lies
        // at -135 + 50 = -85.
        Assert.Equal([-85f, 0f, 85f], parent.Children.Select(c => c.X));

        var column = new Node("Column", 600, 600);
        column.Column(20, new Node("A", 10, 60), new Node("B", 10, 100));
        // 60 + 100 + 20 = 180 high, starting at -90: the centres are -90 + 30 and -90 + 80 + 50.
        Assert.Equal([-60f, 40f], column.Children.Select(c => c.Y));

        var grid = new Node("Grid", 600, 600);
        grid.Grid(3, new Vector2(200, 98), new Vector2(25, 10), Enumerable.Range(0, 5).Select(i => new Node($"Day{i}")).ToArray());
        // Columns lie 200 + 25 apart and rows 98 + 10. Five items leave the second row short, and
        // it fills from the left instead of being centred.
        Assert.Equal(
            [new(-225, -54), new(0, -54), new(225, -54), new(-225, 54), new Vector2(0, 54)],
            grid.Children.Select(c => c.Position));
    }

    [Fact]
    public void Docking_a_node_that_is_in_no_parent_is_refused()
    {
        var loose = new Node("Loose", 10, 10);
        Assert.Throws<InvalidOperationException>(() => loose.Dock(Anchor.Top));
    }
}
