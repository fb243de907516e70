/*
 * Builds the scenery of the chapter islands, one public method per island, out of boxes, cones,
 * cylinders and spheres. Each method takes ground points from the IslandKit, adds plain shapes to
 * its Solid builder and puts shining ones in Glow, often with a point light, so the kit carries
 * the state the calls share. Centrepieces are placed and their space reserved before the Scatter
 * calls; keep that order. Box and sphere positions are centres, while cylinder, cone and prism
 * positions are the middle of the base. Rotated pieces go between a Push and its matching Pop on
 * the same builder.
 */
using System.Numerics;
using Legions.Content.Scenery;
using Legions.Engine.Core;

namespace Legions.Content.MainMenu;

/// <summary>
/// What stands on each chapter island, so every chapter reads as its own place: a farm valley, a
/// forest with a watchtower, pyramids in the dunes, a swamp village on stilts, an igloo camp in the
/// snow, a highland keep, a fire mountain, a haunted wood, a walled sun city, a graveyard marsh, an ice
/// spire among floes and a dark citadel on a sea of lava. The middle of the island, a little behind
/// its centre, is where the camera looks; the landmark stands there.
/// </summary>
public static class Landmarks
{
    /// <summary>
    /// Takes the hex digits without a leading '#', as the callers here write them.
    /// </summary>
    private static Color H(string hex) => Color.FromHex(hex);

    public static void Grassland(IslandKit k)
    {
        var s = k.Solid;
        // Farm fields in strips, a windmill and two cottages.
        for (int i = 0; i < 5; i++)
        {
            // Strip centres run -9, -7.1, -5.2, -3.3, -1.4 in x. A strip is 1.6 wide and the step
            // is 1.9, so 0.3 of bare ground shows between neighbours. The height is sampled once
            // per strip, at its centre, so a strip stays level along its 6.5 length even where the
            // land rolls.
            var g = k.Ground(-9f + i * 1.9f, -3f);
            s.Box(g + new Vector3(0, 0.08f, 0), new Vector3(1.6f, 0.16f, 6.5f), i % 2 == 0 ? H("e9c95a") : H("9fcf55"));
        }
        // Centred on the middle strip (i = 2), so a change to the start or step of the strips has
        // to move this too.
        k.Reserve(-5.2f, -3f, 4.5f);
        Windmill(k, 3.5f, 5f);
        k.House(8f, -1f, -20f, 1f, H("f4e6cc"), H("c9563b"));
        k.House(10.5f, 3.5f, 15f, 0.9f, H("f1dfc2"), H("d7803a"));
        k.Scatter(16, 1.6f, 1, (x, z, i) => k.Tree(x, z, TreeKind.Round, k.R(i, 0.8f, 1.15f), i));
        k.Scatter(8, 1f, 2, (x, z, i) => k.Bush(x, z, 1f, i));
        k.Scatter(5, 1f, 3, (x, z, i) => k.Rock(x, z, k.R(i, 0.6f, 1f), i));
    }

    public static void Forest(IslandKit k)
    {
        var s = k.Solid;
        // A wooden watchtower in a clearing with a campfire.
        var g = k.Ground(0f, 4f);
        k.Reserve(0f, 4f, 4f);
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i choose the corner: 0 is (-1.2, -1.2), 1 is (1.2, -1.2), 2 is
            // (-1.2, 1.2), 3 is (1.2, 1.2).
            float x = i % 2 == 0 ? -1.2f : 1.2f, z = i < 2 ? -1.2f : 1.2f;
            // The legs share the height sampled at the tower's centre, so their tops line up at
            // 5.2, inside the platform that spans 4.95 to 5.25.
            s.Cylinder(g + new Vector3(x, 0, z), 0.18f, 5.2f, 5, IslandKit.Wood, 0.15f);
        }
        s.Box(g + new Vector3(0, 5.1f, 0), new Vector3(3.2f, 0.3f, 3.2f), IslandKit.Wood.Dark(1.1f));
        s.Box(g + new Vector3(0, 5.6f, 0), new Vector3(3.2f, 0.7f, 3.2f), IslandKit.Wood.Dark(0.9f));
        // Four sides make the cone a pyramid roof; it starts at 6, just above the parapet, which
        // ends at 5.95.
        s.Cone(g + new Vector3(0, 6f, 0), 2.6f, 2.2f, 4, H("4f7f3a"));
        var fire = k.Ground(3.5f, 0.5f);
        k.Reserve(3.5f, 0.5f, 1.5f);
        for (int i = 0; i < 5; i++)
        {
            // Five stones stand 72 degrees apart on a ring of radius 0.7, which leaves room for
            // the flame of radius 0.45 in the middle.
            float a = MathF.Tau * i / 5f;
            s.Box(fire + new Vector3(MathF.Cos(a) * 0.7f, 0.1f, MathF.Sin(a) * 0.7f), new Vector3(0.35f, 0.25f, 0.35f), IslandKit.Stone);
        }
        k.Glow.Cone(fire, 0.45f, 0.9f, 5, H("ffb347"));
        k.PointLight(fire + new Vector3(0, 1f, 0), H("ffb347"), 7f, 1.2f);
        k.Scatter(30, 1.4f, 1, (x, z, i) =>
        {
            // Of the indexes 0 to 29, the 8 multiples of four become round trees and the other 22
            // pines.
            if (i % 4 == 0) k.Tree(x, z, TreeKind.Round, k.R(i, 0.9f, 1.2f), i);
            else k.Tree(x, z, TreeKind.Pine, k.R(i, 0.9f, 1.35f), i);
        });
        k.Scatter(6, 1f, 2, (x, z, i) => k.Bush(x, z, 1f, i));
    }

    public static void Desert(IslandKit k)
    {
        var s = k.Solid;
        // The largest pyramid stands furthest back and the two smaller ones flank it nearer the
        // front, so they don't hide behind it.
        Pyramid(k, -1f, 6f, 9f, H("e7c27a"));
        Pyramid(k, 7.5f, 1.5f, 5.5f, H("ddb56c"));
        Pyramid(k, -8.5f, 0f, 4.5f, H("e2bb72"));
        // An obelisk and an oasis with palms.
        var ob = k.Ground(3f, -4f);
        k.Reserve(3f, -4f, 1f);
        // Centred at 2 with a height of 4, the shaft reaches from the ground to exactly 4, where
        // the tip begins.
        s.Box(ob + new Vector3(0, 2f, 0), new Vector3(0.7f, 4f, 0.7f), H("cfa265"));
        s.Cone(ob + new Vector3(0, 4f, 0), 0.5f, 0.8f, 4, H("f2c14e"));
        k.Pond(-5f, -6f, 2.2f, H("3fb7c9"));
        k.Tree(-7.5f, -5f, TreeKind.Palm, 0.9f, 11);
        k.Tree(-3f, -7.8f, TreeKind.Palm, 0.8f, 23);
        k.Tree(-6f, -8.2f, TreeKind.Palm, 0.7f, 37);
        k.Scatter(10, 1f, 1, (x, z, i) => k.Tree(x, z, TreeKind.Cactus, k.R(i, 0.7f, 1.1f), i));
        k.Scatter(6, 1f, 2, (x, z, i) => k.Rock(x, z, k.R(i, 0.5f, 1.1f), i));
    }

    public static void Swamp(IslandKit k)
    {
        var s = k.Solid;
        k.Pond(-4f, 1f, 3.5f, H("55806a"));
        k.Pond(6f, -3f, 2.6f, H("55806a"));
        k.Pond(2f, 9f, 2.4f, H("5f8f6a"));
        // Huts on stilts with glowing windows.
        StiltHut(k, 1f, 3f, 0f);
        StiltHut(k, -8f, 7f, 40f);
        k.Scatter(14, 1.4f, 1, (x, z, i) =>
        {
            if (i % 2 == 0) k.Tree(x, z, TreeKind.Bare, k.R(i, 0.8f, 1.2f), i * 3);
            else k.Tree(x, z, TreeKind.Round, k.R(i, 0.7f, 1f), i);
        });
        k.Scatter(10, 0.8f, 2, (x, z, i) => k.Bush(x, z, 0.8f, i));
        // Reeds.
        k.Scatter(18, 0.5f, 3, (x, z, i) => s.Cone(k.Ground(x, z), 0.08f, 1.1f, 3, H("7d8a45")), margin: 0f);
    }

    public static void Snow(IslandKit k)
    {
        var s = k.Solid;
        var snow = H("f6f9fc");
        // An igloo camp: two domes with entrance tunnels and a fire between them.
        Igloo(k, -1.5f, 4f, 2.4f);
        Igloo(k, 5f, 1f, 1.7f);
        var fire = k.Ground(1.8f, 0f);
        k.Reserve(1.8f, 0f, 1.2f);
        k.Glow.Cone(fire, 0.4f, 0.8f, 5, H("ffb347"));
        k.PointLight(fire + new Vector3(0, 1f, 0), H("ffb347"), 6f, 1.1f);
        // The base is sunk 0.3 because the height is sampled at one point, and on a slope the
        // downhill rim would otherwise hang in the air. The height is drawn with i + 50 so that it
        // doesn't use the same index as the radius.
        k.Scatter(8, 1f, 1, (x, z, i) => s.Cone(k.Ground(x, z) + new Vector3(0, -0.3f, 0), k.R(i, 0.4f, 0.8f), k.R(i + 50, 1.8f, 3.4f), 5, H("bfe3f5")));
        k.Scatter(18, 1.4f, 2, (x, z, i) => k.Tree(x, z, TreeKind.Pine, k.R(i, 0.8f, 1.25f), i));
        k.Scatter(5, 1f, 3, (x, z, i) => k.Rock(x, z, k.R(i, 0.6f, 1.1f), i));
    }

    public static void Highland(IslandKit k)
    {
        var s = k.Solid;
        // Grey peaks behind a stone keep on a rise.
        for (int i = 0; i < 4; i++)
        {
            // Gives centres (-12, 12), (-4.5, 15), (3, 12), (10.5, 15) with radii 4.5, 5.5, 6.5,
            // 4.5, a zigzag row of unequal peaks behind the keep.
            float x = -12f + i * 7.5f, z = 12f + (i % 2) * 3f, r = 4.5f + (i % 3);
            var g = k.Ground(x, z);
            k.Reserve(x, z, r);
            // The multiplication binds first, so heights alternate 6, 8, 6, 8. With the base 1
            // below ground the tops lie at 5 and 7, which is where the snow cap in the next
            // statement starts. Change the two formulas together, or a gap opens. The cap's 0.37
            // against the 0.35 here gives it a slight overhang.
            s.Cylinder(g + new Vector3(0, -1f, 0), r, 6f + i % 2 * 2f, 6, Color.Lerp(k.Theme.Rock, k.Theme.RockDark, i * 0.25f), r * 0.35f);
            s.Cone(g + new Vector3(0, 5f + i % 2 * 2f, 0), r * 0.37f, 2.4f, 6, H("f4f7fb"));
        }
        var keep = k.Ground(0f, 3f);
        k.Reserve(0f, 3f, 4.5f);
        // Spans -0.2 to 3, so the foot is buried a little and the roof prism, half a unit wider in
        // all, sits right on top.
        s.Box(keep + new Vector3(0, 1.4f, 0), new Vector3(4.5f, 3.2f, 4.5f), H("b9b4aa"));
        s.Prism(keep + new Vector3(0, 3f, 0), new Vector3(5f, 2f, 5f), H("5b6f8f"));
        k.Tower(-3.2f, 1f, 1.1f, 4.5f, H("a9a49a"), H("5b6f8f"), H("3f7fe0"));
        k.Tower(3.2f, 1f, 1.1f, 4.5f, H("a9a49a"), H("5b6f8f"), H("3f7fe0"));
        k.Scatter(12, 1.4f, 1, (x, z, i) => k.Tree(x, z, TreeKind.Pine, k.R(i, 0.8f, 1.2f), i));
        k.Scatter(10, 1f, 2, (x, z, i) => k.Rock(x, z, k.R(i, 0.7f, 1.4f), i));
    }

    public static void Volcano(IslandKit k)
    {
        var s = k.Solid;
        // A fire mountain with a glowing crater and a lava stream down its side.
        var g = k.Ground(0f, 6f);
        k.Reserve(0f, 6f, 9f);
        // Narrows from radius 9 to 2.6 and ends at 8 above the sampled ground. The rim starts at
        // 7.9 with the same 2.6 radius, so the two overlap without a seam.
        s.Cylinder(g + new Vector3(0, -0.5f, 0), 9f, 8.5f, 9, k.Theme.Rock, 2.6f);
        s.Cylinder(g + new Vector3(0, 7.9f, 0), 2.6f, 0.6f, 9, k.Theme.RockDark, 2.9f);
        // The glowing disc tops out at 8.55, just over the rim's 8.5, so the rim's own top face
        // doesn't cover it.
        k.Glow.Cylinder(g + new Vector3(0, 8.05f, 0), 2.3f, 0.5f, 9, H("ff7a2a"));
        // The stream runs down the slope in overlapping pieces, each tilted with the mountainside.
        for (int i = 0; i < 12; i++)
        {
            float t = i / 12f;
            // From t = 0 to 11/12 the stream falls from 7.9 to about 0.4 and moves out from z =
            // -2.4 to -8.45. A step covers about 0.9 units and a piece is 1.5 long, so neighbours
            // overlap. These factors follow the slope of the cone above and must change with it.
            var p = g + new Vector3(MathF.Sin(t * 2.2f) * 1.2f, 7.9f - t * 8.2f, -2.4f - t * 6.6f);
            // The 48 degree pitch is close to the stream's fall of 8.2 over 6.6. The yaw uses the
            // cosine, the derivative of the sine that bends the path, so pieces turn with the
            // curve: 20 degrees at the top, 0 near t = 0.71, then the other way.
            k.Glow.Push(p, new Vector3(-48f, MathF.Cos(t * 2.2f) * 20f, 0f));
            k.Glow.Box(Vector3.Zero, new Vector3(1f - t * 0.35f, 0.3f, 1.5f), H("ff8a2a"));
            k.Glow.Pop();
        }
        k.PointLight(g + new Vector3(0, 10f, 0), H("ff7a2a"), 16f, 1.6f);
        k.Lava(6.5f, -3.5f, 1.6f);
        k.Scatter(10, 1.2f, 1, (x, z, i) => k.Tree(x, z, TreeKind.Bare, k.R(i, 0.7f, 1.1f), i * 5));
        k.Scatter(12, 1f, 2, (x, z, i) => k.Rock(x, z, k.R(i, 0.7f, 1.5f), i));
    }

    public static void ShadowForest(IslandKit k)
    {
        var s = k.Solid;
        // A ruined stone arch among dark trees and glowing mushrooms.
        var g = k.Ground(0f, 4f);
        k.Reserve(0f, 4f, 3.5f);
        // The left pillar reaches 4.2 and the right one 3.4. The lintel covers x from -2.4 to 1.2
        // and so stops short of the right pillar, whose inner face is at 1.3; that break makes the
        // arch a ruin, with the fallen block lying beside it.
        s.Box(g + new Vector3(-1.8f, 2f, 0), new Vector3(1f, 4.4f, 1f), H("8a8698"));
        s.Box(g + new Vector3(1.8f, 1.6f, 0), new Vector3(1f, 3.6f, 1f), H("7b778a"));
        s.Box(g + new Vector3(-0.6f, 4.4f, 0), new Vector3(3.6f, 0.8f, 1.1f), H("8a8698"));
        s.Box(g + new Vector3(2.8f, 0.3f, 0.8f), new Vector3(1.2f, 0.6f, 0.8f), H("6d6a78"));
        k.Glow.IcoSphere(g + new Vector3(-0.6f, 2.8f, 0), 0.5f, 1, H("b48cff"));
        k.PointLight(g + new Vector3(-0.6f, 2.8f, -0.5f), H("a77bff"), 8f, 1.3f);
        k.Scatter(26, 1.4f, 1, (x, z, i) =>
        {
            if (i % 3 == 0) k.Tree(x, z, TreeKind.Bare, k.R(i, 0.9f, 1.3f), i * 7);
            else k.Tree(x, z, TreeKind.Pine, k.R(i, 0.9f, 1.3f), i);
        });
        k.Scatter(12, 0.6f, 2, (x, z, i) =>
        {
            var p = k.Ground(x, z);
            // The stem is 0.45 high and the cap starts at 0.4, so they overlap. The cap goes into
            // Glow and the stem stays in Solid.
            s.Cylinder(p, 0.08f, 0.45f, 5, H("e8e0d0"));
            k.Glow.Cone(p + new Vector3(0, 0.4f, 0), 0.32f, 0.3f, 6, i % 2 == 0 ? H("7df2d0") : H("ff8ad8"));
        });
    }

    public static void SunCity(IslandKit k)
    {
        var s = k.Solid;
        var stone = H("e3c28d");
        // A walled city: a ring of walls with corner towers around a domed temple.
        float w = 7f;
        // Listed in order around the square, since the loop joins each corner to the next one. The
        // first pair must be the front wall at z = -3, because the gate's coordinates are written
        // out for it.
        Vector2[] corners = [new(-w, -3f), new(w, -3f), new(w, 11f), new(-w, 11f)];
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            // The remainder closes the ring: for i = 3 the wall runs from the last corner back to
            // corner 0.
            var b = corners[(i + 1) % 4];
            if (i == 0)
            {
                // The gate in the front wall.
                k.Wall(a, new Vector2(-1.6f, -3f), 1.8f, 0.8f, stone);
                k.Wall(new Vector2(1.6f, -3f), b, 1.8f, 0.8f, stone);
            }
            else k.Wall(a, b, 1.8f, 0.8f, stone);
            // Placed at the start corner of each wall, so a corner gets one tower and not two.
            k.Tower(a.X, a.Y, 1.1f, 3f, stone, null, H("d8473a"));
        }
        k.Reserve(0f, 4f, 8f);
        var t = k.Ground(0f, 5f);
        // The tiers span 0 to 1.2 and 1 to 3. The dome is centred at 3 with radius 2.1, half the
        // upper tier's width, so its lower half is hidden and it tops out at 5.1, where the finial
        // from 5 pokes through.
        s.Box(t + new Vector3(0, 0.6f, 0), new Vector3(6f, 1.2f, 6f), H("d8b074"));
        s.Box(t + new Vector3(0, 2f, 0), new Vector3(4.2f, 2f, 4.2f), stone);
        s.UvSphere(t + new Vector3(0, 3f, 0), 2.1f, 6, 10, H("f2b632"));
        s.Cylinder(t + new Vector3(0, 5f, 0), 0.1f, 1.2f, 4, H("f2b632"));
        k.House(-3.8f, 0.5f, 0f, 0.8f, H("edd3a6"), H("c9763b"));
        k.House(3.8f, 0.5f, 0f, 0.8f, H("edd3a6"), H("c9763b"));
        k.House(-4f, 8.5f, 180f, 0.8f, H("edd3a6"), H("c9763b"));
        k.House(4f, 8.5f, 180f, 0.8f, H("edd3a6"), H("c9763b"));
        k.Scatter(10, 1.2f, 1, (x, z, i) => k.Tree(x, z, TreeKind.Palm, k.R(i, 0.7f, 0.95f), i * 13));
        k.Scatter(5, 1f, 2, (x, z, i) => k.Tree(x, z, TreeKind.Cactus, k.R(i, 0.6f, 0.9f), i));
    }

    public static void UndeadSwamp(IslandKit k)
    {
        var s = k.Solid;
        // A crypt in a graveyard with a low fence and green will-o'-wisps.
        var c = k.Ground(0f, 5f);
        k.Reserve(0f, 5f, 3.5f);
        s.Box(c + new Vector3(0, 1.2f, 0), new Vector3(3.6f, 2.6f, 3.6f), H("7a7f76"));
        s.Prism(c + new Vector3(0, 2.5f, 0), new Vector3(4.2f, 1.8f, 4.2f), H("4a4f4a"));
        // The crypt's front face is at z = -1.8. The door stands out to -1.87 and the glowing
        // window to -1.885, so each layer lies in front of the one behind it.
        s.Box(c + new Vector3(0, 0.9f, -1.82f), new Vector3(1.2f, 1.8f, 0.1f), H("1f241f"));
        k.Glow.Box(c + new Vector3(0, 0.9f, -1.86f), new Vector3(0.5f, 0.5f, 0.05f), H("8dff7a"));
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 5; col++)
            {
                // Rows lie at z = -5, -2.6 and -0.2, and the middle row is shifted by 0.8 so the
                // graves don't form a strict grid.
                float x = -6f + col * 3f + (row % 2) * 0.8f, z = -5f + row * 2.4f;
                // Skips graves too near the beach. It must stay ahead of the Push, or a skipped
                // grave would leave the transform stack unbalanced.
                if (!k.Shape.OnLand(x, z, 1f)) continue;
                var g = k.Ground(x, z);
                k.Reserve(x, z, 0.9f);
                // The index row * 5 + col is unique, 0 to 14, and doesn't depend on skipped
                // graves; the yaw below takes 30 to 44.
                float tilt = k.R(row * 5 + col, -12f, 12f);
                s.Push(g, new Vector3(tilt * 0.4f, k.R(row * 5 + col + 30, -15f, 15f), tilt));
                // Picks crosses at columns 0 and 3, then 2, then 1 and 4: 5 of the 15 places, with
                // slabs on the rest.
                if ((row + col) % 3 == 0)
                {
                    s.Box(new Vector3(0, 0.7f, 0), new Vector3(0.22f, 1.4f, 0.22f), H("9a9e94"));
                    s.Box(new Vector3(0, 1f, 0), new Vector3(0.8f, 0.22f, 0.22f), H("9a9e94"));
                }
                else s.Box(new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, 0.25f), H("8c9088"));
                s.Pop();
            }
        k.Pond(8f, 4f, 2.4f, H("4f6f55"));
        k.Pond(-8f, 7f, 2f, H("4f6f55"));
        for (int i = 0; i < 4; i++)
        {
            var p = k.Ground(-5f + i * 3.4f, 1.5f + (i % 2) * 5f) + new Vector3(0, 1.6f + (i % 2) * 0.6f, 0);
            k.Glow.IcoSphere(p, 0.28f, 1, H("9dff8a"));
            // Lights go to wisps 0 and 2; the other two glow without lighting their surroundings.
            if (i % 2 == 0) k.PointLight(p, H("8dff7a"), 5f, 1f);
        }
        k.Scatter(14, 1.4f, 1, (x, z, i) => k.Tree(x, z, TreeKind.Bare, k.R(i, 0.8f, 1.3f), i * 9));
        k.Scatter(8, 0.8f, 2, (x, z, i) => k.Bush(x, z, 0.7f, i));
    }

    public static void Glacier(IslandKit k)
    {
        var s = k.Solid;
        var ice = H("bfe6f7");
        // A tall crystal spire with smaller shards, and ice floes on the sea.
        var g = k.Ground(0f, 5f);
        k.Reserve(0f, 5f, 4f);
        // Ends at 6.2 with radius 0.8, exactly where the tip cone starts with the same radius.
        s.Cylinder(g + new Vector3(0, -0.3f, 0), 2f, 6.5f, 6, H("9fd3f0"), 0.8f);
        s.Cone(g + new Vector3(0, 6.2f, 0), 0.8f, 3.4f, 6, ice);
        k.Glow.IcoSphere(g + new Vector3(0, 6.4f, 0), 0.6f, 1, H("e6fbff"));
        // Moved 1 unit towards the front, which puts the light outside the spire, about 0.7 in
        // radius at that height.
        k.PointLight(g + new Vector3(0, 6.5f, -1f), H("aee8ff"), 10f, 1.2f);
        for (int i = 0; i < 7; i++)
        {
            float a = MathF.Tau * i / 7f;
            var p = g + new Vector3(MathF.Cos(a) * 3.6f, -0.2f, MathF.Sin(a) * 3.6f);
            // Shards lean up to 18 degrees about x and z. The cone is then built at the origin of
            // the pushed frame, so it tilts around its own foot.
            s.Push(p, new Vector3(k.R(i, -18f, 18f), 0f, k.R(i + 9, -18f, 18f)));
            s.Cone(Vector3.Zero, k.R(i + 3, 0.5f, 0.9f), k.R(i + 5, 2f, 3.6f), 5, i % 2 == 0 ? ice : H("d9f3ff"));
            s.Pop();
        }
        for (int i = 0; i < 9; i++)
        {
            // Floes drift at 1.05 to 1.35 times the island's radius; a radius of 21 gives about 22
            // to 28.4.
            float a = k.R(i + 40, 0f, MathF.Tau), d = k.Shape.Radius * k.R(i + 60, 1.05f, 1.35f);
            float x = MathF.Cos(a) * d, z = MathF.Sin(a) * d;
            // The height is absolute, not taken from Ground, because the floes belong to the sea
            // at y = 0. Starting at -0.6 with 0.8 to 1.4 of thickness, they rise 0.2 to 0.8 out of
            // the water.
            s.Cylinder(new Vector3(x, -0.6f, z), k.R(i + 80, 1f, 2.4f), k.R(i + 90, 0.8f, 1.4f), 6, H("eaf6fc"), k.R(i + 100, 0.6f, 1.8f));
        }
        k.Scatter(10, 1.3f, 1, (x, z, i) => k.Tree(x, z, TreeKind.Pine, k.R(i, 0.7f, 1.1f), i));
        k.Scatter(8, 1f, 2, (x, z, i) => k.Rock(x, z, k.R(i, 0.6f, 1.2f), i));
    }

    public static void Inferno(IslandKit k)
    {
        var s = k.Solid;
        var dark = H("3a3036");
        // The last citadel: black walls and towers with burning windows over lava.
        var g = k.Ground(0f, 5f);
        k.Reserve(0f, 5f, 6f);
        s.Box(g + new Vector3(0, 2f, 0), new Vector3(6f, 4.5f, 5f), dark);
        s.Box(g + new Vector3(0, 4.8f, 0), new Vector3(3.5f, 2.5f, 3f), dark.Dark(1.15f));
        s.Cone(g + new Vector3(0, 6f, 0), 2.2f, 3.2f, 4, H("2a2226"));
        // The front wall is at z = -2.5 and the windows sit just ahead of it, at x = -1.6, 0 and
        // 1.6.
        for (int i = 0; i < 3; i++)
            k.Glow.Box(g + new Vector3(-1.6f + i * 1.6f, 2.6f, -2.53f), new Vector3(0.5f, 0.9f, 0.05f), H("ff6a2a"));
        k.Tower(-4f, 3f, 1.3f, 6.5f, dark, H("8a1f1f"), H("d8473a"));
        k.Tower(4f, 3f, 1.3f, 6.5f, dark, H("8a1f1f"), H("d8473a"));
        k.PointLight(g + new Vector3(0, 3f, -3.5f), H("ff5a2a"), 10f, 1.4f);
        k.Lava(-7f, -4f, 2.8f);
        k.Lava(7f, -5f, 2.2f);
        k.Scatter(14, 1f, 1, (x, z, i) =>
        {
            var p = k.Ground(x, z);
            s.Cone(p + new Vector3(0, -0.3f, 0), k.R(i, 0.5f, 1f), k.R(i + 40, 2.5f, 5f), 5, i % 2 == 0 ? H("2b2426") : H("3d3235"));
        });
        k.Scatter(6, 1f, 2, (x, z, i) => k.Tree(x, z, TreeKind.Bare, k.R(i, 0.7f, 1f), i * 11));
    }

    // ---- shared landmarks ----

    private static void Windmill(IslandKit k, float x, float z)
    {
        k.Reserve(x, z, 3f);
        // The mill becomes a separate object under the kit's root instead of shapes in Solid, so
        // its size is set through its transform.
        var mill = Scenery.Scenery.Windmill(k.Ground(x, z), yaw: 20f, parent: k.Root);
        mill.Transform.LocalScale = new Vector3(0.8f);
    }

    private static void Pyramid(IslandKit k, float x, float z, float size, Color color)
    {
        var g = k.Ground(x, z);
        // For size 9 this reserves 6.75, a little more than the cone's radius of 6.48.
        k.Reserve(x, z, size * 0.75f);
        // Sinks the foot by 0.3 to hide gaps on uneven ground, so a pyramid of size 9 rises 6.45
        // above the sampled point.
        k.Solid.Push(g + new Vector3(0, -0.3f, 0), new Vector3(0, 45f, 0));
        k.Solid.Cone(Vector3.Zero, size * 0.72f, size * 0.75f, 4, color);
        k.Solid.Pop();
    }

    private static void StiltHut(IslandKit k, float x, float z, float yaw)
    {
        var s = k.Solid;
        var g = k.Ground(x, z);
        k.Reserve(x, z, 2.5f);
        // From here to the Pop, coordinates are the hut's own, with y = 0 at the sampled ground.
        // The legs start at -0.5 to reach sloping ground and end at 1.5, inside the floor slab.
        s.Push(g, new Vector3(0, yaw, 0));
        for (int i = 0; i < 4; i++)
            s.Cylinder(new Vector3(i % 2 == 0 ? -1f : 1f, -0.5f, i < 2 ? -1f : 1f), 0.12f, 2f, 4, IslandKit.Wood.Dark(0.8f));
        s.Box(new Vector3(0, 1.5f, 0), new Vector3(2.8f, 0.2f, 2.8f), IslandKit.Wood);
        s.Box(new Vector3(0, 2.3f, 0), new Vector3(2.2f, 1.4f, 2.2f), H("8a7048"));
        s.Cone(new Vector3(0, 3f, 0), 2.1f, 1.6f, 4, H("b39a5a"));
        s.Pop();
        // The Push above applies to Solid and not to Glow, so the window's offset is turned by the
        // same yaw here. The wall face is at 1.1 and the window's centre at 1.12, which keeps it
        // visible.
        k.Glow.Box(g + new Vector3(0, 2.3f, 0) + Vector3.Transform(new Vector3(0, 0, -1.12f), MathUtil.Euler(0, yaw, 0)), new Vector3(0.5f, 0.45f, 0.05f), H("ffd27a"));
    }

    private static void Igloo(IslandKit k, float x, float z, float r)
    {
        var s = k.Solid;
        var g = k.Ground(x, z);
        k.Reserve(x, z, r + 1f);
        s.UvSphere(g + new Vector3(0, -0.1f, 0), r, 6, 10, H("dfeaf5"));
        // Cylinders are built upright, so a pitch of 90 degrees lays the tunnel along z.
        s.Push(g + new Vector3(0, 0, -r * 0.95f), new Vector3(90f, 0, 0));
        s.Cylinder(Vector3.Zero, r * 0.38f, r * 0.6f, 8, H("e7eef5"));
        s.Pop();
        // All sizes scale with r: for r = 2.4 the dark opening is 0.96 square, rests on the ground
        // and stands 3 in front of the centre.
        s.Box(g + new Vector3(0, r * 0.2f, -r * 1.25f), new Vector3(r * 0.4f, r * 0.4f, 0.05f), H("3b4a5a"));
    }
}
