using System.Collections;

namespace Legions.Engine.Core;

/// <summary>Something a routine can yield to wait on. The scheduler asks <see cref="KeepWaiting"/> once a frame.</summary>
public abstract class YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds of game time (stops while the time scale is 0).</summary>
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

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal YieldInstruction? Waiting;
    internal bool AtEndOfFrame;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    public override bool KeepWaiting => IsRunning;

    public void Stop() => IsRunning = false;
}

/// <summary>Runs routines cooperatively on the main thread, once a frame or after their waits.</summary>
public sealed class CoroutineScheduler
{
    private readonly List<Coroutine> running = [];
    private readonly List<Coroutine> snapshot = [];

    public int Count => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.Alive() || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: {owner.Name} is inactive");
            co.IsRunning = false;
            return co;
        }
        running.Add(co);
        // Like the engine the game was written for: a routine runs up to its first wait at once.
        Step(co, endOfFrame: false);
        return co;
    }

    public void StopAll(Component owner)
    {
        foreach (var co in running)
            if (co.Owner == owner) co.IsRunning = false;
    }

    internal void StopAllOn(GameObject go)
    {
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
            if (co.Waiting is { KeepWaiting: true }) continue;
            Step(co, endOfFrame);
        }
        running.RemoveAll(c => !c.IsRunning);
    }

    private static void Step(Coroutine co, bool endOfFrame)
    {
        co.Waiting = null;
        co.AtEndOfFrame = false;
        while (co.IsRunning && co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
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
                co.Stack.Pop();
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
                    co.Stack.Push(nested);
                    continue;
                case YieldInstruction wait:
                    // Arm the wait now (its clock starts at the yield) and resume no earlier than next frame.
                    co.Waiting = wait;
                    _ = wait.KeepWaiting;
                    return;
                default:
                    return;
            }
        }
        if (co.Stack.Count == 0) co.IsRunning = false;
        _ = endOfFrame;
    }

    internal void Clear() => running.Clear();
}
