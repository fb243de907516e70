/*
 * Checks ray hits against a plane, spheres and boxes with distances that can be worked out by
 * hand, including rays that start past, beside or inside the target.
 */
using System.Numerics;
using Legions.Engine.Rendering;

namespace Legions.Engine.Tests.Rendering;

public sealed class RayTests
{
    /// <summary>
    /// The slanted ray has direction (1, −1, 0), not unit length, yet must report 10 · √2 ≈ 14.142,
    /// a world distance and not a multiple of the direction given. Heading up or parallel to the
    /// plane is a miss.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, true, 10f)]
    [InlineData(0f, 10f, 0f, 1f, -1f, 0f, true, 14.142136f)]
    [InlineData(0f, 10f, 0f, 0f, 1f, 0f, false, 0f)]
    [InlineData(0f, 10f, 0f, 1f, 0f, 0f, false, 0f)]
    public void A_ray_meets_the_ground_plane_only_when_heading_for_it(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hits, ray.Intersect(new Plane(Vector3.UnitY, 0f), out float d));
        if (hits) Assert.Equal(distance, d, 3);
    }

    [Fact]
    public void Spheres_and_boxes_are_hit_at_their_near_side()
    {
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        Assert.True(ray.IntersectSphere(Vector3.Zero, 2f, out float ds));
        // The ray starts at z −10 and enters the sphere at z −2, hence 8.
        Assert.Equal(8f, ds, 4);
        Assert.False(ray.IntersectSphere(new Vector3(5, 0, 0), 2f, out _));
        // Here the sphere lies behind the start, so its line crosses it but the ray does not.
        Assert.False(new Ray(new Vector3(0, 0, 10), Vector3.UnitZ).IntersectSphere(Vector3.Zero, 2f, out _));

        var box = Bounds.FromCenterSize(new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        Assert.True(ray.IntersectBox(box, out float db));
        // The box spans z 4 to 6, so its near face is 14 away.
        Assert.Equal(14f, db, 4);
        Assert.False(new Ray(new Vector3(3, 0, -10), Vector3.UnitZ).IntersectBox(box, out _));
        // Starting inside counts as a hit at distance 0, not at the exit face.
        Assert.True(new Ray(new Vector3(0, 0, 5), Vector3.UnitX).IntersectBox(box, out float inside));
        Assert.Equal(0f, inside);
    }
}
