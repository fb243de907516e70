namespace Legions.Engine.Core;

/// <summary>A pending delayed call; cancel it to keep it from running.</summary>
public sealed class TimerHandle
{
    internal float Due;
    internal Action? Action;
    // A delayed destroy names its object instead of carrying a closure.
    internal EngineObject? DestroyTarget;
    internal GameObject? Bound;
    internal int BoundIncarnation;
    internal object? Owner;
    internal bool Realtime;
    internal long Order;
    internal bool Listed;
    // Made by the service for a delayed destroy and never handed out, so it can be reused.
    internal bool Pooled;

    public bool IsPending => Action is not null || DestroyTarget is not null;

    public void Cancel()
    {
        Action = null;
        DestroyTarget = null;
    }
}

/// <summary>
/// Delayed calls in game time (or real time on request). Calls that are due run in the frame's
/// routine phase, in the order they fall due; a call bound to an object is dropped once the object is gone.
/// </summary>
public sealed class TimerService
{
    private readonly List<TimerHandle> pending = [];
    private readonly List<TimerHandle> due = [];
    private readonly Stack<TimerHandle> spare = new();
    private long order;
    // Handles for delayed destroys made so far, and how many callers said they will have pending at once.
    private int pooled, planned;
    private static readonly Comparison<TimerHandle> byDue = (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

    public int Count => pending.Count(p => p.IsPending);

    public TimerHandle Schedule(float delay, Action action, GameObject? bound = null, object? owner = null, bool realtime = false)
    {
        var h = new TimerHandle();
        Reschedule(h, delay, action, bound, owner, realtime);
        return h;
    }

    /// <summary>Schedules on an existing handle, cancelling what it had pending.</summary>
    public void Reschedule(TimerHandle handle, float delay, Action action, GameObject? bound = null, object? owner = null, bool realtime = false)
    {
        handle.Cancel();
        handle.Action = action;
        Enlist(handle, delay, bound, owner, realtime);
    }

    /// <summary>Destroys <paramref name="target"/> after <paramref name="delay"/> seconds of game time, unless <paramref name="bound"/> is gone by then; makes no garbage.</summary>
    internal void ScheduleDestroy(float delay, EngineObject target, GameObject? bound)
    {
        TimerHandle h;
        if (spare.Count > 0) h = spare.Pop();
        else
        {
            h = new TimerHandle { Pooled = true };
            pooled++;
        }
        h.DestroyTarget = target;
        Enlist(h, delay, bound, null, false);
    }

    /// <summary>Callers will have <paramref name="more"/> more delayed destroys pending at once: their handles are made now instead of while they wait.</summary>
    public void Prepare(int more)
    {
        planned += more;
        while (pooled < planned)
        {
            spare.Push(new TimerHandle { Pooled = true });
            pooled++;
        }
        pending.EnsureCapacity(pooled);
        due.EnsureCapacity(pooled);
    }

    /// <summary>Takes back what <see cref="Prepare"/> was told; what was made stays for reuse.</summary>
    public void Unprepare(int fewer) => planned = Math.Max(0, planned - fewer);

    // The list's order does not matter (due calls are sorted), so a handle is added once and stays until it is spent.
    private void Enlist(TimerHandle handle, float delay, GameObject? bound, object? owner, bool realtime)
    {
        handle.Bound = bound;
        handle.BoundIncarnation = bound?.Incarnation ?? 0;
        handle.Owner = owner;
        handle.Realtime = realtime;
        handle.Due = (realtime ? Time.UnscaledTime : Time.GameTime) + Math.Max(0f, delay);
        handle.Order = order++;
        if (handle.Listed) return;
        handle.Listed = true;
        pending.Add(handle);
    }

    public void CancelOwned(object owner)
    {
        foreach (var p in pending)
            if (ReferenceEquals(p.Owner, owner)) p.Cancel();
    }

    internal void Tick()
    {
        due.Clear();
        foreach (var p in pending)
        {
            if (!p.IsPending) continue;
            float now = p.Realtime ? Time.UnscaledTime : Time.GameTime;
            if (now + 1e-6f >= p.Due) due.Add(p);
        }
        if (due.Count > 1) due.Sort(byDue);
        foreach (var h in due)
        {
            if (!h.IsPending) continue;
            // Gone, or back in a pool since: the call was meant for what the object was then.
            if (h.Bound is not null && (!h.Bound.Alive() || h.Bound.Incarnation != h.BoundIncarnation)) { h.Cancel(); continue; }
            if (h.Owner is Component c && !c.Alive()) { h.Cancel(); continue; }
            var action = h.Action;
            var target = h.DestroyTarget;
            h.Cancel();
            try
            {
                if (target is not null) EngineObject.Destroy(target);
                else action!();
            }
            catch (Exception e) { Log.Error($"Delayed call failed: {e}"); }
        }
        due.Clear();
        DropSpent();
    }

    // Spent and cancelled calls leave the list in one pass; the service's own handles are kept for reuse.
    private void DropSpent()
    {
        int write = 0;
        for (int read = 0; read < pending.Count; read++)
        {
            var h = pending[read];
            if (h.IsPending) { pending[write++] = h; continue; }
            h.Listed = false;
            h.Bound = null;
            h.Owner = null;
            if (h.Pooled) spare.Push(h);
        }
        pending.RemoveRange(write, pending.Count - write);
    }

    internal void Clear()
    {
        foreach (var h in pending) h.Listed = false;
        pending.Clear();
    }
}
