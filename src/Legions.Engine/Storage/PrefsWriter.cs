using Legions.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Legions.Engine.Storage;

/// <summary>
/// The background writer of a store file. Callers hand it writes and go on at once; it commits them in
/// order on its own thread, and when the file refuses (locked by another program, read-only, disk full)
/// it keeps them and tries again with a growing pause, so no frame ever waits for the disk.
/// </summary>
internal sealed class PrefsWriter : IDisposable
{
    /// <summary>
    /// A write to commit: a value (kind and value; a whole number in <paramref name="Whole"/> when the value is
    /// none, so a frame that stores one boxes nothing), a deletion (no kind), or clearing everything (no key).
    /// </summary>
    public readonly record struct Op(string? Key, PrefKind? Kind, object? Value, long Whole = 0)
    {
        /// <summary>What the file stores.</summary>
        public object Stored => Value ?? (Kind == PrefKind.Int ? Whole : DBNull.Value);
    }

    private const int FirstPauseMs = 50;
    private const int LongestPauseMs = 2000;

    private readonly PrefsDatabase db;
    private readonly Action<StoreNotice> notify;
    private readonly object gate = new(); // a monitor: the writer waits on it
    // Room for the writes of a busy stretch between two commits (a battle stores the purse on every kill), so
    // the callers' thread does not grow the list.
    private readonly List<Op> pending = new(256);
    private readonly Thread thread;
    private bool stopping;
    private bool failing;
    private int inFlight;

    public PrefsWriter(PrefsDatabase db, Action<StoreNotice> notify)
    {
        this.db = db;
        this.notify = notify;
        thread = new Thread(Run) { IsBackground = true, Name = "settings writer" };
        thread.Start();
    }

    /// <summary>Writes taken but not yet committed.</summary>
    public int Pending { get { lock (gate) return pending.Count + inFlight; } }

    public void Enqueue(Op op)
    {
        lock (gate)
        {
            pending.Add(op);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every write taken so far is committed; false when that did not happen within <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (pending.Count + inFlight > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    private void Run()
    {
        int pause = FirstPauseMs;
        while (true)
        {
            Op[] batch;
            lock (gate)
            {
                while (pending.Count == 0 && !stopping) Monitor.Wait(gate);
                if (pending.Count == 0) return;
                batch = [.. pending];
                pending.Clear();
                inFlight = batch.Length;
            }
            try
            {
                db.Apply(batch);
                lock (gate)
                {
                    inFlight = 0;
                    Monitor.PulseAll(gate);
                }
                if (failing)
                {
                    failing = false;
                    Log.Info($"Settings store {db.FilePath}: writing works again; every kept change is saved.");
                }
                pause = FirstPauseMs;
            }
            catch (SqliteException e)
            {
                lock (gate)
                {
                    // Kept in order, ahead of anything written meanwhile.
                    pending.InsertRange(0, batch);
                    inFlight = 0;
                    Monitor.PulseAll(gate);
                    if (stopping) return;
                }
                if (!failing)
                {
                    failing = true;
                    Log.Error($"Settings store {db.FilePath}: changes cannot be saved right now ({e.Message}); they are kept and saving is retried.");
                    notify(new StoreNotice(StoreNoticeKind.WritesFailing, e.Message));
                }
                lock (gate)
                {
                    if (!stopping) Monitor.Wait(gate, pause);
                }
                pause = Math.Min(pause * 2, LongestPauseMs);
            }
        }
    }

    /// <summary>Stops the thread once the queue is empty or, when writing keeps failing, at once; then closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
        int lost;
        lock (gate) lost = pending.Count;
        if (lost > 0) Log.Error($"Settings store {db.FilePath}: {lost} change(s) could not be saved before closing.");
        db.Dispose();
    }
}
