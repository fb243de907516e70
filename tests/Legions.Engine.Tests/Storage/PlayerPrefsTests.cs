/*
 * Checks the PlayerPrefs key-value store in memory and on a SQLite file. Setters hand file writes
 * to a background writer, so tests that look at the file from outside call Flush first, while
 * others close or switch stores and open the file again. The remaining tests cover damaged or
 * unusable files, a killed process and several threads. The store is static, so each test starts
 * and ends with an empty in-memory one.
 */
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Legions.Engine.Tests.Storage;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public PlayerPrefsTests() => PlayerPrefs.UseInMemory();

    public void Dispose()
    {
        // Switching to memory leaves the file store before its folder is deleted.
        PlayerPrefs.UseInMemory();
        temp.Dispose();
    }

    private string Db => temp.File("prefs.db");

    /// <summary>
    /// Feeds onFile: the tests using it run once in memory and once on a file, and both must behave
    /// alike.
    /// </summary>
    public static TheoryData<bool> Backends => new() { false, true };

    private void UseBackend(bool onFile)
    {
        if (onFile) PlayerPrefs.Open(Db);
        else PlayerPrefs.UseInMemory();
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Values_round_trip_exactly(bool onFile)
    {
        UseBackend(onFile);
        int[] ints = [0, 1, -1, int.MaxValue, int.MinValue, 200000];
        // The awkward values are the point: the smallest and largest magnitudes, infinity and NaN.
        // Assert.Equal accepts NaN against NaN, which the == operator would not.
        float[] floats = [0f, -0.5f, 1.1f, float.MaxValue, float.Epsilon, float.PositiveInfinity, float.NaN];
        string[] strings = ["", "金币不足", "a'b\"c;--", "line\nbreak", new string('x', 10_000)];

        for (int i = 0; i < ints.Length; i++) PlayerPrefs.SetInt($"I{i}", ints[i]);
        for (int i = 0; i < floats.Length; i++) PlayerPrefs.SetFloat($"F{i}", floats[i]);
        for (int i = 0; i < strings.Length; i++) PlayerPrefs.SetString($"S{i}", strings[i]);

        // The defaults 7, 7f and "d" occur in none of the arrays, so a lost key cannot pass as a
        // stored value; this matters most for 0 and the empty string.
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], PlayerPrefs.GetInt($"I{i}", 7));
        for (int i = 0; i < floats.Length; i++) Assert.Equal(floats[i], PlayerPrefs.GetFloat($"F{i}", 7f));
        for (int i = 0; i < strings.Length; i++) Assert.Equal(strings[i], PlayerPrefs.GetString($"S{i}", "d"));
    }

    // The purse is stored on every kill of a battle: storing and reading a whole number makes no garbage.
    [Theory]
    [MemberData(nameof(Backends))]
    public void Whole_numbers_are_stored_and_read_without_garbage_and_reach_the_file(bool onFile)
    {
        UseBackend(onFile);
        // Warms up first: one-time allocations happen here, and the flush drains the queue, so the
        // measured loop sees only the steady state.
        for (int i = 0; i < 200; i++) PlayerPrefs.SetInt("gold", i);
        Assert.True(PlayerPrefs.Flush(TimeSpan.FromSeconds(10)));

        // This counter covers the calling thread alone, so whatever the background writer
        // allocates is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 100; i++)
        {
            PlayerPrefs.SetInt("gold", 1000 + i);
            sum += PlayerPrefs.GetInt("gold");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Enumerable.Range(1000, 100).Sum(), sum);
        // Memory has nothing to reopen. On a file, the measured writes were not flushed, so
        // reading the last one, 1000 + 99 = 1099, requires that Close does not drop pending
        // writes.
        if (!onFile) return;
        PlayerPrefs.Close();
        PlayerPrefs.Open(Db);
        Assert.Equal(1099, PlayerPrefs.GetInt("gold"));
    }

    /// <summary>
    /// Values are not converted between types: the string "5" read as an int gives the default -3,
    /// not 5. The null rows cover a key that was never stored.
    /// </summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    [InlineData(null, "int")]
    [InlineData(null, "float")]
    [InlineData(null, "string")]
    public void Absent_keys_and_other_types_read_as_the_default(string? storedAs, string readAs)
    {
        switch (storedAs)
        {
            case "int": PlayerPrefs.SetInt("K", 5); break;
            case "float": PlayerPrefs.SetFloat("K", 5f); break;
            case "string": PlayerPrefs.SetString("K", "5"); break;
        }
        switch (readAs)
        {
            case "int": Assert.Equal(-3, PlayerPrefs.GetInt("K", -3)); break;
            case "float": Assert.Equal(-3.5f, PlayerPrefs.GetFloat("K", -3.5f)); break;
            default: Assert.Equal("dflt", PlayerPrefs.GetString("K", "dflt")); break;
        }
        // HasKey looks at the key alone, so it is true even when the typed read above fell back to
        // its default.
        Assert.Equal(storedAs is not null, PlayerPrefs.HasKey("K"));
    }

    [Fact]
    public void Defaults_without_an_explicit_default_are_zero_and_empty()
    {
        Assert.Equal(0, PlayerPrefs.GetInt("none"));
        Assert.Equal(0f, PlayerPrefs.GetFloat("none"));
        Assert.Equal("", PlayerPrefs.GetString("none"));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Writing_another_type_replaces_the_value_and_deletes_remove_keys(bool onFile)
    {
        UseBackend(onFile);
        PlayerPrefs.SetInt("A", 1);
        PlayerPrefs.SetString("A", "now text");
        // A key holds one value of one type. Once text is stored, the old number must be gone, so
        // the int read gives the default 0 and not 1.
        Assert.Equal(0, PlayerPrefs.GetInt("A"));
        Assert.Equal("now text", PlayerPrefs.GetString("A"));

        PlayerPrefs.SetInt("B", 2);
        PlayerPrefs.SetInt("C", 3);
        PlayerPrefs.DeleteKey("A");
        Assert.False(PlayerPrefs.HasKey("A"));
        Assert.Equal(2, PlayerPrefs.GetInt("B"));

        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("B"));
        Assert.False(PlayerPrefs.HasKey("C"));
        // Deleting an absent key must do nothing and must not throw.
        PlayerPrefs.DeleteKey("never there");
    }

    [Fact]
    public void Keys_are_data_not_sql()
    {
        PlayerPrefs.Open(Db);
        // Pasted into a statement, this key would end the string literal and empty the table.
        // Handled as data, it is stored and deleted like any other, and "keep" survives.
        const string hostile = "x'); DELETE FROM prefs; --";
        PlayerPrefs.SetInt("keep", 1);
        PlayerPrefs.SetInt(hostile, 2);
        PlayerPrefs.DeleteKey(hostile);
        Assert.Equal(1, PlayerPrefs.GetInt("keep"));
        Assert.False(PlayerPrefs.HasKey(hostile));
    }

    [Fact]
    public void UseInMemory_starts_empty_and_leaves_the_file_alone()
    {
        PlayerPrefs.Open(Db);
        PlayerPrefs.SetInt("PLAYER_GOLD", 350);
        PlayerPrefs.UseInMemory();
        Assert.Null(PlayerPrefs.FilePath);
        Assert.False(PlayerPrefs.HasKey("PLAYER_GOLD"));
        // Writes the same key with another value, so the 350 read back below proves two things:
        // the memory store did not reach the file, and switching away did not lose the pending
        // write.
        PlayerPrefs.SetInt("PLAYER_GOLD", 1);

        PlayerPrefs.Open(Db);
        Assert.Equal(350, PlayerPrefs.GetInt("PLAYER_GOLD"));
    }

    [Fact]
    public void Each_write_is_committed_by_the_writer_and_visible_to_another_connection_and_after_reopening()
    {
        PlayerPrefs.Open(Db);
        PlayerPrefs.SetInt("PLAYER_GOLD", 4321);
        PlayerPrefs.SetFloat("camMoveSpeed", 2.5f);
        // Writes are committed in the background, so without this wait the second connection could
        // look too early.
        Assert.True(PlayerPrefs.Flush(TimeSpan.FromSeconds(30)));

        // Still open: another reader sees the committed rows without any save or close.
        using (var other = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = 'PLAYER_GOLD'";
            // SQLite integers come back as long, hence 4321L; a boxed int would not compare equal.
            Assert.Equal(4321L, cmd.ExecuteScalar());
            using var mode = other.CreateCommand();
            mode.CommandText = "PRAGMA journal_mode";
            // Write-ahead logging lets other connections read while the store is open. The mode is
            // recorded in the database file, so this connection can see it.
            Assert.Equal("wal", mode.ExecuteScalar());
        }

        PlayerPrefs.Close();
        PlayerPrefs.Open(Db);
        Assert.Equal(4321, PlayerPrefs.GetInt("PLAYER_GOLD"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("camMoveSpeed"));
    }

    [Fact]
    public void A_process_killed_right_after_a_committed_write_keeps_it()
    {
        // The child commits the value and then ends through Environment.FailFast, without closing
        // the store. Its usage and flush failures also return non-zero codes (2 and 3), so the
        // text on the error output is what proves it got as far as the crash.
        var (exit, stderr) = ChildProcess.Run("write-int-then-crash", Db, "HIGHT_LEVEL", "17");
        Assert.NotEqual(0, exit);
        Assert.Contains("killed right after a write", stderr);

        PlayerPrefs.Open(Db);
        Assert.Equal(17, PlayerPrefs.GetInt("HIGHT_LEVEL"));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_logged_and_replaced_by_a_fresh_store()
    {
        // The cast wraps each number into a byte, giving a repeatable pattern that starts with 7
        // and so lacks the SQLite file header.
        byte[] garbage = [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 + 7))];
        File.WriteAllBytes(Db, garbage);
        // A write-ahead log belongs to its database. It must move along under the matching name,
        // or the fresh store would start beside a stale log.
        File.WriteAllBytes(Db + "-wal", [1, 2, 3]);

        using var log = new LogCapture();
        PlayerPrefs.Open(Db);

        var kept = Directory.GetFiles(temp.Path, "prefs.damaged-*.db");
        var copy = Assert.Single(kept);
        Assert.Equal(garbage, File.ReadAllBytes(copy));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(copy + "-wal"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(copy, StringComparison.Ordinal));

        Assert.Equal(Db, PlayerPrefs.FilePath);
        PlayerPrefs.SetInt("PLAYER_GOLD", 9);
        PlayerPrefs.Close();
        PlayerPrefs.Open(Db);
        Assert.Equal(9, PlayerPrefs.GetInt("PLAYER_GOLD"));
        // Still one copy after the reopening: the replacement is a healthy file and must not be
        // set aside in turn.
        Assert.Single(Directory.GetFiles(temp.Path, "prefs.damaged-*.db"));
    }

    [Fact]
    public void A_file_of_another_shape_is_kept_aside_too()
    {
        // Without pooling, disposing the connection really closes the file, so an open handle
        // cannot get in the way when the store moves it.
        using (var foreign = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            foreign.Open();
            using var cmd = foreign.CreateCommand();
            // This is a sound SQLite database, but its prefs table lacks the key and value
            // columns. The store must check the table's shape, not just whether the file opens,
            // and must keep the foreign rows readable in the copy.
            cmd.CommandText = "CREATE TABLE prefs (name TEXT); INSERT INTO prefs VALUES ('mine');";
            cmd.ExecuteNonQuery();
        }
        using var log = new LogCapture();
        PlayerPrefs.Open(Db);

        var copy = Assert.Single(Directory.GetFiles(temp.Path, "prefs.damaged-*.db"));
        using (var check = new SqliteConnection($"Data Source={copy};Mode=ReadOnly;Pooling=False"))
        {
            check.Open();
            using var cmd = check.CreateCommand();
            cmd.CommandText = "SELECT name FROM prefs";
            Assert.Equal("mine", cmd.ExecuteScalar());
        }
        Assert.True(log.Contains(LogLevel.Error, "damaged"));
        PlayerPrefs.SetInt("x", 1);
        Assert.Equal(1, PlayerPrefs.GetInt("x"));
    }

    [Fact]
    public void A_store_that_cannot_be_opened_falls_back_to_memory_and_says_so()
    {
        // SQLite creates a missing file but not a missing folder, so opening fails here. The game
        // must go on with working values in memory, and a null FilePath shows that nothing is
        // being saved.
        string impossible = Path.Combine(temp.Path, "no such folder", "prefs.db");
        using var log = new LogCapture();
        PlayerPrefs.Open(impossible);

        Assert.True(log.Contains(LogLevel.Error, impossible));
        Assert.Null(PlayerPrefs.FilePath);
        PlayerPrefs.SetInt("still works", 3);
        Assert.Equal(3, PlayerPrefs.GetInt("still works"));
    }

    [Fact]
    public void Writers_on_several_threads_lose_nothing()
    {
        PlayerPrefs.Open(Db);
        const int threads = 4, perThread = 50;
        // Each thread writes its own keys, t0_0 to t3_49, 200 in all, so no write replaces another
        // and a lost one reads as -1 below. The reads mix readers in with the writers; an
        // exception on one of these threads would end the whole test process.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                PlayerPrefs.SetInt($"t{t}_{i}", i);
                PlayerPrefs.GetInt($"t{t}_{i}");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        for (int t = 0; t < threads; t++)
            for (int i = 0; i < perThread; i++)
                Assert.Equal(i, PlayerPrefs.GetInt($"t{t}_{i}", -1));
    }
}
