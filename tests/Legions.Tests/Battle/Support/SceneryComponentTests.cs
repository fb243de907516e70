/*
 * Drives the cloud, camera, sun, spinner and fire-light components through the engine's clock and
 * compares where they end up with values worked out by hand. Each test puts a component on a new
 * GameObject, sets its public speeds or limits, steps Runtime, and then reads the Transform or the
 * Light. Runtime is static state shared between tests, so it is reset in both the constructor and
 * Dispose, which xUnit runs around every test case.
 */
using System.Numerics;
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Tests.Battle.Support;

public sealed class SceneryComponentTests : IDisposable
{
    public SceneryComponentTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// The rotation is set before the component is added, so the component finds its object already
    /// turned.
    /// </summary>
    private static T Add<T>(Vector3 euler = default) where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.EulerAngles = euler;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Clouds_and_camera_drift_along_their_own_axes()
    {
        var cloud = Add<CloudsControl>(new Vector3(0, 90, 0));
        cloud.cloudsMoveSpeed_x = 2f;
        cloud.cloudsMoveSpeed_z = 1f;
        var cam = Add<CameraControl>(new Vector3(0, 180, 0));
        cam.cameraMoveSpeed_x = 1f;
        cam.cameraMoveSpeed_y = 0.5f;
        cam.cameraMoveSpeed_z = 3f;

        // Over 2 s the cloud covers 2 × 2 = 4 along its own x and 1 × 2 = 2 along its own z; the
        // camera covers 2, 1 and 6 along its x, y and z.
        Runtime.StepSeconds(2f);

        // Turned 90° about y, the cloud's own x is world −z and its own z is world +x.
        AssertNear(new Vector3(2f, 0f, -4f), cloud.Transform.Position);
        // Turned 180°, the camera's right and forward point backwards.
        AssertNear(new Vector3(-2f, 1f, -6f), cam.Transform.Position);
    }

    [Fact]
    public void The_sun_turns_about_its_own_axes_at_its_speeds()
    {
        var sun = Add<SunControl>();
        sun.sunRotationSpeed_x = 10f;
        Runtime.StepSeconds(3f);
        Assert.Equal(30f, sun.Transform.EulerAngles.X, 2);

        // Now turning about its own (tilted) up axis, not the world's.
        var start = sun.Transform.Rotation;
        // The x speed must go back to zero, or both turns would mix. What remains is 20° × 1.5 s =
        // 30° about y.
        sun.sunRotationSpeed_x = 0f;
        sun.sunRotationSpeed_y = 20f;
        Runtime.StepSeconds(1.5f);
        // System.Numerics applies the right-hand factor first, so the 30° turn happens in the
        // sun's own frame; with the factors swapped it would turn about the world's up axis.
        var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathUtil.Deg2Rad);
        AssertNear(Vector3.Transform(Vector3.UnitZ, expected), sun.Transform.Forward);
        // Turning about its own up axis must leave that axis where it was.
        AssertNear(Vector3.Transform(Vector3.UnitY, start), sun.Transform.Up);
    }

    [Theory]
    [InlineData(90f, 1f)]
    [InlineData(45f, 2f)]
    public void Simple_rotation_turns_about_the_up_axis_by_minus_speed(float speed, float seconds)
    {
        var spinner = Add<SimpleRotation>();
        spinner.speed = speed;
        Runtime.StepSeconds(seconds);
        // −90° about up: forward (+z) swings to −x, i.e. anticlockwise on a top-down map with x right and z up.
        var f = spinner.Transform.Forward;
        AssertNear(new Vector3(-MathF.Sin(speed * seconds * MathUtil.Deg2Rad), 0f, MathF.Cos(speed * seconds * MathUtil.Deg2Rad)), f);
        // Both cases turn 90° in all, and the angle is read back as 360 − 90 = 270 rather than
        // −90.
        Assert.Equal(360f - speed * seconds, spinner.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Fire_lights_flicker_smoothly_within_their_range_and_differently_from_each_other()
    {
        // A fixed seed keeps the random values, and so the thresholds below, the same on every
        // run.
        GameRandom.SetSeed(5);
        FireLightControl Fire()
        {
            var go = new GameObject("torch");
            var light = go.AddComponent<Light>();
            var flicker = go.AddComponent<FireLightControl>();
            flicker.minIntensity = 0.5f;
            flicker.maxIntensity = 2f;
            return flicker;
        }
        var a = Fire();
        var b = Fire();
        Runtime.StepFrames(1);
        Assert.Same(a.GetComponent<Light>(), a.fireLight);
        Assert.InRange(a.randomValue, 0f, FireLightControl.SeedRange);
        Assert.NotEqual(a.randomValue, b.randomValue);

        var seriesA = new List<float>();
        var seriesB = new List<float>();
        // 300 steps of 1/30 s make 10 s of flicker.
        for (int i = 0; i < 300; i++)
        {
            Runtime.Step(1f / 30f);
            seriesA.Add(a.fireLight!.Intensity);
            seriesB.Add(b.fireLight!.Intensity);
        }
        Assert.All(seriesA.Concat(seriesB), v => Assert.InRange(v, 0.5f, 2f));
        Assert.True(seriesA.Max() - seriesA.Min() > 0.2f, "it flickers");
        // Zipping the series with itself shifted by one pairs each brightness with the next one.
        Assert.True(seriesA.Zip(seriesA.Skip(1)).Max(p => MathF.Abs(p.First - p.Second)) < 0.2f, "smoothly, without jumps");
        Assert.True(seriesA.Zip(seriesB).Any(p => MathF.Abs(p.First - p.Second) > 0.1f), "two fires do not flicker in step");
        // The noise is sampled at (seed, game clock): the same moment gives the same brightness.
        float expected = MathUtil.LerpUnclamped(0.5f, 2f, MathUtil.PerlinNoise(a.randomValue, Time.GameTime));
        // A noise value of 0.4 would give 0.5 + 1.5 × 0.4 = 1.1. No step may come between the last
        // update and this check, since the expected value reads the current clock.
        Assert.Equal(expected, a.fireLight!.Intensity, 5);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
