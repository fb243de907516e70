/*
 * Tests the scene bookkeeping that rendering relies on, without opening a window. Objects are
 * created through the engine's own calls, time is advanced with Runtime.StepFrames or StepSeconds,
 * and the static lists or live counts are then read. Those lists are shared by the whole process,
 * so the runtime is reset before and after each test. Batching is checked by comparing counts,
 * bounds and colours before and after the merge.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Engine.Tests.Rendering;

/// <summary>Renderer-side bookkeeping that works without a GPU: registries, particles, static batching.</summary>
public sealed class SceneDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this and Dispose bracket every one; objects
    /// left by another test would upset the exact counts below.
    /// </summary>
    public SceneDataTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    private static readonly Mesh Cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh("cube");

    [Fact]
    public void Only_enabled_renderers_on_active_objects_are_listed()
    {
        var objects = Enumerable.Range(0, 5).Select(i => new GameObject("r" + i)).ToArray();
        var renderers = objects.Select(o => MeshRenderer.Attach(o, Cube)).ToArray();
        Assert.Equal(5, MeshRenderer.All.Count);

        renderers[1].Enabled = false;
        objects[3].SetActive(false);
        EngineObject.DestroyImmediate(objects[0]);
        // Compared as sets, so the order of the list is free. Renderer 0 was destroyed, 1 disabled
        // and 3 deactivated, leaving 2 and 4.
        Assert.Equal(new[] { renderers[2], renderers[4] }.ToHashSet(), MeshRenderer.All.ToHashSet());

        renderers[1].Enabled = true;
        objects[3].SetActive(true);
        Assert.Equal(4, MeshRenderer.All.Count);
        // Sets hide duplicates, so this catches a renderer that was listed twice when it was
        // switched back on.
        Assert.Equal(4, MeshRenderer.All.Distinct().Count());
        Assert.DoesNotContain(renderers[0], MeshRenderer.All);
    }

    [Fact]
    public void The_sun_is_the_first_enabled_directional_light()
    {
        Light Add(LightType type)
        {
            var l = new GameObject("light").AddComponent<Light>();
            l.Type = type;
            return l;
        }
        var point = Add(LightType.Point);
        // A point light alone does not count as the sun, though it is still listed in Light.All.
        Assert.Null(Light.Sun);
        var sun = Add(LightType.Directional);
        var second = Add(LightType.Directional);
        Assert.Same(sun, Light.Sun);
        // Disabling the first directional light must hand the role to the next one at once, with
        // no frame stepped in between.
        sun.Enabled = false;
        Assert.Same(second, Light.Sun);
        Assert.Contains(point, Light.All);
    }

    [Fact]
    public void A_burst_fades_out_within_its_lifetime_and_removes_its_object()
    {
        var burst = Particles.Burst(new Vector3(1, 2, 3), ParticlePreset.Sparks);
        Assert.Equal(ParticlePreset.Sparks.Count, burst.LiveCount);
        // Kept now because the burst removes its object when it ends, and the last check needs
        // that reference.
        var go = burst.GameObject;

        // Three frames of 1/30 s are 0.1 s, too early for the whole burst to be gone. Stepping
        // past the longest lifetime must then end every particle.
        Runtime.StepFrames(3, 1f / 30f);
        Assert.True(burst.LiveCount > 0);
        Runtime.StepSeconds(ParticlePreset.Sparks.MaxLifetime + 0.1f);
        Assert.Equal(0, burst.LiveCount);
        Assert.False(go.Alive());
    }

    [Fact]
    public void Particles_stand_still_while_the_game_is_paused()
    {
        var burst = Particles.Burst(Vector3.Zero, ParticlePreset.Smoke);
        Runtime.StepFrames(2);
        // Positions are copied out before the pause, so later frames cannot alter the values
        // compared against.
        var before = burst.Live.ToArray().Select(p => p.Position).ToArray();
        Time.TimeScale = 0f;
        Runtime.StepFrames(30);
        Assert.Equal(before, burst.Live.ToArray().Select(p => p.Position).ToArray());
        Assert.Equal(ParticlePreset.Smoke.Count, burst.LiveCount);
    }

    [Fact]
    public void An_emitter_keeps_a_steady_stream_and_stays_while_it_lives()
    {
        var holder = new GameObject("torch");
        var emitter = Particles.Emitter(holder.Transform, Vector3.Zero, ParticlePreset.Embers);
        Runtime.StepSeconds(5f);
        // About rate × lifetime particles are alive at any moment.
        float expected = ParticlePreset.Embers.Rate * (ParticlePreset.Embers.MinLifetime + ParticlePreset.Embers.MaxLifetime) / 2f;
        // Emission and lifetimes vary, so the count only has to fall between 0.4 and 2 times the
        // average.
        Assert.InRange(emitter.LiveCount, expected * 0.4f, expected * 2f);
        Assert.True(emitter.GameObject.Alive());
        // Stopping emission lets living particles run out: after the longest lifetime none may
        // remain.
        emitter.Emitting = false;
        Runtime.StepSeconds(ParticlePreset.Embers.MaxLifetime + 0.1f);
        Assert.Equal(0, emitter.LiveCount);
    }

    [Fact]
    public void Static_batching_merges_renderers_per_material_and_keeps_the_picture()
    {
        var root = new GameObject("still");
        var expectedBounds = Bounds.Empty;
        // Cubes alternate between two materials, three each, so a merge per material gives two
        // meshes. The offset and the stretch to twice the height show up in the bounds if a
        // transform is dropped.
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("cube" + i);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(i * 3f, 0, 0);
            go.Transform.LocalScale = new Vector3(1, 2, 1);
            var r = MeshRenderer.Attach(go, Cube, i % 2 == 0 ? Material.Lit : Material.Unlit, new Color(0.5f, 0.5f, 0.5f));
            expectedBounds = expectedBounds.Encapsulate(r.WorldBounds);
        }

        int made = StaticBatching.Combine(root);

        Assert.Equal(2, made);
        var merged = MeshRenderer.All.ToList();
        // Only the merged renderers may still be listed; a source left enabled would be drawn
        // twice.
        Assert.Equal(2, merged.Count);
        Assert.Equal(6 * Cube.VertexCount, merged.Sum(r => r.Mesh!.VertexCount));
        var bounds = merged.Select(r => r.WorldBounds).Aggregate(Bounds.Empty, (a, b) => a.Encapsulate(b));
        Assert.True(Vector3.Distance(expectedBounds.Min, bounds.Min) < 1e-4f && Vector3.Distance(expectedBounds.Max, bounds.Max) < 1e-4f);
        // White vertices times the 0.5 tint: the tint has to end up in the merged vertex colours.
        Assert.All(merged, r => Assert.All(r.Mesh!.Colors, c => Assert.Equal(0.5f, c.R, 4)));
        // Sorted first, so the order in which the materials were merged does not matter.
        Assert.Equal(new[] { MaterialKind.Lit, MaterialKind.Unlit }, merged.Select(r => r.Material.Kind).Order());
    }
}
