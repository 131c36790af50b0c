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
        var (song, rightTitle, localName) = Right(playerId, type, level);
        var previous = level > 1 ? Right(playerId, type, level - 1).Title : null;

        var others = PickOthers(playerId, type, level, catalogue.TitlesOfType(type), rightTitle, previous);
        var mixer = new Mixer(Seed(playerId, type, level, 2));
        var index = mixer.Below(SongRules.AnswerCount);
        var names = new string[SongRules.AnswerCount];
        for (int slot = 0, other = 0; slot < names.Length; slot++)
            names[slot] = slot == index ? rightTitle : others[other++];
        return new DealtLevel(song, names, index, localName);
    }

    (CatalogueSong Song, string Title, string LocalName) Right(long playerId, int type, int level)
    {
        var songs = catalogue.OfType(type);
        var n = songs.Count;
        var round = (level - 1) / n;
        var order = Shuffled(n, new Mixer(Seed(playerId, type, round, 1)));
        var song = songs[order[(level - 1) % n]];
        return packaged.TryGetValue((type, level), out var clip) ? (song, clip.Title, clip.LocalName) : (song, song.Title, "");
    }

    /// <summary>Titles a level's wrong answers are drawn from: a window of its own in the player's order of titles.</summary>
    const int Window = 4;

    /// <summary>
    /// The wrong answers of a level come from the level's own window of four in an order of the
    /// type's titles kept per player. Windows of neighbouring levels never overlap once a type has
    /// eight titles, so a player does not meet a wrong answer again in the next level; the two
    /// right answers in play (this level's and the last one's) are skipped, so the last answer
    /// never comes back as a wrong one. A window holds at least two titles besides those.
    /// </summary>
    static string[] PickOthers(long playerId, int type, int level, IReadOnlyList<string> titles, string right, string? previous)
    {
        var m = titles.Count;
        var order = Shuffled(m, new Mixer(Seed(playerId, type, 0, 3)));
        var start = (int)((long)level * Window % m);
        var picked = new List<string>(SongRules.AnswerCount - 1);
        // A tiny catalogue (or one with repeated titles) may need to reach past the window, and
        // at worst to take the last answer back.
        foreach (var avoidPrevious in new[] { true, false })
        {
            for (var k = 0; k < m && picked.Count < SongRules.AnswerCount - 1; k++)
            {
                var title = titles[order[(start + k) % m]];
                if (string.Equals(title, right, StringComparison.Ordinal)
                    || (avoidPrevious && string.Equals(title, previous, StringComparison.Ordinal))
                    || picked.Contains(title, StringComparer.Ordinal)) continue;
                picked.Add(title);
            }
        }
        for (var k = 0; picked.Count < SongRules.AnswerCount - 1; k++) picked.Add(titles[order[(start + k) % m]]);
        return picked.ToArray();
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
