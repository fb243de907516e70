using System.Text.Json;
using Legions.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Legions.Engine.Platform.Analytics;

/// <summary>One recorded analytics event.</summary>
public sealed record AnalyticsEvent(long Id, DateTime TimeUtc, string Session, string Kind, string Name, string Label, string Attributes);

/// <summary>
/// The game's own analytics service: events, levels, pages and life-cycle marks recorded with their time
/// in a SQLite file of their own ("analytics.db" in the data folder), so they can be counted later.
/// The file stays bounded: when it opens and every <see cref="PruneEvery"/> events, events older than
/// <see cref="MaxAgeDays"/> go, then the oldest until the data fits in <see cref="MaxBytes"/>, and the
/// freed pages are given back to the disk. Thread-safe; a store that cannot be written is logged and the
/// game goes on.
/// </summary>
public static class AnalyticsService
{
    public const string FILE_NAME = "analytics.db";

    /// <summary>Events older than this many days are dropped.</summary>
    public const int MaxAgeDays = 90;

    /// <summary>The most the recorded events may take, in bytes (10 MB); tests use less.</summary>
    public static long MaxBytes { get; set; } = 10L * 1024 * 1024;

    /// <summary>Events recorded between two prunings while the game runs.</summary>
    public const int PruneEvery = 500;

    /// <summary>The clock events are stamped and aged by (UTC); tests set their own.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    private static int sincePrune;

    private static readonly Lock gate = new();
    private static SqliteConnection? connection;
    private static bool storeChosen;
    private static string session = NewSession();

    public static bool IsStarted { get; private set; }

    public static string? AppKey { get; private set; }
    public static string? Channel { get; private set; }

    static AnalyticsService() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();

    /// <summary>Opens (creating when needed) the events file at <paramref name="path"/>.</summary>
    public static void Open(string path) => Use(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());

    /// <summary>An events store that lives in memory only; for tests.</summary>
    public static void UseInMemory() => Use("Data Source=:memory:");

    private static void Use(string connectionString)
    {
        lock (gate)
        {
            Close();
            storeChosen = true;
            try
            {
                var c = new SqliteConnection(connectionString);
                c.Open();
                using var cmd = c.CreateCommand();
                // Incremental vacuum lets pruning hand freed pages back without rewriting the file
                // (set before the first table of a new file; an older file is converted once below).
                cmd.CommandText = """
                    PRAGMA auto_vacuum = INCREMENTAL;
                    PRAGMA journal_mode = WAL;
                    CREATE TABLE IF NOT EXISTS events (
                        id INTEGER PRIMARY KEY AUTOINCREMENT,
                        time TEXT NOT NULL,
                        session TEXT NOT NULL,
                        kind TEXT NOT NULL,
                        name TEXT NOT NULL,
                        label TEXT NOT NULL DEFAULT '',
                        attributes TEXT NOT NULL DEFAULT '');
                    CREATE INDEX IF NOT EXISTS events_name ON events(name);
                    """;
                cmd.ExecuteNonQuery();
                cmd.CommandText = "PRAGMA auto_vacuum";
                if (Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) != 2)
                {
                    cmd.CommandText = "VACUUM";
                    cmd.ExecuteNonQuery();
                }
                connection = c;
                PruneLocked();
            }
            catch (SqliteException e)
            {
                Log.Error("analytics store unavailable: " + e.Message);
                connection = null;
            }
        }
    }

    /// <summary>
    /// Drops events older than <see cref="MaxAgeDays"/>, then the oldest until the rest fits in
    /// <see cref="MaxBytes"/>, and gives the freed pages back. Runs by itself; callable for maintenance.
    /// </summary>
    public static void Prune()
    {
        lock (gate) PruneLocked();
    }

    private static void PruneLocked()
    {
        sincePrune = 0;
        if (connection is null) return;
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "DELETE FROM events WHERE time < $cutoff";
            cmd.Parameters.AddWithValue("$cutoff", Stamp(UtcNow().AddDays(-MaxAgeDays)));
            int old = cmd.ExecuteNonQuery();
            int dropped = 0;
            for (long used = UsedBytes(); used > MaxBytes; used = UsedBytes())
            {
                // Drop the oldest share of rows that brings the data under the limit, with some room to spare.
                long rows = Scalar("SELECT COUNT(*) FROM events");
                if (rows == 0) break;
                long excess = (long)Math.Ceiling(rows * (1 - MaxBytes * 0.9 / used));
                using var drop = connection.CreateCommand();
                drop.CommandText = "DELETE FROM events WHERE id IN (SELECT id FROM events ORDER BY id LIMIT $n)";
                drop.Parameters.AddWithValue("$n", Math.Clamp(excess, 1, rows));
                dropped += drop.ExecuteNonQuery();
                Reclaim();
            }
            if (old > 0) Reclaim();
            if (old + dropped > 0) Log.Info($"Analytics: dropped {old} events older than {MaxAgeDays} days and {dropped} more to stay within {MaxBytes / 1024} KB");
        }
        catch (SqliteException e)
        {
            Log.Warning("analytics store not pruned: " + e.Message);
        }
    }

    /// <summary>Bytes the database's pages in use take (free pages left out).</summary>
    private static long UsedBytes() =>
        (Scalar("PRAGMA page_count") - Scalar("PRAGMA freelist_count")) * Scalar("PRAGMA page_size");

    private static void Reclaim()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "PRAGMA incremental_vacuum; PRAGMA wal_checkpoint(TRUNCATE);";
        cmd.ExecuteNonQuery();
    }

    private static long Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Stamp(DateTime utc) => utc.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    public static void Close()
    {
        lock (gate)
        {
            connection?.Dispose();
            connection = null;
            IsStarted = false;
        }
    }

    /// <summary>Starts a session; events are recorded from now on. Opens the data folder's file if nothing is open.</summary>
    public static void Start(string? appKey, string? channel)
    {
        lock (gate)
        {
            // A store chosen before (even one that failed to open) is kept; otherwise the data folder's file.
            if (!storeChosen) Open(Path.Combine(DataFolder.Path, FILE_NAME));
            AppKey = appKey;
            Channel = channel;
            session = NewSession();
            IsStarted = true;
        }
        Record("session", "start", "", "");
    }

    public static void Event(string eventId) => Record("event", eventId, "", "");

    public static void Event(string eventId, string label) => Record("event", eventId, label ?? "", "");

    public static void Event(string eventId, IReadOnlyDictionary<string, string> attributes) =>
        Record("event", eventId, "", JsonSerializer.Serialize(attributes));

    public static void StartLevel(string level) => Record("level", "start", level, "");
    public static void FinishLevel(string level) => Record("level", "finish", level, "");
    public static void FailLevel(string level) => Record("level", "fail", level, "");
    public static void PageBegin(string page) => Record("page", "begin", page, "");
    public static void PageEnd(string page) => Record("page", "end", page, "");
    public static void PlayerLevel(int level) => Record("player", "level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "");

    /// <summary>The application paused (true) or resumed (false).</summary>
    public static void OnApplicationPause(bool paused) => Record("life", paused ? "pause" : "resume", "", "");

    public static void OnApplicationQuit() => Record("life", "quit", "", "");

    /// <summary>How many events with this name were recorded (all sessions).</summary>
    public static int Count(string name)
    {
        lock (gate)
        {
            if (connection is null) return 0;
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM events WHERE name = $name";
            cmd.Parameters.AddWithValue("$name", name);
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The most recent events, newest last.</summary>
    public static IReadOnlyList<AnalyticsEvent> Recent(int count = 100)
    {
        lock (gate)
        {
            var list = new List<AnalyticsEvent>();
            if (connection is null) return list;
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT id, time, session, kind, name, label, attributes FROM events ORDER BY id DESC LIMIT $n";
            cmd.Parameters.AddWithValue("$n", count);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                list.Add(new AnalyticsEvent(r.GetInt64(0), DateTime.Parse(r.GetString(1), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind),
                    r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6)));
            list.Reverse();
            return list;
        }
    }

    private static void Record(string kind, string name, string label, string attributes)
    {
        lock (gate)
        {
            if (!IsStarted || connection is null) return;
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "INSERT INTO events (time, session, kind, name, label, attributes) VALUES ($t, $s, $k, $n, $l, $a)";
                cmd.Parameters.AddWithValue("$t", Stamp(UtcNow()));
                cmd.Parameters.AddWithValue("$s", session);
                cmd.Parameters.AddWithValue("$k", kind);
                cmd.Parameters.AddWithValue("$n", name ?? "");
                cmd.Parameters.AddWithValue("$l", label);
                cmd.Parameters.AddWithValue("$a", attributes);
                cmd.ExecuteNonQuery();
                if (++sincePrune >= PruneEvery) PruneLocked();
            }
            catch (SqliteException e)
            {
                Log.Warning("analytics event not recorded: " + e.Message);
            }
        }
    }

    private static string NewSession() => Guid.NewGuid().ToString("N")[..12];
}
