using SongGuess.Server.Hosting;

namespace SongGuess.Server.Song;

internal readonly record struct DealtLevel(CatalogueSong Song, string[] Names, int Index, string LocalName);

/// <summary>
/// Which song a level plays. A level (player, type, level number) always gives the same right
/// song, the same two other titles and the same answer position, on every server start. Within
/// each run of as many levels as the type has songs, every song comes up once, in an order of the
/// player's own, so neighbouring levels rarely repeat a song.
/// </summary>
internal sealed class LevelDealer
{
    readonly SongCatalogue catalogue;
    readonly Dictionary<(int Type, int Level), PackagedClip> packaged;

    public LevelDealer(SongCatalogue catalogue, IEnumerable<PackagedClip> packagedClips)
    {
        this.catalogue = catalogue;
        packaged = new();
        foreach (var clip in packagedClips) packaged.TryAdd((clip.Type, clip.Level), clip);
    }

    public DealtLevel Deal(long playerId, int type, int level)
    {
        var songs = catalogue.OfType(type);
        var n = songs.Count;
        var round = (level - 1) / n;
        var order = Shuffled(n, new Mixer(Seed(playerId, type, round, 1)));
        var song = songs[order[(level - 1) % n]];

        var rightTitle = song.Title;
        var localName = "";
        if (packaged.TryGetValue((type, level), out var clip))
        {
            rightTitle = clip.Title;
            localName = clip.LocalName;
        }

        var mixer = new Mixer(Seed(playerId, type, level, 2));
        var others = PickOthers(catalogue.TitlesOfType(type), rightTitle, ref mixer);
        var index = mixer.Below(SongRules.AnswerCount);
        var names = new string[SongRules.AnswerCount];
        for (int slot = 0, other = 0; slot < names.Length; slot++)
            names[slot] = slot == index ? rightTitle : others[other++];
        return new DealtLevel(song, names, index, localName);
    }

    static string[] PickOthers(IReadOnlyList<string> titles, string right, ref Mixer mixer)
    {
        var pool = new List<string>(titles.Count);
        foreach (var title in titles)
            if (!string.Equals(title, right, StringComparison.Ordinal)) pool.Add(title);
        var picked = new string[SongRules.AnswerCount - 1];
        for (var i = 0; i < picked.Length; i++)
        {
            var j = i + mixer.Below(pool.Count - i);
            (pool[i], pool[j]) = (pool[j], pool[i]);
            picked[i] = pool[i];
        }
        return picked;
    }

    static int[] Shuffled(int n, Mixer mixer)
    {
        var order = new int[n];
        for (var i = 0; i < n; i++) order[i] = i;
        for (var i = n - 1; i > 0; i--)
        {
            var j = mixer.Below(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        return order;
    }

    static ulong Seed(long playerId, int type, int number, int purpose)
    {
        var h = Mixer.Mix((ulong)playerId);
        h = Mixer.Mix(h ^ (ulong)(uint)type);
        h = Mixer.Mix(h ^ (ulong)(uint)number);
        return Mixer.Mix(h ^ (ulong)(uint)purpose);
    }

    /// <summary>SplitMix64: our own so that a level never changes with the runtime's Random.</summary>
    struct Mixer(ulong state)
    {
        ulong state = state;

        public static ulong Mix(ulong z)
        {
            z += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            return z ^ (z >> 31);
        }

        public int Below(int bound)
        {
            state = Mix(state);
            return (int)(state % (ulong)bound);
        }
    }
}
