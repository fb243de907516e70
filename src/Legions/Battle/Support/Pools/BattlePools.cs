using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Battle.Support;

/// <summary>
/// Projectiles and effects of a battle come from the scene's pools instead of being built for every
/// shot: <see cref="Spawn"/> takes an idle copy of a template from the "Effect" controller's pool named
/// after the template's path (or builds one), and marks it so that destroying it, at once or later,
/// hands it back to that pool. Nothing else about the object changes: it appears active with the
/// placement given, as a new copy would, and every component that needs a fresh start on reuse says
/// so through <see cref="IPooledObject"/>. Scene changes destroy the pools with their scene.
/// Each shooter on the field brings one shot of its kind into the pool ahead of need (<see cref="Expect"/>),
/// so a growing fight reuses shots instead of building them; a shot is built while the fight is on only
/// when more of a kind are in the air than shooters of it.
/// </summary>
public static class BattlePools
{
    /// <summary>Idle copies kept per kind; a battle has at most a few dozen of one kind in the air.</summary>
    public const int POOL_SIZE = 64;

    private static readonly List<IPooledObject> reusable = [];

    /// <summary>The scene object the pools live under, with its manager set up; the battle field calls this.</summary>
    public static PoolManager Create()
    {
        var go = new GameObject(PoolManager.CONTAINER_NAME);
        var manager = go.AddComponent<PoolManager>();
        PoolManager.Instance = manager;
        manager.Init();
        return manager;
    }

    /// <summary>A copy of <paramref name="template"/> at a world placement with a local scale, active and ready.</summary>
    public static GameObject Spawn(Template template, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var pool = PoolManager.Existing?.EffectControler?.GetPool(template.Path);
        // An idle copy first; then one made ahead, which takes its ids now, where a new copy would.
        var reused = pool?.Get() ?? pool?.TakeReserved();
        var go = reused ?? template.Instantiate();
        if (reused is not null) go.Transform.SetParent(null, false);
        else if (pool is not null) pool.Made++;
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = scale;
        if (reused is not null)
        {
            // Placed first: a burst that starts over starts where the object now is.
            go.GetComponentsInChildren(reusable, includeInactive: true);
            foreach (var c in reusable) c.OnReuse();
            reusable.Clear();
        }
        if (pool is not null)
        {
            pool.Size = Math.Max(pool.Size, POOL_SIZE);
            go.Recycler = pool.RecycleAction;
        }
        return go;
    }

    // What one shot in the air keeps busy besides its copy: the shooter's draw-and-reload and the shot's
    // flight (routines), and the shot's delayed removal (a timer).
    private const int ROUTINES_PER_SHOOTER = 2, TIMERS_PER_SHOOTER = 1;

    /// <summary>A shooter of <paramref name="template"/>'s shots takes the field: the pool holds at least one copy for each, and the routines and timers a shot uses are made now.</summary>
    public static void Expect(Template template)
    {
        var pool = PoolManager.Existing?.EffectControler?.GetPool(template.Path);
        if (pool is null) return;
        pool.Size = Math.Max(pool.Size, POOL_SIZE);
        pool.Shooters++;
        while (pool.Made < pool.Shooters) pool.Reserve(template);
        Runtime.Coroutines.Prepare(ROUTINES_PER_SHOOTER);
        Runtime.Timers.Prepare(TIMERS_PER_SHOOTER);
    }

    /// <summary>A shooter counted by <see cref="Expect"/> leaves the field.</summary>
    public static void Forget(Template template)
    {
        var pool = PoolManager.Existing?.EffectControler?.GetPool(template.Path);
        if (pool is null || pool.Shooters == 0) return;
        pool.Shooters--;
        Runtime.Coroutines.Unprepare(ROUTINES_PER_SHOOTER);
        Runtime.Timers.Unprepare(TIMERS_PER_SHOOTER);
    }
}
