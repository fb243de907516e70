using System.Globalization;
using Legions.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Legions.Engine.Storage;

/// <summary>
/// The stored settings: ints, floats and strings by key, kept in one SQLite file per user. Reads come from
/// a copy in memory; writes change the copy at once and go to a background writer that commits each of
/// them in order and retries while the file refuses (locked, read-only, disk full), so no frame waits for
/// the disk. <see cref="Flush"/> waits for the writer; <see cref="Close"/> flushes before closing.
/// Until <see cref="Open"/> is called the store lives in memory, so code and tests can use it without set-up.
/// Reading a key with the getter of another type gives the default, as the game expects.
/// What the player should be told (a damaged file set aside, a store that cannot be saved) is queued as a
/// <see cref="StoreNotice"/>. Safe to call from any thread.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>How long a clean close waits for the writer before giving up on what is left.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private static readonly Lock gate = new();
    // A whole number stored here is kept in Whole, with no value; what the file held is kept as read.
    private static Dictionary<string, (PrefKind Kind, object? Value, long Whole)> values = new(StringComparer.Ordinal);
    private static PrefsWriter? writer;
    private static string? filePath;
    private static readonly Queue<StoreNotice> notices = new();

    /// <summary>The file in use, or none while the store lives in memory.</summary>
    public static string? FilePath { get { lock (gate) return filePath; } }

    /// <summary>Writes handed to the background writer and not yet committed.</summary>
    public static int PendingWrites { get { lock (gate) return writer?.Pending ?? 0; } }

    /// <summary>
    /// Uses the store in <paramref name="path"/>, creating it when absent. A damaged file is moved aside under
    /// a dated name and a fresh store is started; a file that cannot be opened at all leaves the store in memory.
    /// Either way the reason is logged as an error and a notice is queued for the player.
    /// </summary>
    public static void Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var opened = OpenOrRecover(path);
        Dictionary<string, (PrefKind, object?)> loaded = new(StringComparer.Ordinal);
        if (opened is not null)
        {
            try { loaded = opened.ReadAll(); }
            catch (SqliteException e)
            {
                Log.Error($"Settings store {path} cannot be read ({e.Message}); settings are kept in memory only until the game closes.");
                Notify(new StoreNotice(StoreNoticeKind.MemoryOnly, e.Message));
                opened.Dispose();
                opened = null;
            }
        }
        Switch(opened, loaded);
    }

    /// <summary>Switches to a fresh, empty store in memory (tests use this for a clean start).</summary>
    public static void UseInMemory() => Switch(null, new Dictionary<string, (PrefKind, object?)>(StringComparer.Ordinal));

    /// <summary>Saves what is still queued (waiting at most <see cref="CloseWait"/>), releases the file; later calls go to a fresh store in memory.</summary>
    public static void Close()
    {
        Flush(CloseWait);
        UseInMemory();
    }

    /// <summary>Waits until every write made so far is committed to the file; false when that did not happen within the time.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        PrefsWriter? w;
        lock (gate) w = writer;
        return w?.Flush(timeout) ?? true;
    }

    /// <summary>Takes the oldest notice for the player, if any.</summary>
    public static bool TryTakeNotice(out StoreNotice notice)
    {
        lock (notices)
        {
            if (notices.Count > 0)
            {
                notice = notices.Dequeue();
                return true;
            }
        }
        notice = null!;
        return false;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Stored by this game: the number itself. Read from the file: whatever the file held, converted below.
            if (values.TryGetValue(key, out var stored) && stored is { Kind: PrefKind.Int, Value: null }) return (int)Math.Clamp(stored.Whole, int.MinValue, int.MaxValue);
        }
        return Read(key, PrefKind.Int, defaultValue, v => (int)Math.Clamp(Convert.ToInt64(v, CultureInfo.InvariantCulture), int.MinValue, int.MaxValue));
    }

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, PrefKind.Float, defaultValue, v => v is null ? float.NaN : (float)Convert.ToDouble(v, CultureInfo.InvariantCulture));

    public static string GetString(string key, string defaultValue = "") =>
        Read(key, PrefKind.String, defaultValue, v => v as string ?? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "");

    // Kept unboxed: the purse is stored on every kill.
    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = (PrefKind.Int, null, value);
            writer?.Enqueue(new PrefsWriter.Op(key, PrefKind.Int, null, value));
        }
    }

    // SQLite cannot hold NaN; it is kept as NULL and read back as NaN.
    public static void SetFloat(string key, float value) => Write(key, PrefKind.Float, float.IsNaN(value) ? null : (double)value);

    public static void SetString(string key, string? value) => Write(key, PrefKind.String, value ?? "");

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values.Remove(key);
            writer?.Enqueue(new PrefsWriter.Op(key, null, null));
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            writer?.Enqueue(new PrefsWriter.Op(null, null, null));
        }
    }

    private static T Read<T>(string key, PrefKind kind, T defaultValue, Func<object?, T> convert)
    {
        ArgumentNullException.ThrowIfNull(key);
        object? value;
        lock (gate)
        {
            if (!values.TryGetValue(key, out var stored) || stored.Kind != kind) return defaultValue;
            value = stored.Value;
        }
        try { return convert(value); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Log.Warning($"Stored setting '{key}' holds an unreadable value ({e.Message}); using the default.");
            return defaultValue;
        }
    }

    private static void Write(string key, PrefKind kind, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = (kind, value, 0);
            writer?.Enqueue(new PrefsWriter.Op(key, kind, value));
        }
    }

    private static void Switch(PrefsDatabase? db, Dictionary<string, (PrefKind, object?)> loaded)
    {
        PrefsWriter? old;
        lock (gate)
        {
            old = writer;
            writer = db is null ? null : new PrefsWriter(db, Notify);
            filePath = db?.FilePath;
            values = new(loaded.Count, StringComparer.Ordinal);
            foreach (var (key, (kind, value)) in loaded) values[key] = (kind, value, 0);
        }
        old?.Dispose();
    }

    private static void Notify(StoreNotice notice)
    {
        lock (notices) notices.Enqueue(notice);
    }

    private static PrefsDatabase? OpenOrRecover(string path)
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
                Notify(new StoreNotice(StoreNoticeKind.MemoryOnly, e.Message));
                return null;
            }
            Log.Error($"Settings store {path} is damaged ({damaged.Message}). The damaged file was kept as {moved}; " +
                      "a new, empty store was started.");
            var fresh = OpenFresh(path);
            if (fresh is not null) Notify(new StoreNotice(StoreNoticeKind.SetAside, moved));
            return fresh;
        }
        catch (SqliteException e)
        {
            Log.Error($"Settings store {path} cannot be opened ({e.Message}); settings are kept in memory only until the game closes.");
            Notify(new StoreNotice(StoreNoticeKind.MemoryOnly, e.Message));
            return null;
        }
    }

    private static PrefsDatabase? OpenFresh(string path)
    {
        try { return PrefsDatabase.OpenFile(path); }
        catch (Exception e) when (e is SqliteException or PrefsDamagedException)
        {
            Log.Error($"A new settings store could not be created at {path} ({e.Message}); settings are kept in memory only until the game closes.");
            Notify(new StoreNotice(StoreNoticeKind.MemoryOnly, e.Message));
            return null;
        }
    }
}
