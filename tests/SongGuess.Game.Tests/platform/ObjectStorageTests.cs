/*
 * Checks the encrypted key-to-file store against real files in a temp folder, and the text cipher
 * under it against a fixed vector. Each storage test works inside its own PlatformFixture, which
 * opens the singleton scope and installs the services before ObjectStorage.Default is touched. A
 * typical test saves or hand-writes a file at GetPath, reads it back through Load or Overwrite,
 * then checks both the returned value and the captured log, since a failed read is reported there
 * and not thrown.
 */
using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Tests.Platform;

/// <summary>
/// Mixes public fields with a property, so a round trip shows that both kinds of member are stored.
/// The non-zero defaults let a test tell a member that was left alone from one that was cleared.
/// </summary>
public sealed class StoredRecord
{
    public int level = 1;
    public string title = "";
    public List<int> scores = [];
    public string untouched = "keep";
    public Dictionary<string, float> money { get; set; } = new();
}

public sealed class EncTests
{
    // Independent vector, made with OpenSSL 3:
    //   openssl kdf -keylen 48 -kdfopt digest:SHA1 -kdfopt 'pass:Song#Guess-2026!test' \
    //       -kdfopt salt:ObjectStorage -kdfopt iter:1000 PBKDF2
    //   -> key 38208A0D3B0AC39F210031D620EA64DFD05C8A954DF79D72530B66AD2B63E884, iv A4E9004327AEB88B8D19568FABCFC5AF
    //   printf '%s' '{"level":7,"title":"猜歌"}' | openssl enc -aes-256-cbc -K <key> -iv <iv> -a -A
    const string Plain = "{\"level\":7,\"title\":\"猜歌\"}";
    /// <summary>
    /// The 28 UTF-8 bytes of Plain are padded to 32, two AES blocks, which gives these 44 Base64
    /// characters. Another text encoding, key derivation or padding would change them.
    /// </summary>
    const string Cipher = "KHQY8AJa1UdOCiVHm7XHrhJvhJZLhDL6I7+CaRUj7J4=";

    [Fact]
    public void Matches_an_independently_computed_vector_both_ways()
    {
        var enc = new Enc(PlatformFixture.Password, "ObjectStorage");
        // The second argument has no influence on the result: the output still has to equal the
        // vector, which was made without it.
        Assert.Equal(Cipher, enc.EncryptString(Plain, "ignored"));
        Assert.Equal(Plain, enc.DecryptString(Cipher));
    }

    [Fact]
    public void Another_password_or_salt_cannot_read_the_text()
    {
        // ThrowsAny also accepts types derived from CryptographicException, where Throws would
        // demand exactly that type.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() =>
            new Enc("Another#Password-123", "ObjectStorage").DecryptString(Cipher));
        // A short salt (a short store name) still derives a key.
        Assert.Equal("x", new Enc(PlatformFixture.Password, "Cfg").DecryptString(new Enc(PlatformFixture.Password, "Cfg").EncryptString("x")));
    }
}

public sealed class ObjectStorageTests : IDisposable
{
    /// <summary>
    /// Has to exist before any store is used, because its constructor installs the services. xUnit
    /// makes a new test class instance for each test, so no files or log lines carry over.
    /// </summary>
    readonly PlatformFixture f = new();

    public void Dispose() => f.Dispose();

    string FolderPath => Path.Combine(f.Roots.Data, ObjectStorage.DefaultDirName);

    [Fact]
    public void Round_trip_through_a_base64_file_named_after_the_type()
    {
        // The money initializer adds to the dictionary the record already holds. 1.25 is exact in
        // binary, so the equality check below needs no tolerance.
        var record = new StoredRecord { level = 42, title = "周杰伦", scores = [3, 1], money = { ["cash"] = 1.25f } };

        // No key is given, so the store falls back to the type's full name, which is the file name
        // looked up below.
        ObjectStorage.Default.Save(record);
        var back = ObjectStorage.Default.Load<StoredRecord>();

        var file = Path.Combine(FolderPath, typeof(StoredRecord).FullName!);
        Assert.True(File.Exists(file));
        // The character class has no braces, quotes or colons, so this fails if the JSON is ever
        // written unencrypted.
        Assert.Matches("^[A-Za-z0-9+/]+={0,2}$", File.ReadAllText(file));
        Assert.NotNull(back);
        Assert.Equal((42, "周杰伦", 1.25f), (back.level, back.title, back.money["cash"]));
        Assert.Equal([3, 1], back.scores);
    }

    [Fact]
    public void The_same_object_saved_twice_gives_the_same_text()
    {
        // Equal text for equal input means nothing that varies per save, such as a random IV or a
        // time stamp, may go into the file.
        var record = new StoredRecord { level = 5 };
        ObjectStorage.Default.Save("k", record);
        var first = File.ReadAllText(ObjectStorage.Default.GetPath("k"));
        ObjectStorage.Default.Save("k", record);
        Assert.Equal(first, File.ReadAllText(ObjectStorage.Default.GetPath("k")));
    }

    [Fact]
    public void Overwrite_of_a_missing_key_is_false_and_leaves_the_object_alone()
    {
        var record = new StoredRecord { level = 9, title = "mine" };

        Assert.False(ObjectStorage.Default.Overwrite("absent", record));

        Assert.Equal((9, "mine"), (record.level, record.title));
        Assert.Contains("Key:absent not found", f.Log.Messages());
        // Load reports an absent key as null, where Overwrite reports it as false.
        Assert.Null(ObjectStorage.Default.Load<StoredRecord>("absent"));
    }

    [Fact]
    public void Overwrite_sets_the_members_the_file_has_and_keeps_the_rest()
    {
        // With EncryptData off the store reads the file as plain JSON, so the test can write one
        // by hand. WriteAllText creates no folders, so the store's folder must exist by the time
        // GetPath returns.
        var store = new ObjectStorage("Partial", null) { EncryptData = false };
        // Holds a plain member, a dictionary and a name the record does not have; the last must be
        // skipped without failing the read.
        File.WriteAllText(store.GetPath("r"), """{"level": 12, "money": {"cash": 2.5}, "unknown": 1}""");
        var record = new StoredRecord { title = "kept", untouched = "also kept" };

        Assert.True(store.Overwrite("r", record));

        // The title and untouched values are the ones set by this test, not the type's defaults,
        // so filling a fresh record and copying it over whole would fail here.
        Assert.Equal((12, "kept", "also kept", 2.5f), (record.level, record.title, record.untouched, record.money["cash"]));
    }

    [Fact]
    public void A_file_that_does_not_read_changes_nothing_and_is_reported()
    {
        var store = new ObjectStorage("Partial", null) { EncryptData = false };
        // The second member is of the wrong kind: the first must not be applied either.
        File.WriteAllText(store.GetPath("r"), """{"level": 12, "scores": "not a list"}""");
        var record = new StoredRecord();

        Assert.False(store.Overwrite("r", record));
        // Still the default 1, not 12: the whole text has to be read successfully before any
        // member is assigned.
        Assert.Equal(1, record.level);
        Assert.Contains("Fail to parse json for key:r", f.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The cases fail at different depths: the first is not Base64, the second decodes to 16 bytes,
    /// one whole AES block, and so gets as far as decryption, and the third is an empty file.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    [InlineData("")]
    public void A_corrupt_file_reads_as_the_default_with_a_warning(string content)
    {
        // Written under the type's full name because the Load below passes no key.
        File.WriteAllText(ObjectStorage.Default.GetPath(typeof(StoredRecord).FullName!), content);

        Assert.Null(ObjectStorage.Default.Load<StoredRecord>());
        Assert.Contains($"Fail to parse json for key:{typeof(StoredRecord).FullName}", f.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_file_from_another_password_reads_as_the_default()
    {
        // Uses the default store's folder and the same key, so the default store does find the
        // file and fails on its content, not on its absence.
        new ObjectStorage(ObjectStorage.DefaultDirName, null, "Other#Password-00001", f.Logger).Save("k", new StoredRecord());
        Assert.Null(ObjectStorage.Default.Load<StoredRecord>("k"));
        Assert.Contains("Fail to parse json for key:k", f.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Remove_all_on_a_missing_folder_does_nothing_and_says_nothing()
    {
        // Constructing the store must not create its folder; otherwise RemoveAll would find one
        // and the checks below would fail.
        var store = new ObjectStorage("NeverMade", null);
        Assert.False(store.RemoveAll());
        Assert.False(Directory.Exists(Path.Combine(f.Roots.Data, "NeverMade")));
        // Covers the whole log, so the fixture's own set-up has to be silent as well.
        Assert.Empty(f.Log.Lines);
    }

    [Fact]
    public void Remove_all_empties_the_folder_and_remove_deletes_one_key()
    {
        var store = ObjectStorage.Default;
        store.Save("a", new StoredRecord());
        store.Save("b", new StoredRecord());
        store.Remove("a");
        // Removing a key that has no file must not throw.
        store.Remove("never-there");
        Assert.Equal(["b"], Directory.GetFiles(FolderPath).Select(Path.GetFileName));

        Assert.True(store.RemoveAll());

        // GetFiles throws on a missing folder, so this also shows that RemoveAll deletes the files
        // and keeps the folder itself.
        Assert.Empty(Directory.GetFiles(FolderPath));
        Assert.Contains("Remove all object in " + FolderPath, f.Log.Messages());
    }

    [Fact]
    public void A_write_cut_short_leaves_the_previous_content()
    {
        var store = ObjectStorage.Default;
        store.Save("k", new StoredRecord { level = 3 });
        // What a crash between writing the new content and putting it in place leaves behind.
        File.WriteAllText(store.GetPath("k") + ".tmp", "half a fi");

        // The leftover sits beside the real file under another name, so loading k must not pick it
        // up.
        Assert.Equal(3, store.Load<StoredRecord>("k")!.level);
        store.Save("k", new StoredRecord { level = 4 });
        Assert.Equal(4, store.Load<StoredRecord>("k")!.level);
        // A single file is left: the save coped with an existing .tmp file and left none behind.
        Assert.Equal(["k"], Directory.GetFiles(FolderPath).Select(Path.GetFileName));
    }

    [Fact]
    public void Without_a_valid_password_nothing_is_written_and_reads_give_the_default()
    {
        var store = ObjectStorage.Default;
        store.Save("k", new StoredRecord { level = 3 });
        var before = File.ReadAllText(store.GetPath("k"));
        // Shares the folder with the default store but has a null password, so it can see the file
        // written above without being able to use it.
        var locked = new ObjectStorage(ObjectStorage.DefaultDirName, null, null, f.Logger);

        // The two directions fail differently: Save throws, while Load returns null like any other
        // failed read.
        Assert.Throws<InvalidOperationException>(() => locked.Save("k", new StoredRecord { level = 4 }));
        Assert.Null(locked.Load<StoredRecord>("k"));

        // The refused save must throw before it opens the file, or the earlier content would be
        // lost.
        Assert.Equal(before, File.ReadAllText(store.GetPath("k")));
        Assert.Contains(f.Log.Messages(LogLevel.Error), m => m.Contains("no valid storage password"));
    }
}
