/*
 * Tests the pools that let battles reuse objects: scene pools for game objects, the controllers
 * that keep such pools by name, the manager that owns three controllers, and the static pool for
 * plain objects and lists. A scene object goes back through Recycle, which switches it off and
 * parks it under the pool's root, and comes out again through Get, or through TakeReserved if it
 * was made ahead. The two kinds differ in order: scene pools hand out the oldest object first, the
 * plain pool the newest. Tests that check destruction step the runtime before they look. The last
 * test covers effects that remove themselves after a set time.
 */
using System.Numerics;
using Legions.Battle.Support;
using Legions.Core;
using Legions.Engine.Core;

namespace Legions.Tests.Battle.Support;

public sealed class PoolTests : IDisposable
{
    public PoolTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Each call builds its own controller, so pools made here share nothing even under the same
    /// name. The null-forgiving mark holds because GetPool gives null only for a null or empty
    /// name.
    /// </summary>
    private static SceneObjectPool NewPool(string name = "arrow") =>
        new SceneObjectPoolCtrl("Effect", new GameObject("PoolManager").Transform).GetPool(name)!;

    [Fact]
    public void Get_on_a_fresh_pool_is_none_then_returns_the_recycled_object_active()
    {
        var pool = NewPool();
        // An empty pool gives null and builds nothing itself; making the object is left to the
        // caller.
        Assert.Null(pool.Get());

        var arrow = new GameObject("arrow");
        pool.Recycle(arrow);
        Assert.False(arrow.ActiveSelf);
        Assert.Same(pool.Root.Transform, arrow.Transform.Parent);

        Assert.Same(arrow, pool.Get());
        Assert.True(arrow.ActiveSelf);
        Assert.Null(pool.Get());
    }

    [Fact]
    public void Copies_made_ahead_go_out_only_once_no_idle_object_is_left_and_a_released_pool_destroys_them()
    {
        var pool = NewPool();
        var template = new Template("arrow", () => new GameObject("arrow"));
        pool.Reserve(template);
        pool.Reserve(template);
        Assert.Equal(2, pool.ReservedCount);
        Assert.Equal(2, pool.Made);
        // Copies made ahead wait switched off under the root, so they don't show or act in the
        // scene before they are taken.
        Assert.All(pool.Root.Transform.Children.Select(t => t.GameObject), go => Assert.False(go.ActiveSelf));

        var used = new GameObject("used");
        pool.Recycle(used);
        Assert.Same(used, pool.Get()); // what came back goes out first
        Assert.Null(pool.Get());       // a copy made ahead is not an idle one: the caller asks for it where it would build

        var ahead = pool.TakeReserved()!;
        Assert.True(ahead.ActiveSelf);
        Assert.NotEqual(0, ahead.InstanceId);
        pool.Recycle(ahead);
        Assert.Same(ahead, pool.Get()); // back like any other
        var last = pool.TakeReserved()!;
        // Release destroys the container, and an object still parented to it would go as well;
        // moving this one out lets the last check tell the two cases apart.
        last.Transform.SetParent(null, false); // out in the scene, as the battle places it
        Assert.Null(pool.TakeReserved());

        // Before the release the pool again holds one idle object and one unused copy, so both
        // kinds are there to be cleared.
        pool.Recycle(ahead);
        pool.Reserve(template);
        pool.Release();
        Runtime.Step(0.1f);
        Assert.False(ahead.Alive());
        Assert.Equal(0, pool.ReservedCount);
        Assert.True(last.Alive()); // still out in the scene
    }

    [Fact]
    public void Scene_pools_reuse_oldest_first_and_keep_local_placement_values()
    {
        var pool = NewPool();
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.Transform.Position = new Vector3(5, 6, 7);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        // Moving the root shows which placement is kept. The local position stays (5, 6, 7), so
        // the object shifts with its new parent; keeping the world position would have made the
        // local x 5 - 100 = -95.
        pool.Root.Transform.Position = new Vector3(100, 0, 0);

        pool.Recycle(a);
        pool.Recycle(b);

        Assert.Equal(new Vector3(5, 6, 7), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Same(a, pool.Get());
        Assert.Same(b, pool.Get());
    }

    [Fact]
    public void A_pool_of_size_10_keeps_11_and_destroys_the_12th()
    {
        var pool = NewPool();
        var objects = Enumerable.Range(0, 12).Select(i => new GameObject("o" + i)).ToList();

        objects.ForEach(pool.Recycle);
        Runtime.Step(0.1f);

        // The limit lets one more in than its number: with ten idle objects the eleventh is still
        // accepted, and only with eleven idle is the next one destroyed.
        Assert.Equal(11, pool.IdleCount);
        Assert.All(objects.Take(11), o => Assert.True(o.Alive()));
        Assert.False(objects[11].Alive());
    }

    [Fact]
    public void Absent_destroyed_or_twice_returned_objects_do_not_come_back()
    {
        var pool = NewPool();
        var kept = new GameObject("kept");
        var gone = new GameObject("gone");
        pool.Recycle(null);
        pool.Recycle(gone);
        pool.Recycle(kept);
        pool.Recycle(kept);
        // This object was recycled first and so is next in line when it dies; Get has to pass over
        // it and hand out the live one behind it.
        EngineObject.DestroyImmediate(gone);

        Assert.Same(kept, pool.Get());
        // The second Recycle of the same object added no entry. Otherwise two users could be given
        // one object at the same time.
        Assert.Null(pool.Get());
    }

    [Fact]
    public void Release_destroys_idle_objects_and_the_container_and_a_later_root_is_fresh()
    {
        var pool = NewPool();
        var o = new GameObject("o");
        pool.Recycle(o);
        // The root is remembered before the release, because using the pool afterwards makes a new
        // one.
        var root = pool.Root;

        pool.Release();
        Runtime.Step(0.1f);

        Assert.False(o.Alive());
        Assert.False(root.Alive());
        Assert.Equal(0, pool.IdleCount);
        var fresh = new GameObject("fresh");
        pool.Recycle(fresh);
        Assert.NotSame(root, pool.Root);
        Assert.Equal("arrow", pool.Root.Name);
    }

    [Fact]
    public void Controller_registers_pools_by_name()
    {
        var ctrl = new SceneObjectPoolCtrl("Model", new GameObject("PoolManager").Transform);

        Assert.Null(ctrl.GetPool(""));
        Assert.Null(ctrl.GetPool(null));
        // Asking with an empty or null name must not leave an entry behind.
        Assert.Empty(ctrl.Pools);
        var x = ctrl.GetPool("x")!;
        Assert.Same(x, ctrl.GetPool("x"));
        Assert.Equal("x", x.Name);
        Assert.Same(ctrl, x.Owner);
        Assert.Same(ctrl.Container!.Transform, x.Root.Transform.Parent);

        x.Recycle(new GameObject("idle"));
        // Releasing by pool object empties the pool but keeps it registered, while releasing by
        // name further down also removes the entry, so the next GetPool builds a new pool.
        ctrl.ReleasePool(x);
        Assert.Same(x, ctrl.GetPool("x")); // still registered

        x.Recycle(new GameObject("idle"));
        ctrl.ReleasePool("x");
        var fresh = ctrl.GetPool("x")!;
        Assert.NotSame(x, fresh);
        Assert.Equal(0, fresh.IdleCount);
        // A name that was never registered is accepted without an exception.
        ctrl.ReleasePool("never made");
    }

    [Fact]
    public void Destroying_a_controller_removes_everything_it_holds()
    {
        var ctrl = new SceneObjectPoolCtrl("UI", new GameObject("PoolManager").Transform);
        var idle = new GameObject("idle");
        ctrl.GetPool("tip")!.Recycle(idle);
        // The container is remembered first because Destroy sets the property to null.
        var container = ctrl.Container!;

        ctrl.Destroy();
        Runtime.Step(0.1f);

        Assert.False(idle.Alive());
        Assert.False(container.Alive());
        Assert.Null(ctrl.Container);
        Assert.Empty(ctrl.Pools);
    }

    [Fact]
    public void Manager_needs_its_scene_object_and_makes_three_controllers_once()
    {
        using var log = new LogCapture();
        var manager = PoolManager.Instance;

        // Without the scene object Init logs an error and leaves the controllers null. It can be
        // called again later, as happens below once the object exists.
        manager.Init();
        Assert.True(log.Contains(LogLevel.Error, "\"PoolManager\" was not found"));
        Assert.Null(manager.ModelControler);
        Assert.Null(manager.EffectControler);
        Assert.Null(manager.UIControler);
        // Release must also cope with a manager that was never set up.
        manager.Release();

        var container = new GameObject("PoolManager");
        manager.Init();
        var model = manager.ModelControler!;
        // A second Init keeps the existing controllers; replacing them would lose track of the
        // pools they hold.
        manager.Init();
        Assert.Same(model, manager.ModelControler);
        Assert.Equal(["Model", "Effect", "UI"], container.Transform.Children.Select(c => c.GameObject.Name));

        manager.Release();
        Runtime.Step(0.1f);
        Assert.Null(manager.ModelControler);
        // Only the controllers' containers are removed; the scene object itself stays and could
        // serve another Init.
        Assert.Empty(container.Transform.Children);
    }

    /// <summary>
    /// Being private to this class, the type has a pool that no other code can fill.
    /// </summary>
    private sealed class Probe
    {
        public int Value;
    }

    [Fact]
    public void Plain_object_pool_reuses_the_most_recent_first()
    {
        // The plain pool is static, so leftovers are cleared before the order is checked.
        ObjectPool.ReleaseAll<Probe>();
        var a = new Probe { Value = 1 };
        var b = new Probe { Value = 2 };
        ObjectPool.Return(a);
        ObjectPool.Return(b);
        ObjectPool.Return<Probe>(null);

        // The null returned last added nothing, or it would have come out first here.
        Assert.Same(b, ObjectPool.Take<Probe>());
        Assert.Same(a, ObjectPool.Take<Probe>());
        Assert.NotSame(a, ObjectPool.Take<Probe>()); // empty: a new one

        ObjectPool.Return(a);
        ObjectPool.ReleaseAll<Probe>();
        Assert.Equal(0, ObjectPool.IdleCount<Probe>());
    }

    [Fact]
    public void List_helpers_hand_out_emptied_lists()
    {
        var ints = ObjectPool.TakeListInt();
        ints.AddRange([1, 2, 3]);
        ObjectPool.Return(ints);
        var again = ObjectPool.TakeListInt();
        // The same list comes back emptied, so code that keeps a reference after returning a list
        // will see its contents vanish.
        Assert.Same(ints, again);
        Assert.Empty(again);

        // A list that didn't come from the pool may be returned to it as well.
        var longs = new List<long> { 9 };
        ObjectPool.Return(longs);
        Assert.Empty(ObjectPool.TakeListLong());
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2.5f, true)]
    public void Effects_are_removed_lifetime_seconds_after_creation(float lifetime, bool setAfterAdding)
    {
        var effect = new GameObject("spark");
        var d = effect.AddComponent<DeleteParticles>();
        // The first case leaves the field alone and so checks the default lifetime of 1 s; the
        // second shows that a value set after adding the component still counts.
        if (setAfterAdding) d.lifetime = lifetime;

        Runtime.StepSeconds(lifetime - 0.1f, 0.05f);
        Assert.True(effect.Alive());
        Runtime.StepSeconds(0.15f, 0.05f);
        // In the first case the effect is alive at 0.9 s and gone by 1.05 s, in the second alive
        // at 2.4 s and gone by 2.55 s. Checking just before and just after leaves room for the
        // 0.05 s frames.
        Assert.False(effect.Alive());
    }
}
