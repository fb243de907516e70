using System.Globalization;
using Legions.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Legions.Engine.Storage;

/// <summary>
/// The stored settings: ints, floats and strings by key, kept in one SQLite file per user. Every write is
/// committed before the call returns; there is no save step. Until <see cref="Open"/> is called the store
/// lives in memory, so code and tests can use it without set-up.
/// Reading a key with the getter of another type gives the default, as the game expects.
/// Safe to call from any thread.
/// </summary>
public static class PlayerPrefs
{
    private static readonly Lock gate = new();
    private static PrefsDatabase db = PrefsDatabase.InMemory();

    /// <summary>The file in use, or none while the store lives in memory.</summary>
    public static string? FilePath { get { lock (gate) return db.FilePath; } }

    /// <summary>
    /// Uses the store in <paramref name="path"/>, creating it when absent. A damaged file is moved aside under
    /// a dated name and a fresh store is started; a file that cannot be opened at all leaves the store in memory.
    /// Either way the reason is logged as an error.
    /// </summary>
    public static void Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var opened = OpenOrRecover(path);
        lock (gate)
        {
            db.Dispose();
            db = opened;
        }
    }

    /// <summary>Switches to a fresh, empty store in memory (tests use this for a clean start).</summary>
    public static void UseInMemory()
    {
        lock (gate)
        {
            db.Dispose();
            db = PrefsDatabase.InMemory();
        }
    }

    /// <summary>Releases the file; later calls go to a fresh store in memory.</summary>
    public static void Close() => UseInMemory();

    public static int GetInt(string key, int defaultValue = 0) =>
        Read(key, PrefKind.Int, defaultValue, v => (int)Convert.ToInt64(v, CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, PrefKind.Float, defaultValue, v => v is null ? float.NaN : (float)Convert.ToDouble(v, CultureInfo.InvariantCulture));

    public static string GetString(string key, string defaultValue = "") =>
        Read(key, PrefKind.String, defaultValue, v => v as string ?? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "");

    public static void SetInt(string key, int value) => Write(key, PrefKind.Int, (long)value);

    // SQLite cannot hold NaN; it is kept as NULL and read back as NaN.
    public static void SetFloat(string key, float value) => Write(key, PrefKind.Float, float.IsNaN(value) ? DBNull.Value : (double)value);

    public static void SetString(string key, string? value) => Write(key, PrefKind.String, value ?? "");

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            try { return db.TryRead(key, out _, out _); }
            catch (SqliteException e) { Fail("read", key, e); return false; }
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            try { db.Delete(key); }
            catch (SqliteException e) { Fail("delete", key, e); }
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            try { db.DeleteAll(); }
            catch (SqliteException e) { Fail("clear", "*", e); }
        }
    }

    private static T Read<T>(string key, PrefKind kind, T defaultValue, Func<object?, T> convert)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            try
            {
                if (!db.TryRead(key, out var stored, out var value) || stored != kind) return defaultValue;
                return convert(value);
            }
            catch (SqliteException e) { Fail("read", key, e); }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                Log.Warning($"Stored setting '{key}' holds an unreadable value ({e.Message}); using the default.");
            }
            return defaultValue;
        }
    }

    private static void Write(string key, PrefKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            try { db.Write(key, kind, value); }
            catch (SqliteException e) { Fail("write", key, e); }
        }
    }

    private static void Fail(string action, string key, SqliteException e) =>
        Log.Error($"Settings store {db.FilePath ?? "(memory)"}: could not {action} '{key}': {e.Message}");

    private static PrefsDatabase OpenOrRecover(string path)
    {
        try
        {
            return PrefsDatabase.OpenFile(path);
        }
        catch (PrefsDamagedException damaged)
        {
            string moved;
            try { moved = DamagedFile.MoveAside(path, DateTime.Now); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings store {path} is damaged ({damaged.Message}) and could not be moved aside ({e.Message}); " +
                          "it is left untouched and settings are kept in memory only until the game closes.");
                return PrefsDatabase.InMemory();
            }
            Log.Error($"Settings store {path} is damaged ({damaged.Message}). The damaged file was kept as {moved}; " +
                      "a new, empty store was started.");
            return OpenFresh(path);
        }
        catch (SqliteException e)
        {
            Log.Error($"Settings store {path} cannot be opened ({e.Message}); settings are kept in memory only until the game closes.");
            return PrefsDatabase.InMemory();
        }
    }

    private static PrefsDatabase OpenFresh(string path)
    {
        try { return PrefsDatabase.OpenFile(path); }
        catch (Exception e) when (e is SqliteException or PrefsDamagedException)
        {
            Log.Error($"A new settings store could not be created at {path} ({e.Message}); settings are kept in memory only until the game closes.");
            return PrefsDatabase.InMemory();
        }
    }
}
