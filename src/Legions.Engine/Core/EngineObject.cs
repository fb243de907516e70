using System.Diagnostics.CodeAnalysis;

namespace Legions.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays a valid C# reference
/// but reads as gone: test it with <see cref="EngineObjectExtensions.Alive"/>, never with == null alone.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    public int InstanceId { get; }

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
