/*
 * Checks the settings store through real files in a temporary folder. Most tests write with one
 * FileSettingsStore and read with a second one on the same path, because only a fresh store proves
 * what reached the disk. Failures are brought about through the store's own openings:
 * WrapWriteStream puts a FailingStream under a save, and the constructor takes a function for
 * reports and one that keeps an unreadable file aside. The rule behind the tests is that a failed
 * save or an unreadable file must not cost the player the data already on disk.
 */
namespace QuotaRun.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a folder of its own. The
    /// folder is not created here: a test that puts a file there first must create it, while a
    /// store creates it when it saves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quotarun-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // A test that saves nothing may leave no folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var store = new FileSettingsStore(FilePath);
        store.SetInt("music", 1);
        store.SetString("coins", "abc+/=");
        store.SetInt("nextLevel", -7);

        var again = new FileSettingsStore(FilePath);
        // The fallbacks differ from the stored values, so a value that was lost cannot pass for
        // one that was read.
        Assert.Equal(1, again.GetInt("music", -1));
        Assert.Equal(-7, again.GetInt("nextLevel", 2));
        Assert.Equal("abc+/=", again.GetString("coins", "#"));
        Assert.Equal("#", again.GetString("music", "#")); // an integer is not read as a text
        Assert.Equal(5, again.GetInt("absent", 5));
        Assert.Contains("\"abc+/=\"", File.ReadAllText(FilePath)); // Base64 texts are stored as they are
        Assert.False(again.HasKey("absent"));
    }

    /// <summary>
    /// Passes on a set number of bytes and then fails in mid-write, leaving a torn file behind as a
    /// real breakdown would. With a budget of 5, a write of 3 bytes passes and leaves 2; a
    /// following write of 4 puts 2 bytes through and throws. It does not close the inner stream,
    /// which stays with whoever opened it.
    /// </summary>
    private sealed class FailingStream : Stream
    {
        private readonly Stream _inner;
        private int _budget;
        public FailingStream(Stream inner, int budget) { _inner = inner; _budget = budget; }
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (count > _budget) { _inner.Write(buffer, offset, _budget); throw new IOException("disk pulled out"); }
            _budget -= count;
            _inner.Write(buffer, offset, count);
        }
        /// <summary>
        /// Goes through the array overload, so both kinds of write draw on the same budget.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
        public override void Flush() => _inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _inner.Length;
        public override long Position { get => _inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void An_interrupted_write_leaves_the_previous_file_intact()
    {
        var store = new FileSettingsStore(FilePath);
        store.SetString("coins", "first");
        string before = File.ReadAllText(FilePath);

        // Set only after the first save, so "first" is safely on disk before a write breaks after
        // 5 bytes.
        store.WrapWriteStream = s => new FailingStream(s, 5);
        Assert.Throws<IOException>(() => store.SetString("coins", "second-value-that-never-lands"));

        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal("first", new FileSettingsStore(FilePath).GetString("coins", "#"));
        // The only file is settings.json itself.
        Assert.Single(Directory.GetFiles(_dir)); // no temporary file left behind
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_reading_starts_empty()
    {
        // The store has not run yet, so the folder must be made by hand before the broken file can
        // be written.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{ not json");
        var reports = new List<string>();
        var store = new FileSettingsStore(FilePath, reports.Add);
        Assert.False(store.HasKey("coins"));
        Assert.Single(reports);
        Assert.Contains(Directory.GetFiles(_dir), f => f.Contains("settings.json.unreadable-"));
        // Once the broken file is out of the way the store saves normally. The stored 0 is read
        // back against a fallback of 1.
        store.SetInt("music", 0);
        Assert.Equal(0, new FileSettingsStore(FilePath).GetInt("music", 1));
    }

    [Fact]
    public void Values_of_every_kind_survive_a_save_unchanged()
    {
        Directory.CreateDirectory(_dir);
        // Holds each JSON kind, among them an integer too large for an int, a nested object and a
        // non-ASCII text, to show that values the typed getters cannot read still outlive a save.
        const string original = """
            { "coins": 999, "ratio": 1.25, "on": true, "off": false, "none": null, "big": 99999999999, "list": [1, "two", [3]],
              "nested": { "a": { "b": -1e-3 } }, "text": "café +/=", "count": -7 }
            """;
        File.WriteAllText(FilePath, original);
        var store = new FileSettingsStore(FilePath);
        Assert.Equal(-7, store.GetInt("count", 0));
        // A number that fits an int comes back as an int; a fraction comes back as StoredJson with
        // its JSON text. The typed getters give the fallback for a value of another kind instead
        // of converting it: 1.25 does not become 1.
        Assert.Equal(999, store.GetValue("coins"));
        Assert.Equal(new StoredJson("1.25"), store.GetValue("ratio"));
        Assert.Equal(0, store.GetInt("ratio", 0));
        Assert.Equal("#", store.GetString("on", "#"));

        // Changing one key makes the store write the file again, which puts the other values to
        // the test.
        store.SetInt("music", 1);

        using var before = System.Text.Json.JsonDocument.Parse(original);
        using var after = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        // Compares by JSON value and not by text, so the spacing and escaping of the new file may
        // differ from the original.
        foreach (var p in before.RootElement.EnumerateObject())
            Assert.True(System.Text.Json.JsonElement.DeepEquals(p.Value, after.RootElement.GetProperty(p.Name)), $"{p.Name}: {after.RootElement.GetProperty(p.Name)}");
        Assert.Equal(1, after.RootElement.GetProperty("music").GetInt32());
        Assert.Equal(new StoredJson("[1, \"two\", [3]]"), new FileSettingsStore(FilePath).GetValue("list"));
    }

    /// <summary>
    /// The two numbers stand for settings that must change together. The first batch fails when it
    /// saves, and both the file and the values in memory must go back to (2, 1); the second shows
    /// the file untouched halfway through and (1, 0) after the end.
    /// </summary>
    [Fact]
    public void A_batch_is_one_save_and_a_failed_one_leaves_file_and_values_as_they_were()
    {
        var store = new FileSettingsStore(FilePath);
        store.SetInt("status", 2);
        store.SetInt("statusPaid", 1);
        string before = File.ReadAllText(FilePath);

        store.WrapWriteStream = s => new FailingStream(s, 5);
        Assert.Throws<IOException>(() => store.Batch(() =>
        {
            store.SetInt("status", 1);
            store.SetInt("statusPaid", 0);
        }));
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal((2, 1), (store.GetInt("status", 0), store.GetInt("statusPaid", 0)));

        // Writes inside a batch are not on disk until it ends, then all at once.
        store.WrapWriteStream = null;
        store.Batch(() =>
        {
            store.SetInt("status", 1);
            Assert.Equal(before, File.ReadAllText(FilePath));
            store.SetInt("statusPaid", 0);
        });
        // The fallback 9 is neither an old nor a new value, so a missing key would show.
        var again = new FileSettingsStore(FilePath);
        Assert.Equal((1, 0), (again.GetInt("status", 9), again.GetInt("statusPaid", 9)));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_kept_aside_is_left_as_it_is_and_the_player_is_told()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{ \"coins\": \"precious");
        var reports = new List<string>();
        // The third argument replaces the step that moves the unreadable file aside, here with one
        // that fails. The store must then give up saving, since a save would overwrite the only
        // copy of the player's data.
        var store = new FileSettingsStore(FilePath, reports.Add, (_, _) => throw new UnauthorizedAccessException("the folder is read-only"));

        Assert.False(store.IsSaving);
        var report = Assert.Single(reports);
        Assert.Contains("could not be kept aside (the folder is read-only)", report);
        Assert.Contains("not saved", report);
        // Values can still be set and read in memory for the session, while the file keeps its
        // text to the last character.
        store.SetInt("music", 0);
        Assert.Equal(0, store.GetInt("music", 1));
        Assert.Equal("{ \"coins\": \"precious", File.ReadAllText(FilePath));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Temporary_files_left_by_a_save_that_never_finished_are_removed_at_the_start()
    {
        var store = new FileSettingsStore(FilePath);
        store.SetString("coins", "kept");
        // Matches the store's temporary names: a dot, the settings file's name, a number and
        // ".tmp". The second file differs only in the settings name, so it belongs to another
        // store and must stay.
        string leftover = Path.Combine(_dir, ".settings.json.4242.tmp");
        File.WriteAllText(leftover, "{ \"coins\": \"torn");
        string other = Path.Combine(_dir, ".other.json.4242.tmp");
        File.WriteAllText(other, "not ours");

        var reports = new List<string>();
        // Creating the store does the clean-up; no value has been read or written when the files
        // are checked.
        var again = new FileSettingsStore(FilePath, reports.Add);
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(other));
        Assert.Equal("kept", again.GetString("coins", "#"));
        Assert.Contains(reports, r => r.Contains(".settings.json.4242.tmp"));
    }

    [Fact]
    public void The_data_folder_follows_xdg_data_home()
    {
        // The variable matters only on Linux; elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so the old value is put back even when an
        // assertion fails. Setting null removes it again if it was not there.
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dir);
            Assert.Equal(Path.Combine(_dir, "quotarun"), FileSettingsStore.DefaultDataFolder());
            // A relative path is not accepted, and the folder falls back to .local/share.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.EndsWith(Path.Combine(".local", "share", "quotarun"), FileSettingsStore.DefaultDataFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }
}
