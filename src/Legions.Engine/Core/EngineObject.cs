using System.Diagnostics.CodeAnalysis;

namespace Legions.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays a valid C# reference
/// but reads as gone: test it with <see cref="EngineObjectExtensions.Alive"/>, never with == null alone.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    // While a copy is made ahead of need, what it makes is listed here and numbered only when it is
    // first used (see ReservedCopy), so making it ahead moves no other object's id.
    [ThreadStatic] private static List<EngineObject>? unnumbered;

    protected EngineObject()
    {
        if (unnumbered is { } list) list.Add(this);
        else InstanceId = Interlocked.Increment(ref nextId);
    }

    /// <summary>Grows with creation; a copy made ahead of need has 0 until it is first used.</summary>
    public int InstanceId { get; private set; }

    /// <summary>True while a copy is being made ahead of need on this thread.</summary>
    internal static bool MakingAhead => unnumbered is not null;

    /// <summary>Runs <paramref name="build"/> leaving every object it makes without an id; they are listed in <paramref name="made"/> in the order they were made.</summary>
    internal static T MakeUnnumbered<T>(Func<T> build, List<EngineObject> made)
    {
        var outer = unnumbered;
        unnumbered = made;
        try { return build(); }
        finally { unnumbered = outer; }
    }

    /// <summary>Numbers objects made by <see cref="MakeUnnumbered"/> in the order they were made, as if they were made now.</summary>
    internal static void Number(List<EngineObject> made)
    {
        foreach (var o in made) o.InstanceId = Interlocked.Increment(ref nextId);
    }

    /// <summary>Gives the object the next id, as if it were made now (a pooled object handed out again; see <see cref="Runtime.Renew"/>).</summary>
    internal void Renumber() => InstanceId = Interlocked.Increment(ref nextId);

    /// <summary>True once the end-of-frame destruction (or an immediate destroy) has run.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy pending at the end of this frame.</summary>
    internal bool DestroyRequested { get; set; }

    public abstract string Name { get; set; }

    public override string ToString() => $"{GetType().Name}({Name})";

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj.Alive()) return;
        if (delay > 0f)
        {
            Runtime.Timers.ScheduleDestroy(delay, obj, obj as GameObject ?? (obj as Component)?.GameObject);
            return;
        }
        Runtime.RequestDestroy(obj);
    }

    /// <summary>Destroys at once; use only where end-of-frame semantics do not matter (tear-down, tests).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.Alive()) return;
        Runtime.DestroyNow(obj);
    }
}

public static class EngineObjectExtensions
{
    /// <summary>The one liveness test of the engine: not null and not destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
