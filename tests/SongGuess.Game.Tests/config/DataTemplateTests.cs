/*
 * Feeds comma-separated tables to the template service and checks the typed rows and the warnings
 * that come out. The middle tests parse small tables into a private row type through a service
 * that logs to memory, so both the rows kept and the lines refused can be read back. The last test
 * starts a whole game instead and reads the packaged title table through the shared manager.
 */
using System.Text;
using SongGuess.Engine.Logging;
using SongGuess.Game.Config;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Config;

/// <summary>The designers' tables: cells into typed fields, bad rows reported by line, the packaged fame titles.</summary>
public sealed class DataTemplateTests
{
    /// <summary>
    /// Column numbers start at 1 because cell 0 is the id that keys the row. The patched flag has
    /// no column, so only PatchUp can set it, which shows that the hook ran.
    /// </summary>
    sealed class Sample : TemplateObject
    {
        [AttributeColumnNum(1)] public string name = "";
        [AttributeColumnNum(2)] public float share;
        [AttributeColumnNum(3)] public int[] steps = [];
        [AttributeColumnNum(4)] public int level;
        public bool patched;

        public override void PatchUp() => patched = true;
    }

    readonly MemoryLogSink log = new();

    TemplateService Service() => new() { Log = new Logger(log) };

    /// <summary>
    /// An empty number cell reads -1, not 0. A percent sign divides by 100 and spaces are ignored,
    /// so " 12.5 % " gives 0.125.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), "", -1)]
    [InlineData(typeof(int), "42", 42)]
    [InlineData(typeof(float), "", -1f)]
    [InlineData(typeof(float), "50%", 0.5f)]
    [InlineData(typeof(float), " 12.5 % ", 0.125f)]
    [InlineData(typeof(float), "2.25", 2.25f)]
    [InlineData(typeof(string), "小苹果", "小苹果")]
    public void A_cell_becomes_the_value_of_its_field_type(Type type, string cell, object expected) =>
        Assert.Equal(expected, TemplateService.GetParsedValue(type, cell));

    [Fact]
    public void An_int_array_cell_is_split_at_hashes_and_a_part_that_is_no_number_reads_minus_one() =>
        Assert.Equal([1, -1, 3], (int[])TemplateService.GetParsedValue(typeof(int[]), "1#a#3"));

    [Fact]
    public void Bad_rows_are_reported_with_their_line_and_skipped_and_reading_stops_at_an_empty_line()
    {
        const string table = """
            id,name,share,steps,level
            1,晴天,50%,1#2,3
            2,稻香,lots,1,4
            1,again,1,1,1
            3,"七里香, 慢版",,2#3,
            4,short
            5,bro"ken,1,1,1

            6,after the gap,1,1,1
            """;
        var service = Service();
        service.Parse<Sample>(Encoding.UTF8.GetBytes(table));
        var all = service.GetAll<Sample>()!;

        Assert.Equal([1, 3], all.Keys.Order());
        var first = all[1];
        Assert.Equal(("晴天", 0.5f, 3, true), (first.name, first.share, first.level, first.patched));
        Assert.Equal([1, 2], first.steps);
        // The library reads quoted cells: the comma inside stays part of the title.
        Assert.Equal(("七里香, 慢版", -1f, -1), (all[3].name, all[3].share, all[3].level));

        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.Contains(warnings, w => w.StartsWith("Data/Sample line 3:") && w.Contains("\"lots\"") && w.EndsWith("row skipped"));
        Assert.Contains(warnings, w => w.StartsWith("Data/Sample line 4:") && w.Contains("id 1 is there already"));
        // The row holds cells 0 and 1 only, so the share column is the first one it cannot fill.
        Assert.Contains(warnings, w => w.StartsWith("Data/Sample line 6:") && w.Contains("no cell 2"));
        Assert.Contains(warnings, w => w.StartsWith("Data/Sample line 7:"));
        Assert.DoesNotContain(warnings, w => w.Contains("line 9"));
    }

    [Fact]
    public void A_table_is_read_once_and_look_ups_of_an_unloaded_table_or_a_missing_id_say_so()
    {
        var service = Service();
        Assert.Null(service.Get<Sample>(1));
        Assert.Null(service.GetAll<Sample>());
        Assert.Contains("The data is not loaded yet ==>  Sample", log.Messages(LogLevel.Warning));

        service.Parse<Sample>(Encoding.UTF8.GetBytes("id,name,share,steps,level\n1,a,1,1,1\n"));
        // A second parse of a loaded type is ignored, not merged: id 1 stays and id 2 does not
        // appear.
        service.Parse<Sample>(Encoding.UTF8.GetBytes("id,name,share,steps,level\n2,b,1,1,1\n"));
        Assert.Equal([1], service.GetAll<Sample>()!.Keys);
        Assert.Null(service.Get<Sample>(9));
        Assert.Contains("No data of this section ==>  Sample    9", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_game_loads_the_packaged_fame_titles_numbered_from_1_with_rising_levels()
    {
        using var game = new TestGame();
        var templates = TemplateManager.Instance;
        int count = templates.GetDataCount<FameObject>();
        Assert.Equal(GameplayConstants.FamesNum, count);
        var titles = Enumerable.Range(1, count).Select(id => templates.GetData<FameObject>(id)!).ToList();
        Assert.Equal("初出茅庐", titles[0].fame);
        Assert.Equal(1, titles[0].levelId);
        // Each title is paired with its successor, so equal levels fail as well as falling ones.
        Assert.True(titles.Zip(titles.Skip(1)).All(p => p.First.levelId < p.Second.levelId));
        Assert.All(titles, t => Assert.False(string.IsNullOrWhiteSpace(t.fame)));
    }
}
