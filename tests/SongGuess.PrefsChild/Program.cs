using SongGuess.Engine.Storage;

// Writes preferences one by one and acknowledges each after Set returns, until killed.
// Usage: SongGuess.PrefsChild <prefs.db path> <count>
if (args.Length < 2 || !int.TryParse(args[1], out var count))
{
    Console.Error.WriteLine("usage: SongGuess.PrefsChild <db path> <count>");
    return 2;
}

var prefs = new SqlitePreferences(args[0]);
Console.WriteLine("ready");
for (var i = 0; i < count; i++)
{
    switch (i % 3)
    {
        case 0: prefs.SetInt($"k{i}", i); break;
        case 1: prefs.SetFloat($"k{i}", i + 0.5f); break;
        default: prefs.SetString($"k{i}", $"第{i}关"); break;
    }
    Console.WriteLine($"ack {i}");
}
prefs.Dispose();
return 0;
