using System.Collections;
using System.Numerics;
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Sandbox;
using Legions.Tests.Support;

namespace Legions.Tests.Sandbox;

/// <summary>
/// A scripted match in a window (Xvfb in CI) for each sandbox scene: the start panel, troops placed
/// with the mouse, a rectangle selection and a move order, a bomb, and the match played to its end.
/// The start panel, the match in progress and the end panel are saved as PNGs in the test's output
/// folder. The missions are shortened so a match ends in a minute of game time. And the touch control set
/// "Mobile" played with fingers: a first touch brings the set up and starts the match, the four move buttons
/// move the camera, one finger turns it and two fingers pinch it closer, deploy mode places a troop where
/// the finger lands, selection mode selects by a dragged box and the switch turns a tap into a move order.
/// </summary>
public sealed class SandboxMatchWindowTests : IDisposable
{
    private readonly GameRunState run = new("sandbox");

    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "sandbox-matches");

    public void Dispose() => run.Dispose();

    [SkippableTheory]
    [InlineData("sandbox-1", true)]
    [InlineData("sandbox-2", true)]
    [InlineData("sandbox-3", false)]
    public void A_scripted_match_runs_from_the_start_panel_to_its_end(string scene, bool playToVictory)
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        var player = ScriptedPlayer.PlayGame(new LaunchOptions { DataDir = run.DataDir, Seed = 5, Scene = scene, QuitAfter = 400f }, ShotFolder,
            input => new Player(input, scene, playToVictory), p => p.Play());
        Assert.Equal(scene == "sandbox-2" ? 4 : 3, player.Saved.Count);
    }

    private sealed class Player(ScriptedInput input, string scene, bool playToVictory) : ScriptedPlayer(input, ShotFolder)
    {
        private const string Canvas = "SandboxCanvas/";

        protected override string Prefix => scene + " ";

        public IEnumerator Play()
        {
            yield return Until(() => Manager.Instance is not null && Manager.StartMenu is { ActiveSelf: true }, 30f, "the start panel");
            yield return Frames(10);
            var m = Manager.Instance!;
            var panel = m.GetComponent<CharacterManager>()!;
            Check(Time.TimeScale == 0f, "the match waits paused");
            yield return Shot(scene + "-start");

            // Shorter missions, so each match ends soon; the rules are the scene's own.
            if (scene == "sandbox-1")
                foreach (var part in GameObject.FindGameObjectsWithTag(Manager.ENEMY_CASTLE_TAG)) part.GetComponent<Castle>()!.lives = 40f;
            if (scene == "sandbox-2")
            {
                m.killEnemies = 2;
                m.timeSeconds = 25;
            }

            yield return Press(Canvas + "Start panel/Start button", "start");
            yield return Until(() => Manager.StartMenu is { ActiveSelf: false }, 10f, "the fade into the match");
            Check(Time.TimeScale == 1f, "the match runs");

            // Deploy by mouse: the first troop in a row across the field, the second beside it.
            var cam = Camera.Main!;
            int goldBefore = CharacterManager.gold;
            for (int i = 0; i < 4; i++) yield return Click(cam, new Vector3(-9f + i * 6f, 0f, playToVictory && scene == "sandbox-1" ? 6f : 0f));
            yield return Press(Canvas + "Game panel/Character panel/Character buttons/1", "the second troop");
            yield return Click(cam, new Vector3(0f, 0f, -6f));
            Check(CharacterManager.gold < goldBefore, $"placing costs gold ({goldBefore} → {CharacterManager.gold})");
            int placed = panel.Placed!.ChildCount;
            Check(placed >= 4, $"soldiers are placed ({placed})");

            // A rectangle over the field selects them; a right click sends them on.
            Device.TapKey(KeyCode.Space);
            yield return Idle();
            Check(CharacterManager.selectionMode, "space switches selection mode on");
            var a = ScreenOf(cam, new Vector3(-14f, 0f, -6f));
            var b = ScreenOf(cam, new Vector3(14f, 0f, playToVictory && scene == "sandbox-1" ? 20f : 8f));
            // From the near left corner (open field) to the far right one.
            Device.Drag(a, b, 12);
            yield return Idle();
            int selected = GameObject.FindObjectsOfType<Character>().Count(c => c.selected);
            Check(selected >= 3, $"the rectangle selects soldiers ({selected})");
            yield return Click(cam, new Vector3(4f, 0f, 20f), button: 1);
            Check(CharacterManager.target is { ActiveSelf: true }, "the move order shows its marker");
            Device.TapKey(KeyCode.Space);
            yield return Idle();

            // The bomb, once charged, on the first wave.
            yield return Until(() => GameObject.FindGameObjectsWithTag(Character.ENEMY_TAG).Count >= 2, 40f, "the first wave");
            panel.bombProgress = 1f;
            yield return Frames(2);
            yield return Press(Canvas + "Game panel/bomb/Bomb button", "the bomb");
            Check(panel.isPlacingBomb, "the bomb is armed");
            var enemy = GameObject.FindGameObjectsWithTag(Character.ENEMY_TAG)[0].Transform.Position;
            Device.MovePointer(ScreenOf(cam, enemy)).Wait(3);
            yield return Idle();
            Check(GameObject.Find("Bomb range") is not null, "the range marker follows the pointer");
            yield return Click(cam, enemy);
            Check(!panel.isPlacingBomb && panel.bombProgress < 0.1f, "the bomb drops and the charge starts again");
            if (!m.showMinimap) m.showHideMinimap();
            if (scene == "sandbox-1")
            {
                // One part breaks now, so the picture shows its pieces fallen apart.
                var part = GameObject.FindGameObjectsWithTag(Manager.ENEMY_CASTLE_TAG)[0].GetComponent<Castle>()!;
                part.lives = 0f;
                yield return Frames(2);
                Check(!part.Alive() && GameObject.FindObjectsOfType<Legions.Engine.Physics.Rigidbody>().Count > 4, "the broken part leaves its pieces");
            }
            // A closer look at the fight before the enemy castle, as a player would fly the camera there.
            cam.Transform.Position = new Vector3(0f, 24f, 10f);
            yield return Frames(60);
            yield return Shot(scene + "-match");
            if (scene == "sandbox-2")
            {
                // The touch set over the same match: it comes and goes with the settings' switch.
                TouchControls.Choose(true);
                yield return Frames(3);
                Check(GameObject.Find(Character.MOBILE) is not null, "the touch controls come on");
                yield return Shot(scene + "-touch");
                TouchControls.Choose(false);
                yield return Frames(3);
            }

            if (!playToVictory)
            {
                yield return Frames(90);
                yield return Press(Canvas + "Game panel/top/buttons/Surrender button", "surrender");
            }
            yield return Until(() => Manager.gameOver || Manager.victory, 200f, "the end of the match");
            yield return Frames(15);
            Check(playToVictory ? Manager.victory : Manager.gameOver && !Manager.victory, $"the match ends as planned (victory {Manager.victory}, game over {Manager.gameOver})");
            yield return Shot(scene + "-end");
            Finished = true;
            Runtime.Quit();
        }

        private static Vector2 ScreenOf(Camera cam, Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        private IEnumerator Click(Camera cam, Vector3 world, int button = 0)
        {
            Device.Click(ScreenOf(cam, world), button);
            yield return Idle();
            yield return Frames(2);
        }
    }

    [SkippableFact]
    public void Fingers_play_a_sandbox_through_the_touch_set()
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        ScriptedPlayer.PlayGame(new LaunchOptions { DataDir = run.DataDir, Seed = 5, Scene = "sandbox-1", QuitAfter = 300f }, ShotFolder,
            input => new TouchPlayer(input), p => p.Play());
    }

    private sealed class TouchPlayer(ScriptedInput input) : ScriptedPlayer(input, ShotFolder)
    {
        private const string Set = Character.MOBILE + "/Buttons/";
        private const int Finger = 4;

        public IEnumerator Play()
        {
            yield return Until(() => Manager.Instance is not null && Manager.StartMenu is { ActiveSelf: true }, 30f, "the start panel");
            yield return Frames(5);
            Check(!Mobile.Present, "no touch set before any touch");

            // The first input is a finger on the start button: the set comes up and the match starts.
            Step = "a first touch";
            Tap(ScriptedInput.ElementCenter("SandboxCanvas/Start panel/Start button"));
            yield return Idle();
            Check(Mobile.Present && TouchControls.FirstInputWasTouch, "a first touch brings up the touch set");
            yield return Until(() => Manager.StartMenu is { ActiveSelf: false }, 10f, "the fade into the match");
            yield return Until(() => Mobile.Instance?.buttons is { ActiveInHierarchy: true }, 5f, "the touch buttons over the match");
            var m = Manager.Instance!;
            var panel = m.GetComponent<CharacterManager>()!;
            if (!m.showMinimap) m.showHideMinimap();
            yield return Frames(10);
            yield return Shot("touch-set");
            CheckLayout();

            var cam = Camera.Main!;
            var t = cam.Transform;
            // Each move button, held for a while, moves the camera its way along its own axes.
            foreach (var (button, axis) in new[] { ("right", t.Right), ("left", -t.Right), ("up", t.Up), ("down", -t.Up) })
            {
                Step = "the " + button + " button";
                var from = t.Position;
                Device.FingerDown(Finger, ScriptedInput.ElementCenter(Set + "move/Move " + button + " button")).Wait(20).FingerUp(Finger);
                yield return Idle();
                var moved = t.Position - from;
                Check(Vector3.Dot(moved, axis) > 1f && Vector3.Dot(moved, axis) > 0.9f * moved.Length(), $"the {button} button moves the camera {button} ({moved})");
            }

            // One finger on the field turns the camera and places nothing while deploy mode is off.
            Step = "one-finger turn";
            var controller = cam.GetComponent<CamController>()!;
            float yaw = controller.rotationY;
            var turnAt = ScreenOf(cam, new Vector3(0f, 0f, 0f));
            var spot = t.Position;
            Device.FingerDown(Finger, turnAt);
            for (int i = 1; i <= 8; i++) Device.FingerMove(Finger, turnAt + new Vector2(6f * i, 0f));
            Device.FingerUp(Finger);
            yield return Idle();
            yield return Frames(2);
            float turned = controller.rotationY - yaw;
            Check(turned > 0.2f, $"a finger moved right turns the camera ({turned:0.00}°)");
            Check(t.Position == spot, "turning leaves the camera where it stands");
            Check(panel.Placed!.ChildCount == 0, "a tap outside deploy mode places nothing");
            // Back to the first heading, so the field stays in view.
            controller.rotationY -= turned;
            controller.Turn(0f, 0f, 1f);

            // Two fingers spreading 100 px at zoom speed 10 bring the camera 5 units closer.
            Step = "two-finger pinch";
            CamController.zoomSpeed = 10f;
            Device.FingerDown(Finger, new Vector2(520f, 380f)).FingerDown(Finger + 1, new Vector2(820f, 380f)).Wait(2);
            yield return Idle();
            var before = t.Position;
            var forward = t.Forward;
            Device.FingerMove(Finger + 1, new Vector2(920f, 380f));
            yield return Idle();
            yield return Frames(1);
            Check(MathF.Abs(Vector3.Dot(t.Position - before, forward) - 5f) < 0.01f, $"the pinch zooms 5 units ({Vector3.Dot(t.Position - before, forward):0.000})");
            Device.FingerUp(Finger + 1).FingerUp(Finger).Wait(2);
            yield return Idle();
            CamController.zoomSpeed = CamController.DefaultZoomSpeed;

            // Deploy mode: each tap on the field places the selected troop where the finger lands.
            Step = "deploy mode";
            Tap(ScriptedInput.ElementCenter(Set + "modes/Deploy units button"));
            yield return Idle();
            Check(Mobile.deployMode && !Mobile.camEnabled, "the deploy button turns deploy mode on and holds the camera");
            int goldBefore = CharacterManager.gold;
            var targets = new[] { new Vector3(-6f, 0f, -8f), new Vector3(0f, 0f, -8f), new Vector3(6f, 0f, -8f) };
            foreach (var at in targets)
            {
                Tap(ScreenOf(cam, at));
                yield return Idle();
                yield return Frames(1);
                var placed = panel.Placed!.ChildCount > 0 ? panel.Placed.GetChild(panel.Placed.ChildCount - 1).Position : new Vector3(float.NaN);
                Check(Vector2.Distance(new Vector2(placed.X, placed.Z), new Vector2(at.X, at.Z)) < 0.6f, $"a troop stands where the finger landed ({at} → {placed})");
            }
            Check(panel.Placed!.ChildCount == 3, $"three taps place three troops ({panel.Placed.ChildCount})");
            Check(CharacterManager.gold < goldBefore, "placing costs gold");
            yield return Shot("touch-deploy");

            // Selection mode: deploy mode goes off, a dragged box selects the soldiers under it.
            Step = "selection mode";
            Tap(ScriptedInput.ElementCenter(Set + "modes/Selection mode button"));
            yield return Idle();
            yield return Frames(2);
            Check(CharacterManager.selectionMode && !Mobile.deployMode, "the selection button turns selection mode on and deploy mode off");
            Check(Mobile.Instance!.switchSelectionModeButton is { ActiveInHierarchy: true }, "the move/select switch shows in selection mode");
            var soldiers = panel.Placed.Children.Select(c => c.GameObject.GetComponent<Character>()!).ToList();
            var (low, high) = ScreenBox(cam, soldiers.Select(s => s.Transform.Position), 40f);
            Device.FingerDown(Finger, low);
            for (int i = 1; i <= 10; i++) Device.FingerMove(Finger, Vector2.Lerp(low, high, i / 10f));
            yield return Idle();
            yield return Frames(1);
            yield return Shot("touch-selection-box");
            Device.FingerUp(Finger);
            yield return Idle();
            yield return Frames(1);
            Check(soldiers.All(s => s.selected), $"the box selects the soldiers under it ({soldiers.Count(s => s.selected)} of {soldiers.Count})");

            // The switch: now a tap sends the selected soldiers there instead of starting a box.
            Step = "move/select switch";
            Tap(ScriptedInput.ElementCenter(Set + "modes/Switch selection mode button"));
            yield return Idle();
            Check(Mobile.selectionModeMove, "the switch turns taps into move orders");
            var icon = ScriptedInput.FindElement(Set + "modes/Switch selection mode button/Icon")?.GameObject.GetComponent<Image>();
            Check(icon?.Sprite is not null && icon.Sprite == Mobile.Instance!.moveUnits, "the switch shows the move picture");
            var order = new Vector3(-10f, 0f, 12f);
            Tap(ScreenOf(cam, order));
            yield return Idle();
            yield return Frames(2);
            Check(soldiers.All(s => s.goingToClickedPos), "the tap orders the selected soldiers to move");
            Check(CharacterManager.target is { ActiveSelf: true } marker && Vector3.Distance(marker.Transform.Position with { Y = 0f }, order) < 0.6f, "the order's marker stands where the finger tapped");
            yield return Frames(30);
            yield return Shot("touch-move-order");

            Finished = true;
            Runtime.Quit();
        }

        // A finger down for one frame and up the next.
        private void Tap(Vector2 at) => Device.FingerDown(Finger, at).FingerUp(Finger);

        // Every button of the set lies on the screen, clear of the minimap, the deployment panel and each other.
        private void CheckLayout()
        {
            var screen = new Rect(0f, 0f, Screen.Width, Screen.Height);
            var mini = Manager.MinimapRegion(Screen.Width, Screen.Height);
            var minimap = new Rect(mini.X, Screen.Height - mini.Y - mini.Height, mini.Width, mini.Height);
            var others = new List<(string, Rect)> { ("minimap", minimap) };
            foreach (var path in new[] { "SandboxCanvas/Game panel/Character panel", "SandboxCanvas/Game panel/gold", "SandboxCanvas/Game panel/bomb", "SandboxCanvas/Game panel/top" })
                others.Add((path, UiSystem.ScreenRect((RectTransform)ScriptedInput.FindElement(path)!)));
            var buttons = new[] { "move/Move up button", "move/Move down button", "move/Move left button", "move/Move right button",
                "modes/Deploy units button", "modes/Selection mode button", "modes/Switch selection mode button" };
            var rects = buttons.Select(b => (b, UiSystem.ScreenRect((RectTransform)ScriptedInput.FindElement(Set + b)!))).ToList();
            foreach (var (name, r) in rects)
            {
                Check(r.X >= screen.X && r.Y >= screen.Y && r.X + r.Width <= screen.Width && r.Y + r.Height <= screen.Height, $"{name} lies on the screen ({r})");
                foreach (var (other, o) in others)
                    Check(!Overlap(r, o), $"{name} ({r}) overlaps {other} ({o})");
                foreach (var (next, n) in rects)
                    Check(next == name || !Overlap(r, n), $"{name} overlaps {next}");
            }
        }

        private static bool Overlap(Rect a, Rect b) =>
            a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

        private static Vector2 ScreenOf(Camera cam, Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        // The screen box round world points, widened by a margin in pixels.
        private static (Vector2 Low, Vector2 High) ScreenBox(Camera cam, IEnumerable<Vector3> points, float margin)
        {
            var low = new Vector2(float.MaxValue);
            var high = new Vector2(float.MinValue);
            foreach (var p in points)
            {
                var s = ScreenOf(cam, p);
                low = Vector2.Min(low, s);
                high = Vector2.Max(high, s);
            }
            return (low - new Vector2(margin), high + new Vector2(margin));
        }
    }
}
