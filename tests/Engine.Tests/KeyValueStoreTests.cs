/*
 * Runs a key/value settings store against real SQLite files in a temporary folder. Most tests boot
 * a runtime through Run, write through the static KeyValueStore, dispose the runtime and boot
 * another on the same folder, so a value seen in the second run must have come from disk. Others
 * open KeyValueDatabase or a raw SqliteConnection on the same file to play a second copy of the
 * game or to damage the file. KeyValueStore works only while a runtime is alive, so calls to it
 * belong inside the runtime's using scope. Disposing that runtime closes the file before the test
 * class deletes the folder.
 */
using Engine.Testing;
using Microsoft.Data.Sqlite;

namespace Engine.Tests;

public class KeyValueStoreTests : IDisposable
{
    readonly ContentFixture content = new("Main");
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name gives every
    /// case, theory rows included, an empty store of its own. The folder is not created here; tests
    /// that write files before booting create it themselves.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "bv-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        content.Dispose();
        // DirectoryNotFoundException is an IOException too, so neither a missing folder nor a file
        // still in use turns a passed test into a failed one.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A runtime on the test's data folder; a second one after the first is disposed is a restart of the game.</summary>
    TestDriver Run() => new TestDriver(new RuntimeOptions { ContentRoot = content.Root, DataDirectory = dataDir }).Boot();

    // Start-up hooks of other test classes in this assembly log their own errors on every boot.
    static IEnumerable<LogEntry> StoreErrors(TestDriver d) => d.Errors.Where(e => e.Message.Contains("setting", StringComparison.Ordinal));

    /// <summary>
    /// The path the runtime's store uses for this data folder, so tests can prepare, lock or
    /// inspect the same file from outside.
    /// </summary>
    string PrefsFile => Path.Combine(dataDir, KeyValueStore.FileName);

    /// <summary>
    /// Values that a conversion to text or a comparison with == would easily spoil: negative zero,
    /// NaN, the infinities and the extremes. 16777217 is 2^24 + 1, which a float cannot hold, so
    /// the literal is already rounded to 16777216 here.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, -0f, 1f / 3f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 16777217f,
    };

    [Fact]
    public void Reading_a_stored_value_allocates_nothing()
    {
        // Game code asks for stored keys every frame (has this house been finished?).
        using var d = Run();
        KeyValueStore.SetInt("done", 1);
        // A first read outside the measured stretch, so that one-time costs such as compiling the
        // method are not counted.
        KeyValueStore.GetInt("done");
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        // Covers both a hit and a miss: a found key adds 1 and the missing one adds 0, so 1000
        // rounds must sum to 1000.
        for (int i = 0; i < 1000; i++) sum += KeyValueStore.GetInt("done") + (KeyValueStore.HasKey("missing") ? 1 : 0);
        // The counter is per thread, so work on other threads cannot disturb the result. It is
        // read before the sum is checked because the assertions may allocate themselves.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, sum);
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_come_back_bit_for_bit_after_a_restart(float value)
    {
        using (var d = Run())
        {
            KeyValueStore.SetFloat("f", 0f); // an overwrite must not be skipped as "unchanged" (0 against -0)
            KeyValueStore.SetFloat("f", value);
            // Bits are compared because 0f equals -0f as a number, which would hide a lost sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(KeyValueStore.GetFloat("f")));
        }
        // The default of 42 is not among the tested values, so a key that was not saved cannot
        // pass by accident.
        using (Run())
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(KeyValueStore.GetFloat("f", 42f)));
    }

    [Fact]
    public void Ints_and_strings_survive_a_restart_with_awkward_keys()
    {
        // A key containing quotes and SQL text only comes back intact if it reaches the database
        // as data and not as part of a statement.
        const string quoted = "it's \"quoted\"; DROP TABLE prefs; --";
        const string unicode = "Язык: Русский 🌙 — 日本語";
        using (Run())
        {
            KeyValueStore.SetInt("min", int.MinValue);
            KeyValueStore.SetInt("max", int.MaxValue);
            KeyValueStore.SetInt(quoted, 7);
            KeyValueStore.SetString(unicode, unicode);
            KeyValueStore.SetString("empty", "");
            // A null string is stored as an empty one. The key then exists, which the check below
            // tells apart from a missing key, for which StoredString gives null.
            KeyValueStore.SetString("null", null);
            KeyValueStore.SetInt("changed", 1);
            KeyValueStore.SetInt("changed", 2);
        }
        using var d = Run();
        Assert.Equal(int.MinValue, KeyValueStore.GetInt("min"));
        Assert.Equal(int.MaxValue, KeyValueStore.GetInt("max"));
        Assert.Equal(7, d.StoredInt(quoted));
        Assert.Equal(unicode, d.StoredString(unicode));
        Assert.Equal("", d.StoredString("empty"));
        Assert.Equal("", d.StoredString("null"));
        Assert.Equal(2, KeyValueStore.GetInt("changed"));
        Assert.True(d.HasStoredKey("empty"));
        Assert.False(d.HasStoredKey("never set"));
        // Reading a missing key returns the caller's default, and the key stays missing.
        Assert.Equal(-5, KeyValueStore.GetInt("never set", -5));
        Assert.Equal("fallback", KeyValueStore.GetString("never set", "fallback"));
        Assert.Empty(StoreErrors(d));
    }

    [Fact]
    public void A_key_keeps_the_type_it_was_set_with()
    {
        using (var d = Run())
        {
            KeyValueStore.SetInt("level", 3);
            // Reading with another type gives the default and does not convert: the stored 3 is
            // not returned as 3f. HasKey ignores the type and still reports the key.
            Assert.Equal(9f, KeyValueStore.GetFloat("level", 9f));
            Assert.Equal("x", KeyValueStore.GetString("level", "x"));
            Assert.True(KeyValueStore.HasKey("level"));
            Assert.Null(d.StoredFloat("level"));

            KeyValueStore.SetString("volume", "0.5");
            // A key holds one value of one type, so after this the string "0.5" is gone and
            // reading the key as a string finds nothing, also after a restart.
            KeyValueStore.SetFloat("volume", 0.5f); // another type replaces the value
        }
        using var d2 = Run();
        Assert.Equal(3, d2.StoredInt("level"));
        Assert.Equal(0.5f, d2.StoredFloat("volume"));
        Assert.Null(d2.StoredString("volume"));
        Assert.Equal(4, KeyValueStore.GetInt("volume", 4));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_restart()
    {
        using (Run())
        {
            KeyValueStore.SetInt("a", 1);
            KeyValueStore.SetInt("b", 2);
            KeyValueStore.SetString("c", "three");
            KeyValueStore.DeleteKey("a");
            // Deleting a key that does not exist must do nothing and must not throw.
            KeyValueStore.DeleteKey("not there");
            Assert.False(KeyValueStore.HasKey("a"));
        }
        using (var d = Run())
        {
            Assert.False(d.HasStoredKey("a"));
            Assert.Equal(2, d.StoredInt("b"));
            KeyValueStore.DeleteAll();
            Assert.False(d.HasStoredKey("b"));
            KeyValueStore.SetInt("after", 1); // the store still works after being emptied
        }
        // A third run, because the check right after DeleteAll could be met from memory alone;
        // here the deletion must have reached the file.
        using (var d = Run())
        {
            Assert.False(d.HasStoredKey("b"));
            Assert.False(d.HasStoredKey("c"));
            Assert.Equal(1, d.StoredInt("after"));
        }
    }

    [Fact]
    public void A_null_key_is_refused()
    {
        using var d = Run();
        // Reads and writes alike reject null at the call, so a null key never behaves like a
        // missing one.
        Assert.Throws<ArgumentNullException>(() => KeyValueStore.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => KeyValueStore.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => KeyValueStore.HasKey(null!));
    }

    /// <summary>
    /// Writes 48 characters 100 times, 4800 bytes of plain text. It does not begin with the SQLite
    /// header, so the file cannot be read as a database at all.
    /// </summary>
    static void WriteNotADatabase(string file) =>
        File.WriteAllText(file, string.Concat(Enumerable.Repeat("these are not the settings you are looking for. ", 100)));

    /// <summary>
    /// Makes a file that still has a valid header but broken contents, so the damage shows up only
    /// when the table is read.
    /// </summary>
    static void WriteCorruptDatabase(string file)
    {
        // 400 rows of 200 characters take about 80 KB, well past the 12288 bytes reached by the
        // junk below. The database is closed before the file is opened for overwriting.
        using (var db = new KeyValueDatabase(file))
            for (int i = 0; i < 400; i++) db.SetString("key" + i, new string('x', 200));
        // Page 1 holds the header and the schema; scribble over the table's pages after it.
        using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
        // The cast keeps the low byte, so the pattern wraps and repeats every 256 bytes. With
        // 4096-byte pages the 8192 bytes cover pages 2 and 3.
        var junk = Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 + 11)).ToArray();
        f.Position = 4096;
        f.Write(junk);
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("corrupt pages")]
    public void A_damaged_file_is_set_aside_and_a_fresh_store_works(string damage)
    {
        Directory.CreateDirectory(dataDir);
        if (damage == "not a database") WriteNotADatabase(PrefsFile); else WriteCorruptDatabase(PrefsFile);
        // Taken before the runtime touches the file, to prove later that the file set aside is
        // unchanged byte for byte.
        var original = File.ReadAllBytes(PrefsFile);

        using (var d = Run())
        {
            Assert.Equal(0, KeyValueStore.GetInt("key1"));
            KeyValueStore.SetInt("fresh", 5);
            Assert.Contains(d.Errors, e => e.Message.Contains("damaged", StringComparison.Ordinal));
        }
        // SQLite's companion files may be set aside under the same prefix, so -wal and -shm are
        // filtered out before exactly one database is expected.
        var aside = Assert.Single(Directory.GetFiles(dataDir, KeyValueStore.FileName + ".damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(original, File.ReadAllBytes(aside));

        // The replacement must be a healthy file: the second run finds the new value and reports
        // no store errors.
        using (var d = Run())
        {
            Assert.Equal(5, d.StoredInt("fresh"));
            Assert.Empty(StoreErrors(d));
        }
    }

    [Fact]
    public void An_unusable_data_folder_keeps_settings_in_memory_without_crashing()
    {
        Directory.CreateDirectory(dataDir);
        // A plain file stands where a parent folder is needed, so the data folder below it cannot
        // be created.
        var blocker = Path.Combine(dataDir, "a-file");
        File.WriteAllText(blocker, "");
        using var d = new TestDriver(new RuntimeOptions { ContentRoot = content.Root, DataDirectory = Path.Combine(blocker, "data") }).Boot();
        KeyValueStore.SetInt("a", 1);
        KeyValueStore.Save();
        Assert.Equal(1, KeyValueStore.GetInt("a"));
        Assert.Contains(d.Errors, e => e.Message.Contains("in memory", StringComparison.Ordinal));
        // The game must keep running frames after the failed open, not merely survive the calls
        // above.
        d.Frames(2);
    }

    [Fact]
    public void Two_copies_of_the_game_share_the_file()
    {
        Directory.CreateDirectory(dataDir);
        using (var first = new KeyValueDatabase(PrefsFile))
        using (var second = new KeyValueDatabase(PrefsFile))
        {
            // Both connections stay open while the writes alternate, so neither may keep the file
            // locked between writes. For the shared key the later write wins.
            first.SetInt("from first", 1);
            second.SetInt("from second", 2);
            first.SetString("shared", "first");
            second.SetString("shared", "second");
        }
        using var reopened = new KeyValueDatabase(PrefsFile);
        Assert.Equal(1, reopened.GetInt("from first", 0));
        Assert.Equal(2, reopened.GetInt("from second", 0));
        Assert.Equal("second", reopened.GetString("shared", ""));
    }

    [Fact]
    public void A_write_waits_for_another_copy_that_holds_the_file()
    {
        Directory.CreateDirectory(dataDir);
        using var d = Run();
        KeyValueStore.SetInt("warm", 1); // opens the store

        // Without pooling, disposing the connection really closes the file; a pooled handle would
        // stay open and get in the way of deleting the folder.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = PrefsFile, Pooling = false }.ToString());
        other.Open();
        // BEGIN IMMEDIATE takes the write lock at once, before anything is written.
        using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE"; begin.ExecuteNonQuery(); }
        // The commit runs on a second thread because the test thread is blocked inside SetInt. The
        // connection is not used by both at once: the test thread returns to it only after Join.
        var release = new Thread(() =>
        {
            Thread.Sleep(300);
            using var commit = other.CreateCommand();
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        });
        release.Start();

        KeyValueStore.SetInt("while locked", 2); // blocks until the other copy commits
        Assert.True(release.Join(TimeSpan.FromSeconds(5)));
        Assert.Empty(StoreErrors(d));

        using var check = other.CreateCommand();
        // Asks the file through the other connection, which proves that the write was committed
        // and not just held in memory. SQLite integers arrive as long, hence 2L.
        check.CommandText = "SELECT value FROM prefs WHERE key = 'while locked'";
        Assert.Equal(2L, check.ExecuteScalar());
    }

    /// <summary>
    /// Returns -1 when the key is not in the main file. Each call needs a new copyName, since
    /// File.Copy throws if the target exists.
    /// </summary>
    int ReadFromMainFileAlone(string key, string copyName)
    {
        // A copy of prefs.db without its write-ahead log holds only what was folded into it.
        var copy = Path.Combine(dataDir, copyName);
        File.Copy(PrefsFile, copy);
        using var db = new KeyValueDatabase(copy);
        return db.GetInt(key, -1);
    }

    [Fact]
    public void Quitting_folds_the_journal_into_the_file_and_closing_releases_it()
    {
        using (var d = Run())
        {
            KeyValueStore.SetInt("a", 1);
            // The value has been written, but only to the log: the copy made without it does not
            // have the key yet.
            Assert.True(new FileInfo(PrefsFile + "-wal").Length > 0);
            Assert.Equal(-1, ReadFromMainFileAlone("a", "before-quit.db"));
            // Quit alone, with the runtime still undisposed, must move the log's contents into the
            // main file.
            d.Runtime.Quit();
            Assert.Equal(1, ReadFromMainFileAlone("a", "after-quit.db"));
        }
        Assert.False(File.Exists(PrefsFile + "-wal"));
    }

    [Fact]
    public void A_file_held_too_long_by_another_copy_is_not_taken_for_damaged()
    {
        Directory.CreateDirectory(dataDir);
        using (var db = new KeyValueDatabase(PrefsFile)) db.SetInt("kept", 3);
        // The timeout is static and shared by every database, so it is put back in the finally
        // block even when an assertion fails. 100 ms keeps the wait for the lock short.
        var saved = KeyValueDatabase.BusyTimeoutMs;
        KeyValueDatabase.BusyTimeoutMs = 100;
        try
        {
            using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = PrefsFile, Pooling = false }.ToString());
            other.Open();
            using (var hold = other.CreateCommand())
            {
                // With a write-ahead log, BEGIN EXCLUSIVE still lets readers in. The exclusive
                // locking mode shuts them out too, so the store cannot even open its data.
                hold.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; SELECT count(*) FROM prefs;";
                hold.ExecuteScalar();
            }
            using (var d = Run())
            {
                KeyValueStore.SetInt("session", 1); // kept in memory for this run
                Assert.Equal(1, KeyValueStore.GetInt("session"));
                Assert.Contains(d.Errors, e => e.Message.Contains("kept in memory", StringComparison.Ordinal));
                Assert.DoesNotContain(d.Errors, e => e.Message.Contains("damaged", StringComparison.Ordinal));
            }
            // A locked file must stay where it is; setting it aside would lose the settings that
            // the last run below expects to find.
            Assert.Empty(Directory.GetFiles(dataDir, "*.damaged-*"));
        }
        finally { KeyValueDatabase.BusyTimeoutMs = saved; }

        using var d2 = Run();
        Assert.Equal(3, d2.StoredInt("kept"));
    }

    [Fact]
    public void Each_runtime_opens_its_own_store()
    {
        using (Run()) KeyValueStore.SetInt("a", 1);
        // With the runtime disposed there is no current store, so static calls throw instead of
        // quietly using the old one.
        Assert.Throws<InvalidOperationException>(() => KeyValueStore.GetInt("a"));
        // Lies beside dataDir and not inside it, so Dispose would not remove it and the test
        // deletes it itself. The runtime is disposed at the end of the try block, before that
        // deletion.
        var otherData = dataDir + "-other";
        try
        {
            using var d = new TestDriver(new RuntimeOptions { ContentRoot = content.Root, DataDirectory = otherData }).Boot();
            Assert.False(KeyValueStore.HasKey("a"));
            Assert.StartsWith(otherData, KeyValueStore.FilePath);
        }
        finally { try { Directory.Delete(otherData, true); } catch (IOException) { } }
    }
}
