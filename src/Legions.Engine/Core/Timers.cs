namespace Legions.Engine.Core;

/// <summary>A pending delayed call; cancel it to keep it from running.</summary>
public sealed class TimerHandle
{
    internal float Due;
    internal Action? Action;
    internal GameObject? Bound;
    internal object? Owner;
    internal bool Realtime;
    internal long Order;

    public bool IsPending => Action is not null;

    public void Cancel() => Action = null;
}

/// <summary>
/// Delayed calls in game time (or real time on request). Calls that are due run in the frame's
/// routine phase, in the order they fall due; a call bound to an object is dropped once the object is gone.
/// </summary>
public sealed class TimerService
{
    private readonly List<TimerHandle> pending = [];
    private readonly List<TimerHandle> due = [];
    private long order;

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
        pending.Remove(handle);
        handle.Action = action;
        handle.Bound = bound;
        handle.Owner = owner;
        handle.Realtime = realtime;
        handle.Due = (realtime ? Time.UnscaledTime : Time.GameTime) + Math.Max(0f, delay);
        handle.Order = order++;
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
        if (due.Count == 0)
        {
            pending.RemoveAll(p => !p.IsPending);
            return;
        }
        due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var h in due)
        {
            var action = h.Action;
            if (action is null) continue;
            if (h.Bound is not null && !h.Bound.Alive()) { h.Cancel(); continue; }
            if (h.Owner is Component c && !c.Alive()) { h.Cancel(); continue; }
            h.Action = null;
            pending.Remove(h);
            try { action(); }
            catch (Exception e) { Log.Error($"Delayed call failed: {e}"); }
        }
        pending.RemoveAll(p => !p.IsPending);
    }

    internal void Clear() => pending.Clear();
}
