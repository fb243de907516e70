/*
 * Checks how PlayerPrefs behaves when its SQLite file is damaged, blocked, locked, closed with
 * writes queued, or holds numbers too large for an int. PlayerPrefs is static, so the constructor
 * and Dispose both put it in memory and empty its notice queue, which keeps one test's notices out
 * of the next one's counts. A test opens a path in its own temp folder, writes through
 * PlayerPrefs, then reads back through it or through a separate SqliteConnection that sees what
 * reached the disk.
 */
using Legions.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Legions.Engine.Tests.Storage;

/// <summary>A store that refuses: the game keeps playing from memory, nothing is lost, and the player is told.</summary>
public sealed class StoreTroubleTests : IDisposable
{
    private readonly TempFolder temp = new();

    public StoreTroubleTests()
    {
        PlayerPrefs.UseInMemory();
        while (PlayerPrefs.TryTakeNotice(out _)) { }
    }

    public void Dispose()
    {
        // The store is switched away from the file before the folder is deleted, because a
        // database still open can block the deletion on some systems.
        PlayerPrefs.UseInMemory();
        while (PlayerPrefs.TryTakeNotice(out _)) { }
        temp.Dispose();
    }

    private string Db => temp.File("prefs.db");

    /// <summary>
    /// Reading empties the queue, so a second call returns just the notices that came after the
    /// first.
    /// </summary>
    private static List<StoreNotice> Notices()
    {
        var list = new List<StoreNotice>();
        while (PlayerPrefs.TryTakeNotice(out var n)) list.Add(n);
        return list;
    }

    public enum Trouble { DamagedFile, DirectoryInItsPlace, MissingFolder }

    [Theory]
    [InlineData(Trouble.DamagedFile, StoreNoticeKind.SetAside, true)]
    [InlineData(Trouble.DirectoryInItsPlace, StoreNoticeKind.MemoryOnly, false)]
    [InlineData(Trouble.MissingFolder, StoreNoticeKind.MemoryOnly, false)]
    public void A_store_that_cannot_be_used_as_it_is_queues_one_notice_and_play_goes_on(Trouble trouble, StoreNoticeKind kind, bool onFile)
    {
        string path = Db;
        switch (trouble)
        {
            // The bytes run 1, 8, 15 and so on, wrapping at 256, so the file lacks the header text
            // a SQLite database starts with.
            case Trouble.DamagedFile: File.WriteAllBytes(Db, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 1))]); break;
            case Trouble.DirectoryInItsPlace: Directory.CreateDirectory(Db); break;
            // The folder "gone" is not created, and SQLite does not make missing folders for a new
            // database.
            case Trouble.MissingFolder: path = Path.Combine(temp.Path, "gone", "prefs.db"); break;
        }
        PlayerPrefs.Open(path);
        var notice = Assert.Single(Notices());
        Assert.Equal(kind, notice.Kind);
        if (kind == StoreNoticeKind.SetAside) Assert.Contains("prefs.damaged-", notice.Detail);
        // A damaged file is set aside and the same path stays in use, while the two memory-only
        // cases report a null path.
        Assert.Equal(onFile ? path : null, PlayerPrefs.FilePath);
        PlayerPrefs.SetInt("PLAYER_GOLD", 77);
        Assert.Equal(77, PlayerPrefs.GetInt("PLAYER_GOLD"));
    }

    [Fact]
    public void Writes_to_a_store_locked_by_another_program_return_at_once_are_kept_and_saved_once_it_is_free()
    {
        PlayerPrefs.Open(Db);
        PlayerPrefs.SetInt("PLAYER_GOLD", 1);
        // Waits until the first write is on disk, so the prefs table exists when the second
        // connection inserts into it.
        Assert.True(PlayerPrefs.Flush(TimeSpan.FromSeconds(30)));

        using var other = new SqliteConnection($"Data Source={Db};Pooling=False");
        other.Open();
        var hold = other.BeginTransaction(deferred: false); // takes the write lock and keeps it
        using (var cmd = other.CreateCommand())
        {
            cmd.Transaction = hold;
            cmd.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ('OTHER', 1, 1)";
            cmd.ExecuteNonQuery();
        }

        PlayerPrefs.SetInt("PLAYER_GOLD", 500);
        PlayerPrefs.SetInt("PLAYER_GOLD", 600);
        PlayerPrefs.SetString("NAME", "a");
        Assert.Equal(600, PlayerPrefs.GetInt("PLAYER_GOLD")); // the game reads its own copy meanwhile
        var notices = new List<StoreNotice>();
        // Allows up to 300 waits of 100 ms, about 30 seconds, and stops at the first notice. Each
        // Flush has to return false, since the lock is held throughout.
        for (int i = 0; i < 300 && notices.Count == 0; i++)
        {
            Assert.False(PlayerPrefs.Flush(TimeSpan.FromMilliseconds(100)));
            notices.AddRange(Notices());
        }
        var notice = Assert.Single(notices);
        Assert.Equal(StoreNoticeKind.WritesFailing, notice.Kind);
        Assert.True(PlayerPrefs.PendingWrites > 0);

        // The rollback drops the OTHER row and frees the lock, so the queued writes can now go
        // through.
        hold.Rollback();
        hold.Dispose();
        Assert.True(PlayerPrefs.Flush(TimeSpan.FromSeconds(30)));
        Assert.Empty(Notices()); // said once
        using var check = other.CreateCommand();
        check.CommandText = "SELECT value FROM prefs WHERE key = 'PLAYER_GOLD'";
        // SQLite hands integers back as long, hence 600L. The later of the two queued values for
        // the key must win over 500.
        Assert.Equal(600L, check.ExecuteScalar());
        check.CommandText = "SELECT value FROM prefs WHERE key = 'NAME'";
        Assert.Equal("a", check.ExecuteScalar());
    }

    [Fact]
    public void A_clean_close_saves_everything_still_queued()
    {
        PlayerPrefs.Open(Db);
        for (int i = 0; i < 500; i++) PlayerPrefs.SetInt("K" + i, i);
        PlayerPrefs.DeleteKey("K7");
        PlayerPrefs.Close();

        PlayerPrefs.Open(Db);
        // The default of -1 differs from each stored value, 0 to 499, so it can only come from the
        // deleted K7.
        for (int i = 0; i < 500; i++) Assert.Equal(i == 7 ? -1 : i, PlayerPrefs.GetInt("K" + i, -1));
    }

    [Fact]
    public void A_stored_number_beyond_an_int_reads_as_the_nearest_int()
    {
        PlayerPrefs.Open(Db);
        // The raw insert below needs the prefs table, so the store is opened, written and closed
        // first.
        PlayerPrefs.SetInt("x", 0);
        PlayerPrefs.Close();
        using (var raw = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            cmd.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ('PLAYER_GOLD', 1, 1000000000000), ('DEBT', 1, -1000000000000)";
            cmd.ExecuteNonQuery();
        }
        PlayerPrefs.Open(Db);
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("PLAYER_GOLD"));
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("DEBT"));
    }
}
