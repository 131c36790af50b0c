/*
 * Exercises SongDataManager's clip loading and clean-up and LocalSongPoolManager's level draws
 * without a real network. The constructor installs the game's services on the driver, takes the
 * cache instance and puts FakeWeb under its HttpClient before anything is loaded. Load turns the
 * two callbacks of LoadSong into a pair of results by running the driver until one of them has
 * fired. The tests then hold that pair against the files in MusicDir, the number of requests
 * FakeWeb counted, the recorded clip sources and the log.
 */
using System.Net;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.TestSupport;
using ClipSong = SongGuess.Game.Song.Song;

namespace SongGuess.Game.Tests.Shell;

/// <summary>The clip cache of release mode and the built-in pool, on a temporary data folder and a fake web.</summary>
public sealed class ClipCacheTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the scope is open before the driver is built;
    /// Dispose closes the two in reverse.
    /// </summary>
    readonly SingletonScope scope = SingletonScope.Begin();
    readonly GameDriver driver = new();
    readonly FakeWeb web = new();
    readonly SongDataManager cache;

    public ClipCacheTests()
    {
        GameComposition.Install(driver.Host, driver.Prefs, driver.Files);
        cache = SongDataManager.Instance;
        // Has to come before the first load, or the request would go out through another client
        // and FakeWeb would not count it.
        cache.Http = new HttpClient(web);
        // The start-up clean-up runs on a worker; a test's own files must not race it.
        cache.Init().Wait();
    }

    /// <summary>
    /// A real clip from the test output folder that decodes despite its .text name; the tests serve
    /// it as the body of a good download.
    /// </summary>
    static byte[] BuiltInClip() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "LocalMusic", "3_1.text"));

    /// <summary>
    /// Nothing here creates the folder, so a test that plants files in it calls
    /// Directory.CreateDirectory first.
    /// </summary>
    string MusicDir => Path.Combine(driver.Files.Data, "Music");

    (ClipSong? Loaded, ClipSong? Failed) Load(ClipSong song)
    {
        ClipSong? loaded = null, failed = null;
        cache.LoadSong(song, s => loaded = s, s => failed = s);
        // Either callback ends the wait; watching only for success would make each expected
        // failure run into the limit of 30.
        driver.RunUntilReal(() => loaded is not null || failed is not null, 30, "the clip loading");
        return (loaded, failed);
    }

    [Fact]
    public void A_clip_is_downloaded_once_stored_under_its_cache_name_and_decoded_from_there_the_next_time()
    {
        web.Answer = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(BuiltInClip()) };
        var (first, _) = Load(new ClipSong { passID = 1, songName = "3_1", url = "http://songs.test/3_1.mp3" });

        Assert.NotNull(first?.levelClip);
        Assert.True(first!.levelClip!.Length > 1);
        // The cache name is the song name plus .jpg, whatever the address ends in: 3_1 from
        // 3_1.mp3 is stored as 3_1.jpg.
        Assert.True(File.Exists(Path.Combine(MusicDir, "3_1.jpg")));
        Assert.Equal(1, web.Requests);

        // A fresh song object carries no clip over from the first load, so the clip can only come
        // from the stored file while the request count stays at 1.
        var (again, _) = Load(new ClipSong { passID = 1, songName = "3_1", url = "http://songs.test/3_1.mp3" });
        Assert.NotNull(again?.levelClip);
        Assert.Equal(1, web.Requests);
        Assert.Equal(["download", "cache"], ClipSources.Current.Entries.Select(e => e.Source));
    }

    [Theory]
    [InlineData(HttpStatusCode.NotFound, "<html>no such clip</html>")]
    [InlineData(HttpStatusCode.InternalServerError, "oops")]
    [InlineData(HttpStatusCode.OK, "")]
    public void An_error_page_or_an_empty_body_is_a_failed_download_and_is_never_stored(HttpStatusCode status, string body)
    {
        // The third case answers 200 with no bytes, so the status alone cannot decide whether a
        // download succeeded.
        web.Answer = () => new HttpResponseMessage(status) { Content = new StringContent(body) };
        var (loaded, failed) = Load(new ClipSong { passID = 2, songName = "0_2", url = "https://songs.test/0_2.mp3" });

        Assert.Null(loaded);
        Assert.NotNull(failed);
        Assert.False(File.Exists(Path.Combine(MusicDir, "0_2.jpg")));
        Assert.True(driver.Log.Contains("Download Error:"));
    }

    /// <summary>
    /// The "random" bytes are a fixed pattern, the same in every run: i * 7919 % 251 gives 0, 138,
    /// 25 and so on and repeats after 251 bytes. The largest product, 4999 * 7919, still fits an
    /// int.
    /// </summary>
    public static TheoryData<string, byte[]> NotClips => new()
    {
        { "an HTML page", System.Text.Encoding.UTF8.GetBytes("<html><body>维护中</body></html>") },
        { "random bytes", Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotClips))]
    public void A_body_served_with_200_that_does_not_decode_is_a_failed_download_and_is_not_kept(string why, byte[] body)
    {
        // Announced before the load because the decode error is logged while the load runs.
        driver.ExpectError("Clip decode failed");
        web.Answer = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
        var (loaded, failed) = Load(new ClipSong { passID = 2, songName = "0_2", url = "https://songs.test/0_2.mp3" });

        Assert.True(loaded is null && failed is not null, why);
        Assert.False(File.Exists(Path.Combine(MusicDir, "0_2.jpg")), why);
    }

    [Theory]
    [InlineData(0)]   // what a kill during an in-place write left behind
    [InlineData(700)]
    public void A_stored_clip_that_does_not_decode_is_deleted_and_downloaded_again(int size)
    {
        driver.ExpectError("Clip decode failed");
        Directory.CreateDirectory(MusicDir);
        var stored = Path.Combine(MusicDir, "3_1.jpg");
        // Both sizes hold zero bytes only, an empty file and one of 700 bytes, and neither
        // decodes.
        File.WriteAllBytes(stored, new byte[size]);
        web.Answer = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(BuiltInClip()) };

        // The load that meets the bad file deletes it and reports a failure instead of handing
        // over a silent clip. The next load finds nothing stored and goes to the web.
        var (silence, failed) = Load(new ClipSong { passID = 1, songName = "3_1", url = "http://songs.test/3_1.mp3" });
        Assert.Null(silence);
        Assert.NotNull(failed);
        Assert.False(File.Exists(stored));

        var (again, _) = Load(new ClipSong { passID = 1, songName = "3_1", url = "http://songs.test/3_1.mp3" });
        Assert.False(again!.levelClip!.IsStandIn);
        // Byte equality shows that the body is stored exactly as served, not re-encoded.
        Assert.Equal(BuiltInClip(), File.ReadAllBytes(stored));
    }

    [Fact]
    public void A_clip_is_written_beside_its_place_and_an_unfinished_write_is_never_played_and_is_cleared()
    {
        Directory.CreateDirectory(MusicDir);
        var unfinished = Path.Combine(MusicDir, "3_1.jpg" + SongDataManager.PartialSuffix);
        // The first 100 bytes of a good clip under the partial name, as a write cut short would
        // leave them. The load must ignore them and ask the web, hence one request.
        File.WriteAllBytes(unfinished, BuiltInClip()[..100]);
        web.Answer = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(BuiltInClip()) };

        var (loaded, _) = Load(new ClipSong { passID = 1, songName = "3_1", url = "http://songs.test/3_1.mp3" });
        Assert.Equal(1, web.Requests);
        Assert.False(loaded!.levelClip!.IsStandIn);
        // Exactly one file may remain: the finished clip has its final name, and neither the
        // planted partial nor one from this download is left.
        Assert.Equal(["3_1.jpg"], Directory.GetFiles(MusicDir).Select(Path.GetFileName));

        // Plants a partial file again, this time to be removed by the clean-up with no download
        // involved.
        File.WriteAllBytes(unfinished, [1, 2, 3]);
        cache.SyncCheckLocal().Wait();
        Assert.False(File.Exists(unfinished));
    }

    [Fact]
    public void A_clip_announced_or_sent_over_the_size_limit_fails_without_being_read_whole()
    {
        // The limit has to stay below the length of the built-in clip served next.
        // ByteArrayContent knows its length, so the response also announces it in Content-Length.
        cache.MaxClipBytes = 10_000;
        web.Answer = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(BuiltInClip()) };
        var (loaded, failed) = Load(new ClipSong { passID = 1, songName = "3_1", url = "http://songs.test/3_1.mp3" });

        Assert.True(loaded is null && failed is not null);
        Assert.False(File.Exists(Path.Combine(MusicDir, "3_1.jpg")));
        Assert.True(driver.Log.Contains("over the limit"));
    }

    [Fact]
    public void A_download_that_takes_longer_than_its_time_limit_fails()
    {
        // Pins the default of 5 before shortening it, so that the test need not wait that long.
        Assert.Equal(5f, cache.downloadTimeout);
        cache.downloadTimeout = 0.3f;
        // Far beyond the 0.3 limit, so the answer cannot arrive first; FakeWeb's delay ends early
        // when its token is cancelled.
        web.Delay = TimeSpan.FromSeconds(30);
        web.Answer = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(BuiltInClip()) };
        var started = DateTime.UtcNow;
        var (loaded, failed) = Load(new ClipSong { passID = 1, songName = "0_1", url = "http://songs.test/slow.mp3" });

        Assert.Null(loaded);
        Assert.NotNull(failed);
        // The lower bound shows that the load did wait for its limit instead of failing at once,
        // the upper one that it did not sit out the 30 s delay.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.2, 5);
        Assert.True(driver.Log.Contains("timed out"));
    }

    /// <summary>
    /// In the first two rows a bad localName is passed over and the clip is downloaded under its
    /// good songName. In the last three the address scheme or the songName itself is refused, and
    /// the load fails with no request sent.
    /// </summary>
    [Theory]
    [InlineData("../../secrets", "3_1", "http://songs.test/a.mp3", true)]
    [InlineData("sub/3_1", "3_1", "http://songs.test/a.mp3", true)]
    [InlineData("", "3_1", "file:///etc/passwd", false)]
    [InlineData("", "3_1", "ftp://songs.test/a.mp3", false)]
    [InlineData("", "../3_1", "http://songs.test/a.mp3", false)]
    public void Names_and_addresses_from_the_server_never_reach_outside_the_clip_folders(string localName, string songName, string url, bool downloads)
    {
        web.Answer = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(BuiltInClip()) };
        var (loaded, failed) = Load(new ClipSong { passID = 1, songName = songName, url = url, localName = localName });

        Assert.Equal(downloads, loaded is not null);
        Assert.Equal(!downloads, failed is not null);
        Assert.Equal(downloads ? 1 : 0, web.Requests);
        Assert.True(driver.Log.Contains("not a plain file name") || driver.Log.Contains("not an http or https address"));
    }

    [Fact]
    public void A_packaged_clip_named_by_the_server_is_used_without_network()
    {
        // The localName points at a packaged clip, which wins over the address; FakeWeb would
        // answer 404 by default, so falling through to the web would also fail the load.
        var (loaded, _) = Load(new ClipSong { passID = 4, songName = "2_4", url = "http://songs.test/2_4.mp3", localName = "2_4" });

        Assert.NotNull(loaded?.levelClip);
        Assert.Equal(0, web.Requests);
        Assert.Equal("packaged", Assert.Single(ClipSources.Current.Entries).Source);
    }

    [Fact]
    public void The_clean_up_at_login_keeps_only_clips_of_the_players_type_from_the_current_level_on()
    {
        Directory.CreateDirectory(MusicDir);
        // With type 1 and level 10, 1_9 is below the level and 2_15 and 0_40 are of other types,
        // so these three go. 1_10 and 1_11 stay, as do cover.jpg and x_1.jpg, which have no type
        // and level numbers, and 1_3.text, which is not a .jpg.
        string[] names = ["1_9.jpg", "2_15.jpg", "1_10.jpg", "1_11.jpg", "0_40.jpg", "cover.jpg", "x_1.jpg", "1_3.text"];
        foreach (var n in names) File.WriteAllBytes(Path.Combine(MusicDir, n), [1]);
        // The clean-up takes the type and level from the Main component, so it must be in the tree
        // with both set before SyncCheckLocal runs.
        var main = new Engine.Core.Node("Main");
        driver.Root.Add(main);
        var player = main.AddComponent(new Main());
        player.currentSongType = 1;
        player.reallevelId = 10;

        cache.SyncCheckLocal().Wait();

        // Directory.GetFiles promises no order, so the names are sorted before the comparison.
        var left = Directory.GetFiles(MusicDir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["1_10.jpg", "1_11.jpg", "1_3.text", "cover.jpg", "x_1.jpg"], left);
        Assert.True(driver.Log.Contains("删除音乐缓存池"));
        Assert.True(driver.Log.Contains("Delete==" + Path.Combine(MusicDir, "1_9.jpg")));

        // Takes the cache name without its extension.
        cache.SyncDelete("1_10").Wait();
        Assert.False(File.Exists(Path.Combine(MusicDir, "1_10.jpg")));
        Assert.True(driver.Log.Contains("Delete=======1_10"));
    }

    [Fact]
    public void Built_in_levels_beyond_the_tenth_repeat_songs_of_the_type_at_random()
    {
        var pool = LocalSongPoolManager.Instance;
        var rights = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            // Asking for level 11 yields three different names, with index marking the right one,
            // and a passID of 0 to 9 instead of 10.
            var data = pool.GetLevelData(2, 11, _ => { });
            Assert.Equal(3, data.names.Distinct().Count());
            rights.Add(data.names[data.index]);
            Assert.InRange(data.passID, 0, 9);
        }
        // SongNames holds ten songs per type, one type after the other, so type 2 owns entries 20
        // to 29. Assert.Subset takes the allowed set first and the drawn one second.
        Assert.Subset(LocalSongPoolManager.SongNames.Skip(20).Take(10).ToHashSet(), rights);
        // If the ten songs are equally likely, five or fewer in 60 draws has a chance below 252 *
        // 0.5^60, so this does not fail by bad luck.
        Assert.True(rights.Count > 5, $"only {rights.Count} different songs in 60 draws");

        // Within the first ten levels the song is fixed, and passID counts from zero: level 3
        // gives 2.
        var third = pool.GetLevelData(2, 3, _ => { });
        Assert.Equal("突然的自我", third.names[third.index]);
        Assert.Equal(2, third.passID);

        // A song type from nowhere falls back to the first type instead of running off the grid.
        var odd = pool.GetLevelData(9, 1, _ => { });
        Assert.Equal("小苹果", odd.names[odd.index]);
        Assert.True(driver.Log.Contains("Built-in pool has no song type 9"));
        driver.RunFrames(2);
    }

    public void Dispose()
    {
        // The scope is closed even if the driver's Dispose throws, so this test's singletons do
        // not stay behind for the next one.
        try { driver.Dispose(); }
        finally { scope.Dispose(); }
    }

    /// <summary>
    /// Sits below HttpClient as its message handler, so the cache's own request code runs unchanged
    /// and only the transport is replaced.
    /// </summary>
    sealed class FakeWeb : HttpMessageHandler
    {
        /// <summary>
        /// A factory rather than one response, because a response's content is used up and disposed
        /// by its reader and each request needs its own.
        /// </summary>
        public Func<HttpResponseMessage> Answer = () => new HttpResponseMessage(HttpStatusCode.NotFound);
        public TimeSpan Delay = TimeSpan.Zero;
        int requests;
        public int Requests => requests;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Counted before the delay, so a request that later times out is included; Interlocked
            // because sends may come from worker threads.
            Interlocked.Increment(ref requests);
            // Passing the token lets a timeout cancel the delay, which throws, and Answer is then
            // not called.
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, token);
            return Answer();
        }
    }
}
