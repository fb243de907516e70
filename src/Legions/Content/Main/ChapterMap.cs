using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.UI.Menu;

namespace Legions.Content.MainMenu;

/// <summary>
/// The main menu's map: one island per chapter, 90 units apart along x, in a shared sea with small
/// rocks and clouds between them, so a swipe flies over water from one chapter to the next.
/// </summary>
public static class ChapterMap
{
    /// <summary>How far ahead of the camera (along z) an island's centre lies.</summary>
    public const float ISLAND_Z = 8f;

    /// <summary>Islands are modelled at twice their size on the map, where the camera looks down from 10 units.</summary>
    public const float ISLAND_SCALE = 0.46f;

    public static readonly Color SeaColor = Color.FromHex("3aa6d6");
    public static readonly Color SeaFloor = Color.FromHex("2f7fa8");

    /// <summary>Builds the sea and the twelve islands; returns the island roots by chapter index.</summary>
    public static GameObject?[] Build()
    {
        float length = MainUI.CHAPTER_SPACING * (MainUI.CHAPTER_COUNT - 1);
        var sea = new GameObject("Sea");
        var water = new MeshBuilder().Box(new Vector3(length / 2f, -0.25f, 60f), new Vector3(length + 400f, 0.5f, 420f), SeaColor).ToMesh("sea");
        var seaRenderer = MeshRenderer.Attach(sea, water, Material.Water);
        seaRenderer.CastShadows = false;
        var floor = new GameObject("Sea floor");
        floor.Transform.SetParent(sea.Transform, false);
        var bed = new MeshBuilder().Box(new Vector3(length / 2f, -3.2f, 60f), new Vector3(length + 400f, 0.4f, 420f), SeaFloor).ToMesh("sea floor");
        MeshRenderer.Attach(floor, bed).CastShadows = false;

        var islands = new GameObject?[MainUI.CHAPTER_COUNT];
        for (int i = 0; i < islands.Length; i++) islands[i] = Island(i, ChapterTheme.All[i % ChapterTheme.All.Count]);
        Between(sea.Transform);
        return islands;
    }

    /// <summary>Island of chapter index <paramref name="index"/>, centred ahead of the camera's place for it.</summary>
    public static GameObject Island(int index, ChapterTheme theme)
    {
        var root = new GameObject("Island " + (index + 1));
        root.Transform.Position = new Vector3(MainUI.CHAPTER_SPACING * index, 0f, ISLAND_Z);
        root.Transform.LocalScale = new Vector3(ISLAND_SCALE);
        var shape = new IslandShape(seed: index * 7 + 3);
        var kit = new IslandKit(shape, theme, root.Transform);
        shape.AddGround(kit.Solid, theme);
        theme.Dress(kit);

        Part(root, "land", kit.Solid, Material.Lit, shadows: true);
        Part(root, "glow", kit.Glow, Material.Glow, shadows: false);
        Part(root, "ponds", kit.Water, Material.Water, shadows: false);
        return root;
    }

    private static void Part(GameObject root, string name, MeshBuilder mb, Material material, bool shadows)
    {
        if (mb.VertexCount == 0) return;
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        MeshRenderer.Attach(go, mb.ToMesh(root.Name + " " + name), material).CastShadows = shadows;
    }

    /// <summary>Rocks sticking out of the sea and low clouds on the way between two islands.</summary>
    private static void Between(Transform sea)
    {
        var mb = new MeshBuilder().WithColorJitter(0.06f, 5);
        var rock = Color.FromHex("8d8a82");
        for (int i = 0; i < MainUI.CHAPTER_COUNT - 1; i++)
        {
            float x = MainUI.CHAPTER_SPACING * (i + 0.5f);
            for (int j = 0; j < 3; j++)
            {
                var p = new Vector3(x + (j - 1) * 7f + (i % 3) * 2f, -0.4f, ISLAND_Z - 2f + j * 5f - (i % 2) * 3f);
                mb.IcoSphere(p, new Vector3(1.1f, 0.8f + j * 0.2f, 0.9f), 0, Color.Lerp(rock, Color.FromHex("6f6c66"), j * 0.3f));
                mb.IcoSphere(p + new Vector3(1f, -0.2f, 0.4f), 0.55f, 0, rock);
            }
            for (int j = 0; j < 2; j++)
            {
                var cloud = Scenery.Scenery.Cloud(new Vector3(x + (j == 0 ? -16f : 14f), 3.5f + j * 1.2f, ISLAND_Z - 4f + j * 9f), variant: i * 2 + j, scale: 0.9f, parent: sea);
                cloud.GetComponent<MeshRenderer>()!.CastShadows = false;
            }
        }
        var rocks = new GameObject("Sea rocks");
        rocks.Transform.SetParent(sea, false);
        MeshRenderer.Attach(rocks, mb.ToMesh("sea rocks"));
    }
}

/// <summary>The map's air and light: a clear warm day.</summary>
public static class MapLook
{
    public static readonly Color SunColor = Color.FromHex("fff1d6");

    public static void Apply()
    {
        RenderSettings.SkyTop = Color.FromHex("4f9be8");
        RenderSettings.SkyHorizon = Color.FromHex("cfe9f7");
        RenderSettings.SkyBottom = Color.FromHex("7fbfdf");
        RenderSettings.FogColor = Color.FromHex("cfe9f7");
        RenderSettings.FogStart = 45f;
        RenderSettings.FogEnd = 150f;
        RenderSettings.AmbientSky = Color.FromHex("7c93ab");
        RenderSettings.AmbientGround = Color.FromHex("6a5a3f");
        RenderSettings.ShadowDistance = 40f;
        RenderSettings.ShadowStrength = 0.65f;
    }
}
