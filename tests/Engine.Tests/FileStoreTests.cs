/*
 * Exercises FileStore against the real disk: round trips, unreadable paths, blocked writes, an
 * interrupted replace, deletion and folder creation. xUnit builds a new instance per test, so each
 * one gets its own temp folder and its own log list, filled through Log.Logged. A test then checks
 * the returned value, the disk and the logged entries together. Log.Logged and
 * FileStore.BeforeReplace are static, so Dispose must undo both before the next test runs.
 */
namespace Engine.Tests;

public class FileStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "bv-files-" + Guid.NewGuid().ToString("N"));
    readonly List<LogEntry> log = new();
    /// <summary>
    /// Kept in a field because Dispose has to unsubscribe the very same delegate instance.
    /// </summary>
    readonly Action<LogEntry> onLog;

    public FileStoreTests()
    {
        Directory.CreateDirectory(dir);
        Log.WriteToConsole = false;
        onLog = e => { lock (log) log.Add(e); };
        Log.Logged += onLog;
    }

    public void Dispose()
    {
        Log.Logged -= onLog;
        // A throwing hook left here would break the writes of later tests.
        FileStore.BeforeReplace = null;
        // An IOException, such as a file still in use, only leaves a temp folder behind and must
        // not fail the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    bool Logged(LogLevel level, string fragment) => log.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Searches subfolders too, because a temp file sits beside its target and targets may be
    /// nested.
    /// </summary>
    string[] Leftovers() => Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories);

    [Fact]
    public void Text_and_bytes_round_trip_into_new_folders()
    {
        var text = Path.Combine(dir, "a", "b", "note.txt");
        var bin = Path.Combine(dir, "promo", "card.png");
        var bytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

        Assert.True(FileStore.WriteAllText(text, "Спокойной ночи 🌙"));
        Assert.True(FileStore.WriteAllBytes(bin, bytes));
        Assert.Equal("Спокойной ночи 🌙", FileStore.ReadAllText(text));
        Assert.Equal(bytes, FileStore.ReadAllBytes(bin));
        Assert.NotEqual(0xEF, File.ReadAllBytes(text)[0]); // no byte-order mark
        Assert.True(FileStore.Exists(text));

        Assert.True(FileStore.WriteAllText(text, "second"));
        Assert.Equal("second", FileStore.ReadAllText(text));
        Assert.Empty(Leftovers());
        Assert.DoesNotContain(log, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Reading_what_is_not_a_readable_file_gives_null_and_a_warning()
    {
        Assert.Null(FileStore.ReadAllText(Path.Combine(dir, "missing.txt")));
        Assert.True(Logged(LogLevel.Warning, "no such file"));
        Assert.Null(FileStore.ReadAllBytes(dir)); // a folder
        Assert.Null(FileStore.ReadAllText(""));
        Assert.False(FileStore.Exists(dir));
        // One warning each for the missing file, the folder and the empty path; Exists on a folder
        // adds none.
        Assert.Equal(3, log.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_write_onto_a_folder_fails_cleanly()
    {
        var target = Path.Combine(dir, "taken");
        Directory.CreateDirectory(target);
        // A file inside makes it visible if the failed write had removed or emptied the folder.
        File.WriteAllText(Path.Combine(target, "inside.txt"), "keep");

        Assert.False(FileStore.WriteAllText(target, "new"));
        Assert.True(Logged(LogLevel.Error, "Cannot write"));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(target, "inside.txt")));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_write_that_fails_before_replacing_keeps_the_old_content()
    {
        var target = Path.Combine(dir, "save.json");
        Assert.True(FileStore.WriteAllText(target, "old"));
        string? seenTemp = null;
        // The hook gets the temp path after the new content is written and before the target is
        // touched, so throwing here imitates a failure at the last moment.
        FileStore.BeforeReplace = temp =>
        {
            seenTemp = temp;
            Assert.Equal("a much longer new content", File.ReadAllText(temp)); // fully written before the swap
            throw new IOException("disk pulled out");
        };

        Assert.False(FileStore.WriteAllText(target, "a much longer new content"));
        Assert.Equal("old", File.ReadAllText(target));
        // A temp file in the target's own folder keeps the swap on one volume. This also fails if
        // the hook never ran, since seenTemp would be null.
        Assert.Equal(dir, Path.GetDirectoryName(seenTemp));
        Assert.Empty(Leftovers());
        Assert.True(Logged(LogLevel.Error, "disk pulled out"));
    }

    [Fact]
    public void Delete_reports_whether_the_path_is_free_afterwards()
    {
        var file = Path.Combine(dir, "x.txt");
        File.WriteAllText(file, "x");
        Assert.True(FileStore.Delete(file));
        Assert.False(File.Exists(file));
        Assert.True(FileStore.Delete(file)); // already gone
        Assert.False(FileStore.Delete(dir)); // a folder is not deleted by the file helper
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void Folders_are_created_with_their_parents_unless_a_file_is_in_the_way()
    {
        Assert.True(FileStore.CreateDirectory(Path.Combine(dir, "p", "q", "r")));
        Assert.True(Directory.Exists(Path.Combine(dir, "p", "q", "r")));
        Assert.True(FileStore.CreateDirectory(Path.Combine(dir, "p"))); // already there

        var file = Path.Combine(dir, "plain");
        File.WriteAllText(file, "");
        // The path runs through a regular file, so no folder can be made below it.
        Assert.False(FileStore.CreateDirectory(Path.Combine(file, "sub")));
        Assert.False(FileStore.WriteAllText(Path.Combine(file, "sub", "a.txt"), "a"));
        // One error from CreateDirectory and one from WriteAllText; the successful calls log none.
        Assert.Equal(2, log.Count(e => e.Level == LogLevel.Error));
    }
}
