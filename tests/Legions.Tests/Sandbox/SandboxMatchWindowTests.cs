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
/// folder. The missions are shortened so a match ends in a minute of game time.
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
        Directory.CreateDirectory(ShotFolder);
        var input = new ScriptedInput();
        InputSystem.Install(input);
        var player = new Player(input, scene, playToVictory);
        ScriptedPlayer.Run(player.Play());

        int code = GameApp.Run(new LaunchOptions { DataDir = run.DataDir, Seed = 5, Scene = scene, QuitAfter = 400f }, TextWriter.Null);

        player.AssertPlayedThrough(code);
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
}
