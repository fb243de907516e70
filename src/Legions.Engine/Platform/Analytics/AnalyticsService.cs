using System.Text.Json;
using Legions.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Legions.Engine.Platform.Analytics;

/// <summary>One recorded analytics event.</summary>
public sealed record AnalyticsEvent(long Id, DateTime TimeUtc, string Session, string Kind, string Name, string Label, string Attributes);

/// <summary>
/// The game's own analytics service: events, levels, pages and life-cycle marks recorded with their time
/// in a SQLite file of their own ("analytics.db" in the data folder), so they can be counted later.
/// Thread-safe; a store that cannot be written is logged and the game goes on.
/// </summary>
public static class AnalyticsService
{
    public const string FILE_NAME = "analytics.db";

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
                cmd.CommandText = """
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
                connection = c;
            }
            catch (SqliteException e)
            {
                Log.Error("analytics store unavailable: " + e.Message);
                connection = null;
            }
        }
    }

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
                cmd.Parameters.AddWithValue("$t", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                cmd.Parameters.AddWithValue("$s", session);
                cmd.Parameters.AddWithValue("$k", kind);
                cmd.Parameters.AddWithValue("$n", name ?? "");
                cmd.Parameters.AddWithValue("$l", label);
                cmd.Parameters.AddWithValue("$a", attributes);
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                Log.Warning("analytics event not recorded: " + e.Message);
            }
        }
    }

    private static string NewSession() => Guid.NewGuid().ToString("N")[..12];
}
