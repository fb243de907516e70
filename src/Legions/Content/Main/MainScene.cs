using System.Numerics;
using Legions.Battle.Support;
using Legions.Content.UI;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Progress;
using Legions.Services.Platform;
using Legions.UI.Framework;
using Legions.UI.Menu;

namespace Legions.Content.MainMenu;

/// <summary>
/// The main scene "Main": a sea with the twelve chapter islands 90 units apart along x, a sun, the
/// main camera that looks at one island at a time, and the menu overlay with its two panels.
/// </summary>
public static class MainScene
{
    public const string NAME = "Main";

    /// <summary>Pitch of the map camera: it looks down at the island ahead of it.</summary>
    public const float CAMERA_PITCH = 45f;

    public static void Register() => Runtime.Scenes.Register(NAME, Build);

    public static void Build(Scene scene)
    {
        // The long-lived managers normally exist already; made here they still start before the menu.
        _ = DBManager.Instance;
        _ = SGEventManager.Instance;
        _ = SoundManager.Instance;
        _ = GameManager.Instance;

        MapLook.Apply();
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = MapLook.SunColor;
        light.Intensity = 0.82f;
        sun.Transform.EulerAngles = new Vector3(48f, -35f, 0f);

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 400f;
        camera.Transform.EulerAngles = new Vector3(CAMERA_PITCH, 0f, 0f);

        var islands = ChapterMap.Build();

        var tips = Ui.Canvas(UIManager.ROOT_CANVAS_NAME, sortingOrder: 10);
        tips.GameObject.AddComponent<UIManager>();

        MainMenuLayout.Build(camera, islands);
        // Entering the main scene hands over to the platform manager: the version check, then its overlay goes.
        new GameObject("HYKBManagerTrigger").AddComponent<HYKBManagerTrigger>();
        _ = scene;
    }
}
