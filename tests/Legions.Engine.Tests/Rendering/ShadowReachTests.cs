using System.Numerics;
using Legions.Engine.Rendering;

namespace Legions.Engine.Tests.Rendering;

/// <summary>
/// The renderer leaves the shadow taps out where no caster can have drawn into the map. Wherever a
/// tap can land on a caster the answer must be yes, or a shadow (or its soft edge) would be lost;
/// well away from every caster it should be no, or nothing is saved.
/// </summary>
public sealed class ShadowReachTests
{
    private const int Texels = 1000;

    /// <summary>
    /// The sun's orthographic view as the renderer lays it, over the ground <paramref name="half"/> either
    /// way of the origin, looking along <paramref name="sunDir"/>; with the reach it starts.
    /// </summary>
    private static ShadowReach Begin(Vector3 sunDir, float half)
    {
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(-Vector3.Normalize(sunDir) * 200f, Vector3.Zero, up);
        var reach = new ShadowReach();
        reach.Begin(view * Matrix4x4.CreateOrthographic(2f * half, 2f * half, 0.1f, 400f), half, Texels);
        return reach;
    }

    private static Bounds Cube(float size) => Bounds.FromCenterSize(Vector3.Zero, new Vector3(size));

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    public static TheoryData<string, float, float, bool> StraightDown => new()
    {
        // a 1 m ground tile at (x, z) under a 1 m cube floating 5 m up over the origin; can it be shaded?
        { "under the cube", 0f, 0f, true },
        { "overlapping its edge", 0.9f, 0f, true },
        // Tiles 0.2 m clear of the shadow: the taps' cross and the offset along the normal still reach.
        { "just clear along x", 1.2f, 0f, true },
        { "just clear along z", 0f, -1.2f, true },
        { "just clear at a corner", 1.15f, 1.15f, true },
        { "3 m away", 4f, 0f, false },
        { "across the map", -6f, 5f, false },
        { "off the map", 12f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(StraightDown))]
    public void A_tile_near_a_shadow_is_reached_and_one_well_away_is_not(string place, float x, float z, bool reached)
    {
        // 16 m of ground on the map: its grid's cells are an eighth of a metre.
        var reach = Begin(-Vector3.UnitY, 8f);
        reach.AddCaster(Cube(1f), At(0f, 5f, 0f));
        Assert.True(reach.Reaches(Cube(1f), At(x, 0f, z)) == reached, $"{place}: reached should be {reached}");
    }

    [Fact]
    public void Nothing_is_reached_before_anything_casts()
    {
        var reach = Begin(-Vector3.UnitY, 50f);
        Assert.False(reach.Reaches(Bounds.FromCenterSize(Vector3.Zero, new Vector3(200f, 1f, 200f)), Matrix4x4.Identity));
        // A caster off the map marks nothing either.
        reach.AddCaster(Cube(1f), At(0f, 5f, 90f));
        Assert.False(reach.Reaches(Bounds.FromCenterSize(Vector3.Zero, new Vector3(99f, 1f, 99f)), Matrix4x4.Identity));
    }

    /// <summary>
    /// With a low sun the shadow falls beside the caster, and a caster's own turn and stretch move
    /// where it falls: the footprint must follow both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slanted_sun_and_a_turned_caster_move_the_shadow(bool turned)
    {
        // The sun travels down and towards +x at 45°: a caster 5 m up shades the ground 5 m further along x.
        var reach = Begin(Vector3.Normalize(new Vector3(1f, -1f, 0f)), 50f);
        // A beam 6 m long along its own x, lying along z when turned.
        var beam = Bounds.FromCenterSize(Vector3.Zero, new Vector3(6f, 0.5f, 0.5f));
        var place = (turned ? Matrix4x4.CreateRotationY(MathF.PI / 2f) : Matrix4x4.Identity) * At(0f, 5f, 0f);
        reach.AddCaster(beam, place);

        var tile = Cube(0.5f);
        Assert.True(reach.Reaches(tile, At(5f, 0f, 0f)), "where the shadow falls");
        Assert.False(reach.Reaches(tile, At(-3f, 0f, 0f)), "on the side the sun comes from");
        // The beam's ends: along x unturned, along z turned.
        Assert.Equal(!turned, reach.Reaches(tile, At(8.5f, 0f, 0f)));
        Assert.Equal(turned, reach.Reaches(tile, At(5f, 0f, 2.8f)));
    }
}
