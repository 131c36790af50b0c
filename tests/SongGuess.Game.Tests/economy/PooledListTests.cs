/*
 * Checks the recycling list, which renders only the entries near the viewport and passes their
 * items through a shared ListPool. A list is set up in a fixed order: InitData with its scroll
 * view, AddListItem for each entry, then InitList to draw. From then on, setting view.Offset alone
 * makes it render again, and the tests read the outcome at once through listItems. The pool test
 * expects to find just its own two items, so the pool has to be empty when a test starts.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.UI;
using SongGuess.Game.Economy;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Economy;

/// <summary>The recycling list over a scroll view: what it renders, where, and that items go round instead of piling up.</summary>
public sealed class PooledListTests : IDisposable
{
    const string Row = "test/PooledRow";
    readonly TestGame game = new();

    /// <summary>
    /// A minimal item that counts its draws, which lets a test tell a row drawn again from one left
    /// alone.
    /// </summary>
    sealed class TestRow : Component, IListItem
    {
        public int Draws;
        public ListData? listData { get; set; }
        public bool isInPool { get; set; }
        public Node GetItemObj() => Node;
        public void BlindUI() => Draws++;
    }

    /// <summary>
    /// Runs once for the class, before its first test object exists, so the template is known to
    /// any list built here. The row is 100 tall whatever length an entry is given.
    /// </summary>
    static PooledListTests() => Templates.Register(Row, static () =>
    {
        var n = new Node("Row", 600, 100);
        n.AddComponent(new TestRow());
        return n;
    });

    public void Dispose() => game.Dispose();

    (SameItemListManager list, ScrollView view) List(float viewHeight, int entries, float length)
    {
        // Builds a vertical list starting at the top. length is an entry's size along the scroll,
        // and 600 its size across.
        var node = game.Host.Root.Add(new Node("View", 600, viewHeight) { Position = new Vector2(360, 640) });
        var view = node.AddComponent(new ScrollView());
        var list = new SameItemListManager();
        list.InitData(view, false);
        for (int i = 0; i < entries; i++) list.AddListItem(new ListData(Row, length, 600));
        list.InitList();
        return (list, view);
    }

    /// <summary>
    /// Sorted, because recycling leaves the items in an order that needn't follow the entries.
    /// </summary>
    static int[] Shown(SameItemListManager list) => list.listItems.Select(i => i.listData!.index).Order().ToArray();

    /// <summary>
    /// Position marks the pivot, so the part above it is taken off: a row 100 tall with its pivot
    /// in the middle and Y at 50 has its top at 0.
    /// </summary>
    static float TopOf(IListItem item) => item.GetItemObj().Position.Y - item.GetItemObj().Pivot.Y * item.GetItemObj().Height;

    [Fact]
    public void A_list_renders_the_viewport_and_one_more_row_and_moves_on_only_when_the_first_row_changes()
    {
        var (list, view) = List(1000, 20, 170);
        // While row 0 leads, the view can reach 169 + 1000 = 1169, which is inside row 6. Rows 0
        // to 6 and one more make eight.
        Assert.Equal(Enumerable.Range(0, 8), Shown(list));
        Assert.All(list.listItems, i => Assert.Equal(170 * i.listData!.index, TopOf(i)));
        Assert.Equal(170 * 20, view.Content.Height);
        var first = list.listItems.Single(i => i.listData!.index == 0);
        int draws = list.listItems.Sum(i => ((TestRow)i).Draws);

        // Within row 0 nothing is drawn again.
        view.Offset = new Vector2(0, 169);
        Assert.Equal(0, list.currFirstItemIndex);
        Assert.Equal(draws, list.listItems.Sum(i => ((TestRow)i).Draws));

        // 200 / 170 rounds down to row 1, whose top is at 170.
        view.Offset = new Vector2(0, 200);
        Assert.Equal(1, list.currFirstItemIndex);
        Assert.Equal(170, list.currListOffset);
        Assert.Equal(Enumerable.Range(1, 8), Shown(list));
        var next = list.listItems.Single(i => i.listData!.index == 8);
        Assert.Equal(170 * 8, TopOf(next));
        // An item's node is renamed after the entry it now carries.
        Assert.Equal("8", next.GetItemObj().Name);
        // Entry 0's item went back to the pool and came out again for the new entry.
        Assert.Same(first, next);
        Assert.False(next.isInPool);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(25)]
    [InlineData(19)]
    public void A_jump_past_either_end_leads_with_the_last_entry(int index)
    {
        // The entries take 20 x 120 = 2400 and the last begins at 19 x 120 = 2280. With a view of
        // 100 the scroll can go to 2300, so the last entry can lead, with none after it to render.
        var (list, view) = List(100, 20, 120);
        list.JumpOneColumn(index);
        Assert.Equal(2280, view.Offset.Y);
        Assert.Equal(19, list.currFirstItemIndex);
        Assert.Equal([19], Shown(list));
    }

    [Fact]
    public void A_horizontal_list_stacks_a_column_of_entries_from_the_bottom_and_follows_the_scroll_sideways()
    {
        var node = game.Host.Root.Add(new Node("Sideways", 500, 400) { Position = new Vector2(360, 640) });
        var view = node.AddComponent(new ScrollView { Horizontal = true, Vertical = false });
        // Two entries share each column, 10 apart; each is 100 along the scroll and 150 across.
        var list = new SameItemListManager { sameItemCount = 2, sameItemDis = 10 };
        list.InitData(view, false);
        for (int i = 0; i < 40; i++) list.AddListItem(new ListData(Row, 100, 150));
        list.InitList();
        // Six columns can show while column 0 leads, which is 12 entries, and one entry more makes
        // 13.
        Assert.Equal(Enumerable.Range(0, 13), Shown(list));
        // 40 entries in twos are 20 columns of 100.
        Assert.Equal(2000, view.Content.Width);
        IListItem At(int index) => list.listItems.Single(i => i.listData!.index == index);
        // Entry 1 sits above entry 0 (one gap and one entry across), entry 3 in the next column.
        float Bottom(IListItem i) => i.GetItemObj().Position.Y + (1 - i.GetItemObj().Pivot.Y) * i.GetItemObj().Height;
        float Left(IListItem i) => i.GetItemObj().Position.X - i.GetItemObj().Pivot.X * i.GetItemObj().Width;
        Assert.Equal(400, Bottom(At(0)));
        // One entry of 150 and one gap of 10 put entry 1 at 160 above entry 0.
        Assert.Equal(400 - 160, Bottom(At(1)));
        Assert.Equal(100, Left(At(3)));

        view.Offset = new Vector2(250, 0);
        // 250 lies in column 2, which begins at 200 and holds entries 4 and 5.
        Assert.Equal(4, list.currFirstItemIndex);
        Assert.Equal(200, list.currListOffset);
        Assert.Equal(4, Shown(list)[0]);
    }

    [Fact]
    public void A_rewound_list_starts_at_the_bottom_and_grows_upward()
    {
        var node = game.Host.Root.Add(new Node("Upward", 600, 300) { Position = new Vector2(360, 640) });
        var view = node.AddComponent(new ScrollView());
        var list = new SameItemListManager();
        list.InitData(view, true);
        for (int i = 0; i < 10; i++) list.AddListItem(new ListData(Row, 100, 600));
        list.InitList();
        // Ten rows of 100 in a view of 300 leave 1000 - 300 = 700 to scroll, and the list starts
        // at that far end.
        Assert.Equal(700, view.Offset.Y);
        var first = list.listItems.Single(i => i.listData!.index == 0).GetItemObj();
        Assert.Equal(1000, first.Position.Y + (1 - first.Pivot.Y) * first.Height);
        Assert.Equal(Enumerable.Range(0, 5), Shown(list));

        view.Offset = new Vector2(0, 450);
        // Rows are counted from the bottom: 700 - 450 = 250 scrolled upward puts row 2 first.
        Assert.Equal(2, list.currFirstItemIndex);
        Assert.Equal(Enumerable.Range(2, 5), Shown(list));
    }

    [Fact]
    public void Removing_an_entry_renumbers_the_rest_and_draws_again_the_rows_from_it_on()
    {
        var (list, view) = List(1000, 20, 170);
        var kept = list.listItems.Single(i => i.listData!.index == 1);
        int keptDraws = ((TestRow)kept).Draws;
        var removed = list.listDatas[2];
        list.RemoveListItem(2);
        // An index outside the list changes nothing; the count of 19 below covers both calls.
        list.RemoveListItem(99);
        Assert.Equal(19, list.listDatas.Count);
        Assert.DoesNotContain(removed, list.listDatas);
        Assert.Equal(Enumerable.Range(0, 19), list.listDatas.Select(d => d.index));
        Assert.Equal(Enumerable.Range(0, 8), Shown(list));
        // Row 1 comes before the removed entry, so it isn't drawn again.
        Assert.Equal(keptDraws, ((TestRow)kept).Draws);
        // Index and entry have to agree after the renumbering, or a row would show a neighbour's
        // data.
        Assert.All(list.listItems, i => Assert.Same(list.listDatas[i.listData!.index], i.listData));
        Assert.Equal(170 * 19, view.Content.Height);
    }

    [Fact]
    public void A_short_list_renders_every_entry()
    {
        var (list, _) = List(1000, 3, 170);
        Assert.Equal([0, 1, 2], Shown(list));
    }

    [Fact]
    public void The_pool_hands_out_the_item_parked_last_for_the_same_template()
    {
        var pool = ListPool.Instance;
        var a = pool.GetItemByType(Row);
        var b = pool.GetItemByType(Row);
        // No list is there to give these items an entry, so they get one naming their template
        // before they are parked.
        a.listData = b.listData = new ListData(Row, 10);
        pool.RecycleItem(a);
        pool.RecycleItem(b);
        Assert.Same(b, pool.GetItemByType(Row));
        Assert.Same(a, pool.GetItemByType(Row));
        Assert.True(a.GetItemObj().ActiveSelf);
        // listPool counts items in use as well as parked ones, so 2 means that no third was made.
        Assert.Equal(2, pool.listPool.Count);
    }

    [Fact]
    public void Scrolling_a_long_list_up_and_down_reuses_the_same_few_items()
    {
        var (list, view) = List(1000, 1000, 170);
        var pool = ListPool.Instance;
        int made = pool.listPool.Count;
        for (int pass = 0; pass < 3; pass++)
        {
            // Steps shorter than a row stop inside rows as well as beyond their edges, going down
            // and then up.
            for (float y = 0; y <= view.MaxOffset.Y; y += 37) view.Offset = new Vector2(0, y);
            for (float y = view.MaxOffset.Y; y >= 0; y -= 53) view.Offset = new Vector2(0, y);
        }
        // The last pass ended near the top, so the list is moved to its end before the final
        // checks.
        view.Offset = new Vector2(0, view.MaxOffset.Y);
        Assert.Equal(999, Shown(list)[^1]);
        // At most the rows in view plus one, and one entry more: never one item per row.
        Assert.InRange(pool.listPool.Count, made, 10);
        // An item is either rendered or resting, so a lost or doubly parked one would upset this
        // sum.
        Assert.Equal(pool.listPool.Count, list.listItems.Count + pool.Resting);
        Assert.All(list.listItems, i => Assert.Same(view.Content, i.GetItemObj().Parent));
        // No entry may be carried by two items at once.
        Assert.Equal(list.listItems.Count, list.listItems.Select(i => i.listData!.index).Distinct().Count());

        // Emptied, every item rests in the pool.
        list.ClearList();
        Assert.Equal(pool.listPool.Count, pool.Resting);
    }
}
