using System.Collections;

namespace Legions.Engine.Core;

/// <summary>Something a routine can yield to wait on. The scheduler asks <see cref="KeepWaiting"/> once a frame.</summary>
public abstract class YieldInstruction
{
    public abstract bool KeepWaiting { get; }

    /// <summary>Called when a routine yields this: the wait starts now.</summary>
    internal virtual void Arm() => _ = KeepWaiting;
}

/// <summary>
/// Waits a number of seconds of game time (stops while the time scale is 0). The clock starts each
/// time a routine yields it, so one instance can be kept and yielded again, by several routines at once.
/// </summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private float? until;
    public float Seconds { get; } = seconds;
    public override bool KeepWaiting
    {
        get
        {
            until ??= Time.GameTime + Seconds;
            return Time.GameTime < until.Value - 1e-6f;
        }
    }

    internal override void Arm() => until = Time.GameTime + Seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private float? until;
    public override bool KeepWaiting
    {
        get
        {
            until ??= Time.UnscaledTime + seconds;
            return Time.UnscaledTime < until.Value - 1e-6f;
        }
    }
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public override bool KeepWaiting => false;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => condition();
}

/// <summary>
/// A routine object that can run again once it has ended: a behaviour that starts the same routine
/// over and over keeps one (or a few, in a <see cref="RoutinePool{T}"/>) instead of making a new
/// iterator each time. <see cref="MoveNext"/> is the routine's body as a small state machine over
/// <see cref="step"/>; the scheduler says when a run is over, ended or stopped.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    protected int step;

    /// <summary>True from its start until the routine ends or is stopped with its object (free again at once,
    /// not only once the scheduler has let go of the stopped run: a pooled object switched off and reused
    /// within a frame takes the same routine again).</summary>
    public bool Running => RunningIn is { IsRunning: true };

    // The run stepping this routine now; a stopped run that still waits to be let go no longer owns it once another took it.
    internal Coroutine? RunningIn;

    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    public void Reset()
    {
        step = 0;
        Current = null;
    }
}

/// <summary>Reusable routines of one kind: a free one when there is one, else a new one.</summary>
public sealed class RoutinePool<T> where T : ReusableRoutine, new()
{
    private readonly List<T> all = [];

    public RoutinePool() { }

    /// <summary>A pool with <paramref name="ready"/> routines made now, so the first runs make nothing while a fight is on.</summary>
    public RoutinePool(int ready)
    {
        for (int i = 0; i < ready; i++) all.Add(new T());
    }

    public T Take()
    {
        foreach (var r in all)
            if (!r.Running)
            {
                r.Reset();
                return r;
            }
        var made = new T();
        all.Add(made);
        return made;
    }
}

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine : YieldInstruction
{
    // The routine being stepped, and the ones it yielded into (rare: most routines never nest).
    internal IEnumerator? Top;
    internal List<IEnumerator>? Outer;
    internal IEnumerator? Root;
    internal YieldInstruction? Waiting;
    // A wait of game seconds keeps its end here, not in the wait object, so one object can be
    // yielded by several routines at once (kept waits are shared).
    internal bool TimedWait;
    internal float WaitUntil;
    internal bool AtEndOfFrame;
    // Started without a handle for the caller, so the scheduler may use it again once it has ended.
    internal bool Pooled;

    internal Coroutine(Component owner, IEnumerator routine) => Begin(owner, routine);

    // A spare made ahead of need, waiting for its first routine.
    private Coroutine()
    {
        Pooled = true;
        IsRunning = false;
    }

    internal static Coroutine Spare() => new();

    internal void Begin(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Top = Root = routine;
        IsRunning = true;
        if (routine is ReusableRoutine r) r.RunningIn = this;
    }

    internal void Push(IEnumerator nested)
    {
        (Outer ??= []).Add(Top!);
        Top = nested;
    }

    internal void Pop()
    {
        if (Outer is { Count: > 0 } o)
        {
            Top = o[^1];
            o.RemoveAt(o.Count - 1);
        }
        else Top = null;
    }

    // Called once the scheduler has let go of it.
    internal void End()
    {
        if (Root is ReusableRoutine r && r.RunningIn == this) r.RunningIn = null;
        Top = Root = null;
        Outer?.Clear();
        Waiting = null;
        TimedWait = false;
        AtEndOfFrame = false;
    }

    public Component Owner { get; private set; } = null!;

    // Back to a spare's state; only the scheduler's own, which no caller holds, are released.
    internal void Release() => Owner = null!;

    public bool IsRunning { get; internal set; } = true;

    public override bool KeepWaiting => IsRunning;

    public void Stop() => IsRunning = false;
}

/// <summary>Runs routines cooperatively on the main thread, once a frame or after their waits.</summary>
public sealed class CoroutineScheduler
{
    private readonly List<Coroutine> running = [];
    private readonly List<Coroutine> snapshot = [];
    private readonly Stack<Coroutine> spare = new();
    // Reusable bookkeeping made so far, and how much callers said they will have running at once.
    private int pooled, planned;

    public int Count => running.Count;

    /// <summary>Callers will have <paramref name="more"/> more routines running at once (a shooter taking the field):
    /// their reusable bookkeeping is made now instead of while they run.</summary>
    public void Prepare(int more)
    {
        planned += more;
        while (pooled < planned)
        {
            spare.Push(Coroutine.Spare());
            pooled++;
        }
        running.EnsureCapacity(pooled);
        snapshot.EnsureCapacity(pooled);
    }

    /// <summary>Takes back what <see cref="Prepare"/> was told; what was made stays for reuse.</summary>
    public void Unprepare(int fewer) => planned = Math.Max(0, planned - fewer);

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        Launch(co);
        return co;
    }

    /// <summary>
    /// Starts a routine the caller needs no handle for (it ends by itself or with its object); its
    /// bookkeeping is reused, so together with a <see cref="ReusableRoutine"/> it makes no garbage.
    /// </summary>
    public void Run(Component owner, IEnumerator routine)
    {
        Coroutine co;
        if (spare.Count > 0)
        {
            co = spare.Pop();
            co.Begin(owner, routine);
        }
        else
        {
            co = new Coroutine(owner, routine) { Pooled = true };
            pooled++;
        }
        Launch(co);
    }

    private void Launch(Coroutine co)
    {
        var owner = co.Owner;
        if (!owner.Alive() || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: {owner.Name} is inactive");
            co.IsRunning = false;
            Retire(co);
            return;
        }
        running.Add(co);
        owner.GameObject.Routines++;
        // Like the engine the game was written for: a routine runs up to its first wait at once.
        Step(co, endOfFrame: false);
    }

    private void Retire(Coroutine co)
    {
        co.End();
        if (!co.Pooled) return;
        // A spare waits for its next routine as it was made: owned by nothing. Kept, its last owner would hold
        // a shot, its shooter and through them the whole scene they were in, long after that scene was left.
        co.Release();
        spare.Push(co);
    }

    public void StopAll(Component owner)
    {
        if (owner.GameObject.Routines == 0) return;
        foreach (var co in running)
            if (co.Owner == owner) co.IsRunning = false;
    }

    internal void StopAllOn(GameObject go)
    {
        // Most objects that go run no routine: no need to look through every running one.
        if (go.Routines == 0) return;
        foreach (var co in running)
            if (co.Owner.GameObject == go) co.IsRunning = false;
    }

    /// <summary>Advances every routine whose wait is over (the frame's routine phase).</summary>
    internal void Tick() => RunPhase(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void TickEndOfFrame() => RunPhase(endOfFrame: true);

    private void RunPhase(bool endOfFrame)
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var co in snapshot)
        {
            if (!co.IsRunning) continue;
            if (co.AtEndOfFrame != endOfFrame) continue;
            if (!co.Owner.Alive() || !co.Owner.GameObject.ActiveInHierarchy) { co.IsRunning = false; continue; }
            if (co.TimedWait ? Time.GameTime < co.WaitUntil - 1e-6f : co.Waiting is { KeepWaiting: true }) continue;
            Step(co, endOfFrame);
        }
        snapshot.Clear();
        int write = 0;
        for (int read = 0; read < running.Count; read++)
        {
            var co = running[read];
            if (co.IsRunning) { running[write++] = co; continue; }
            co.Owner.GameObject.Routines--;
            Retire(co);
        }
        running.RemoveRange(write, running.Count - write);
    }

    private static void Step(Coroutine co, bool endOfFrame)
    {
        co.Waiting = null;
        co.TimedWait = false;
        co.AtEndOfFrame = false;
        while (co.IsRunning && co.Top is not null)
        {
            var top = co.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine on {co.Owner.Name} failed: {e}");
                co.IsRunning = false;
                return;
            }
            if (!moved)
            {
                co.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return; // next frame
                case WaitForEndOfFrame:
                    co.AtEndOfFrame = true;
                    return;
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                case YieldInstruction wait:
                    // Arm the wait now (its clock starts at the yield) and resume no earlier than next frame.
                    co.Waiting = wait;
                    wait.Arm();
                    if (wait is WaitForSeconds seconds)
                    {
                        co.TimedWait = true;
                        co.WaitUntil = Time.GameTime + seconds.Seconds;
                    }
                    return;
                default:
                    return;
            }
        }
        if (co.Top is null) co.IsRunning = false;
        _ = endOfFrame;
    }

    internal void Clear()
    {
        foreach (var co in running)
        {
            co.IsRunning = false;
            if (co.Owner.GameObject is { } go) go.Routines = 0;
            co.End();
        }
        running.Clear();
    }
}
