using Legions.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Legions.Engine.Storage;

/// <summary>How a stored value was written; a read of another kind gives the caller's default.</summary>
internal enum PrefKind
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>Raised while opening when the file is not a usable settings store.</summary>
internal sealed class PrefsDamagedException(string reason, Exception? inner = null) : Exception(reason, inner);

/// <summary>
/// One SQLite connection holding the settings table. Every write is its own transaction, so it is
/// in the write-ahead log when the call returns and survives the process being killed.
/// </summary>
internal sealed class PrefsDatabase : IDisposable
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand select;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand delete;
    private readonly SqliteCommand deleteAll;

    /// <summary>The database file, or none for a store kept in memory.</summary>
    public string? FilePath { get; }

    private PrefsDatabase(string? filePath)
    {
        FilePath = filePath;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = filePath ?? ":memory:",
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really releases the file, so a damaged one can be moved aside.
            Pooling = false,
            // The writer thread retries on its own; a short wait per try keeps closing quick when another program holds the file.
            DefaultTimeout = 1,
        };
        connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            if (filePath is not null) Prepare();
            Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
            VerifyShape();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        select = Command("SELECT kind, value FROM prefs WHERE key = $key", "$key");
        upsert = Command("INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                         "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
                         "$key", "$kind", "$value");
        delete = Command("DELETE FROM prefs WHERE key = $key", "$key");
        deleteAll = Command("DELETE FROM prefs");
    }

    public static PrefsDatabase InMemory() => new(null);

    /// <summary>Opens (or creates) the store in <paramref name="path"/>; throws <see cref="PrefsDamagedException"/> when the file is damaged.</summary>
    public static PrefsDatabase OpenFile(string path)
    {
        // Look before SQLite does: on a file that is not a database it may already drop the write-ahead
        // log when the connection closes, and that log can hold the latest writes.
        if (!HasDatabaseHeader(path)) throw new PrefsDamagedException("the file is not an SQLite database");
        try { return new PrefsDatabase(path); }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            throw new PrefsDamagedException(e.Message, e);
        }
    }

    private static readonly byte[] Header = "SQLite format 3\0"u8.ToArray();

    /// <summary>True for an absent or empty file (SQLite starts a new database there) or one that starts with the SQLite header.</summary>
    private static bool HasDatabaseHeader(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0) return true;
        Span<byte> start = stackalloc byte[16];
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) == start.Length && start.SequenceEqual(Header);
        }
        // Unreadable is not the same as damaged; let SQLite report why it cannot open the file.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private void Prepare()
    {
        // WAL keeps every committed write in the log file at once; NORMAL syncing is enough to survive
        // a killed process without paying for a disk flush on every purse change.
        string mode = Scalar("PRAGMA journal_mode = WAL")?.ToString() ?? "";
        if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"Settings store {FilePath}: write-ahead log unavailable (journal mode '{mode}').");
        Execute("PRAGMA synchronous = NORMAL");
        var problems = new List<string>();
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            using var reader = check.ExecuteReader();
            while (reader.Read())
            {
                string line = reader.IsDBNull(0) ? "" : reader.GetString(0);
                if (!line.Equals("ok", StringComparison.OrdinalIgnoreCase)) problems.Add(line);
            }
        }
        if (problems.Count > 0) throw new PrefsDamagedException("integrity check failed: " + string.Join("; ", problems.Take(3)));
    }

    private void VerifyShape()
    {
        try { Execute("SELECT key, kind, value FROM prefs LIMIT 0"); }
        catch (SqliteException e)
        {
            throw new PrefsDamagedException("the file holds a table 'prefs' of another shape: " + e.Message, e);
        }
    }

    public bool TryRead(string key, out PrefKind kind, out object? value)
    {
        select.Parameters["$key"].Value = key;
        using var reader = select.ExecuteReader();
        if (!reader.Read())
        {
            kind = default;
            value = null;
            return false;
        }
        kind = (PrefKind)reader.GetInt32(0);
        value = reader.IsDBNull(1) ? null : reader.GetValue(1);
        return true;
    }

    public void Write(string key, PrefKind kind, object value)
    {
        upsert.Parameters["$key"].Value = key;
        upsert.Parameters["$kind"].Value = (int)kind;
        upsert.Parameters["$value"].Value = value;
        upsert.ExecuteNonQuery();
    }

    public void Delete(string key)
    {
        delete.Parameters["$key"].Value = key;
        delete.ExecuteNonQuery();
    }

    public void DeleteAll() => deleteAll.ExecuteNonQuery();

    /// <summary>Every stored row, for the store's copy in memory.</summary>
    public Dictionary<string, (PrefKind Kind, object? Value)> ReadAll()
    {
        var all = new Dictionary<string, (PrefKind, object?)>(StringComparer.Ordinal);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) all[reader.GetString(0)] = ((PrefKind)reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetValue(2));
        return all;
    }

    /// <summary>Commits the writes in one transaction: all of them or, on failure, none.</summary>
    public void Apply(IReadOnlyList<PrefsWriter.Op> ops)
    {
        using var transaction = connection.BeginTransaction();
        select.Transaction = upsert.Transaction = delete.Transaction = deleteAll.Transaction = transaction;
        try
        {
            foreach (var op in ops)
            {
                if (op.Key is null) DeleteAll();
                else if (op.Kind is { } kind) Write(op.Key, kind, op.Stored);
                else Delete(op.Key);
            }
            transaction.Commit();
        }
        finally
        {
            select.Transaction = upsert.Transaction = delete.Transaction = deleteAll.Transaction = null;
        }
    }

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, DBNull.Value));
        return cmd;
    }

    private void Execute(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        select.Dispose();
        upsert.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        connection.Dispose();
    }
}
