/*
 * Runs whole sandbox scenes against scripted input and checks what the parts do together. The
 * constructor installs the input, registers the data and then the soldiers made from it; Sandbox
 * builds a site, and Run or RunAndFade starts the match that otherwise waits paused. Tests then
 * step the world in frames of 1/32 s and read the components' state. Gold, selection mode, camera
 * settings and the touch switch are static, so a test sets the ones it depends on after the scene
 * has started, unless the start is what it checks. The wave tests need no scene and use a bare
 * EnemySpawner.
 */
using System.Numerics;
using Legions.Content.Sandbox;
using Legions.Content.TwoPlayer;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Rendering;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Sandbox;
using Legions.TwoPlayer;

namespace Legions.Tests.Sandbox;

/// <summary>
/// The rules around the soldiers in a real sandbox built without scenery: the waves, the deployment
/// panel's gold, placing and bomb, the camera and its touch controls, and the stored camera settings.
/// </summary>
public sealed class SandboxMatchRulesTests : IDisposable
{
    private readonly SandboxWorld world = new(field: false);
    private readonly ScriptedInput input = new();

    public SandboxMatchRulesTests()
    {
        InputSystem.Install(input);
        // The data must be registered first, because the soldiers are built from the packaged
        // asset that this call provides.
        SandboxData.RegisterAsset();
        SandboxSoldiers.Register(SandboxData.Packaged!);
        TouchControls.BuildSet = SandboxTouchLayout.Build;
    }

    public void Dispose()
    {
        InputSystem.Uninstall();
        // The switch is static; left on, it would give later tests touch controls they did not ask
        // for.
        TouchControls.FromCommandLine = false;
        world.Dispose();
    }

    private SandboxScenes.Layout Sandbox(int index = 0)
    {
        var layout = SandboxScenes.Build(SandboxScenes.Sites[index], SandboxData.Packaged!, scenery: false);
        // The frames let the components start, so that tests can override values afterwards
        // without the start undoing it. The match is still paused here.
        world.Frames(2);
        return layout;
    }

    private static void Run(SandboxScenes.Layout layout) => layout.Manager.GetComponent<Manager>()!.startGame();

    // Starts the match and waits for the start panel to fade, so presses reach the field.
    private void RunAndFade(SandboxScenes.Layout layout)
    {
        Run(layout);
        world.Seconds(1.5f);
    }

    [Fact]
    public void A_castle_part_broken_in_a_running_sandbox_falls_apart_into_pieces()
    {
        var layout = Sandbox();
        var part = GameObject.FindGameObjectsWithTag(Manager.ENEMY_CASTLE_TAG)[0];
        // The part is broken while the match is paused; the two frames after the start are enough
        // for the pieces to appear.
        part.GetComponent<Castle>()!.lives = 0f;
        Run(layout);
        world.Frames(2);
        var pieces = GameObject.FindObjectsOfType<Engine.Physics.Rigidbody>();
        // ToList takes the positions now. Without it the query would run at the assertion, read
        // the later positions and find no movement.
        var before = pieces.Select(p => p.Transform.Position).ToList();

        world.Seconds(1f);

        Assert.False(part.Alive());
        Assert.NotEmpty(pieces);
        Assert.Contains(pieces.Zip(before), pb => Vector3.Distance(pb.First.Transform.Position, pb.Second) > 0.5f);
    }

    // ---- waves ----

    [Theory]
    [InlineData(4, 2, new[] { 4, 6, 8 })]
    [InlineData(3, 0, new[] { 3, 3, 3 })]
    [InlineData(1, 3, new[] { 1, 4, 7 })]
    public void Waves_grow_by_the_extra_count_and_take_the_spawn_points_in_turn(int start, int extra, int[] sizes)
    {
        // Wave n, counted from 0, has the start count plus n times the extra count: 4 and 2 give
        // 4, 6 and 8.
        var (spawner, spawned) = Spawner(start, extra, random: false);

        // A generous upper bound: the start wait, three times the largest of the three waves at
        // one enemy per second, three wave pauses and a spare second. For 4 and 2 that is 2 + 24 +
        // 15 + 1 = 42 s. A fourth wave may have begun by then, hence the Take(3) below.
        world.Seconds(2f + 3 * (start + 2 * extra) + 3 * 5f + 1f);

        var waves = spawned.GroupBy(s => s.Wave).OrderBy(g => g.Key).Take(3).ToList();
        Assert.Equal(sizes, waves.Select(w => w.Count()));
        // A whole wave comes out of one point, and the waves go round the three.
        Assert.Equal([-10f, 0f, 10f], waves.Select(w => Assert.Single(w.Select(s => s.X).Distinct())));
        Assert.All(spawned, s => Assert.Equal(EnemySpawner.ENEMY_PARENT, s.Parent));
        Assert.Equal(0, spawner.currentSpawnPosition);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_spawning_reaches_every_spawn_point_and_a_pause_holds_the_waves(int seed)
    {
        // A fixed seed makes each case repeatable, so a failure can be run again with the same
        // draws.
        GameRandom.SetSeed(seed);
        var (_, spawned) = Spawner(6, 2, random: true);

        // The time covers two waves, of 6 and 8 enemies. Two waves can reach three points only if
        // the point is drawn within a wave and not once per wave, unlike the mode that goes round
        // in turn.
        world.Seconds(2f + 6f + 5f + 8f);

        Assert.Equal([-10f, 0f, 10f], spawned.Select(s => s.X).Distinct().Order());
        int before = spawned.Count;
        // The frames go on but game time stands still, so the waits between spawns must follow
        // game time.
        Time.TimeScale = 0f;
        world.Seconds(30f);
        Assert.Equal(before, spawned.Count);
    }

    private sealed record Spawned(int Wave, float X, string? Parent);

    private (EnemySpawner, List<Spawned>) Spawner(int start, int extra, bool random)
    {
        foreach (var x in new[] { -10f, 0f, 10f })
        {
            // The points are created from left to right and before the spawner starts; the
            // expected order -10, 0, 10 depends on it.
            var point = new GameObject("point") { Tag = EnemySpawner.SPAWN_TAG };
            point.Transform.Position = new Vector3(x, 0f, 20f);
        }
        var spawned = new List<Spawned>();
        var go = new GameObject("Manager");
        var spawner = go.AddComponent<EnemySpawner>();
        GameObject? last = null;
        // The factory notes the object it makes, because the spawner doesn't hand it out. One
        // variable is enough, as spawns lie at least a second apart and the watcher empties it
        // each frame.
        spawner.enemies = [new Template("enemy", () => last = new GameObject("enemy"))];
        spawner.startEnemyCount = start;
        spawner.extraEnemiesPerWave = extra;
        spawner.startWait = 2;
        spawner.spawnWait = 1f;
        spawner.waveWait = 5;
        spawner.randomSpawnPositions = random;
        // The spawn is read back after the frame places it.
        var watcher = new GameObject("watcher").AddComponent<Watcher>();
        watcher.onLate = () =>
        {
            if (last is null) return;
            spawned.Add(new Spawned(spawner.WavesStarted, last.Transform.Position.X, last.Transform.Parent?.Name));
            // Clearing the variable keeps the same enemy from being counted again in the next
            // frame.
            last = null;
        };
        return (spawner, spawned);
    }

    private sealed class Watcher : Component
    {
        public Action? onLate;

        protected override void LateUpdate() => onLate?.Invoke();
    }

    // ---- gold, placing, the bomb ----

    [Theory]
    // seconds after the start, gold above the start, the "added gold" text showing
    [InlineData(0.9f, 0, false)]
    [InlineData(1.05f, 100, true)]
    [InlineData(1.65f, 100, true)]
    [InlineData(1.8f, 100, false)]
    [InlineData(5.95f, 100, false)]
    [InlineData(6.05f, 200, true)]
    [InlineData(31.05f, 700, true)]
    public void Gold_starts_at_the_start_gold_and_gains_100_every_5_seconds_from_the_first_second(float seconds, int gained, bool shown)
    {
        // Gains fall at 1, 6, 11 seconds and so on up to 31, so at 31.05 s seven have come, which
        // makes 700. The rows at 1.65 and 1.8 s bracket the moment when the text disappears again.
        var layout = Sandbox();
        var panel = layout.Manager.GetComponent<CharacterManager>()!;
        Assert.Equal(panel.startGold, CharacterManager.gold);
        Run(layout);

        world.Seconds(seconds);

        Assert.Equal(panel.startGold + gained, CharacterManager.gold);
        // The text is inactive while hidden, so the search has to include inactive objects.
        Assert.Equal(shown, GameObject.FindIncludingInactive("added gold text")!.ActiveSelf);
    }

    [Theory]
    // gold, price, selection mode → placed, gold after, gold warning
    [InlineData(100, 60, false, true, 40, false)]
    [InlineData(60, 60, false, true, 0, false)]
    [InlineData(59, 60, false, false, 59, true)]
    [InlineData(500, 60, true, false, 500, false)]
    public void A_left_press_on_the_ground_places_the_troop_when_gold_allows(int gold, int price, bool selecting, bool placed, int after, bool warned)
    {
        var layout = Sandbox();
        var panel = layout.Manager.GetComponent<CharacterManager>()!;
        RunAndFade(layout);
        // Gold is set after the fade, whose 1.5 s contain the first gain of 100. The next one
        // comes 6 s after the start, well after the press, so the expected amounts stay exact.
        CharacterManager.gold = gold;
        // The first troop is the one selected at the start, so its price decides the press. A
        // purse equal to the price is enough: 60 for 60 leaves 0.
        panel.troops[0].troopCosts = price;
        if (selecting) panel.selectCharacters();
        var cam = layout.Camera.GetComponent<Camera>()!;
        // The ground point is projected to the screen so that the click hits the field wherever
        // the camera stands.
        var s = cam.WorldToScreenPoint(new Vector3(0f, 0f, -10f));

        input.Click(new Vector2(s.X, s.Y));
        world.Frames(3);

        Assert.Equal(placed ? 1 : 0, panel.Placed!.ChildCount);
        Assert.Equal(after, CharacterManager.gold);
        Assert.Equal(warned, GameObject.FindIncludingInactive("gold warning")!.ActiveSelf);
        if (!warned) return;
        // The warning must go away by itself within about two seconds.
        world.Seconds(2.1f);
        Assert.False(GameObject.FindIncludingInactive("gold warning")!.ActiveSelf);
    }

    [Theory]
    [InlineData("Knight")]
    [InlineData("Archer")]
    [InlineData("Wizard")]
    public void Both_modes_soldiers_and_troop_entries_carry_the_numbers_of_their_table_record(string name)
    {
        // The two-player templates are not registered by the constructor, so LoadTemplate needs
        // this call first.
        TwoPlayerTemplates.Register();
        var record = SandboxData.Packaged!.Soldier(name)!;
        var sandbox = Resources.LoadTemplate(SandboxSoldiers.PathOf(name, SoldierSide.Enemy))!.Instantiate().GetComponent<Character>()!;
        var twoPlayer = Resources.LoadTemplate(CharacterManagerMultiplayer.SOLDIER_ASSETS + name)!.Instantiate().GetComponent<CharacterMultiplayer>()!;
        // One tuple serves both modes, so a number that drifts from the table record in either of
        // them fails here.
        var expected = (record.Name, record.Lives, record.Damage, record.MinAttackDistance, record.CastleStoppingDistance);

        Assert.Equal(expected, (sandbox.unitType, sandbox.lives, sandbox.damage, sandbox.minAttackDistance, sandbox.castleStoppingDistance));
        Assert.Equal(expected, (twoPlayer.unitType, twoPlayer.lives, twoPlayer.damage, twoPlayer.minAttackDistance, twoPlayer.castleStoppingDistance));
        Assert.Equal(record.AddGold, sandbox.addGold);
        var troop = Troop.Of(name, 75, null, record, null);
        Assert.Equal((name, 75, record.Damage, record.Lives), (troop.soldier, troop.troopCosts, troop.damage, troop.lives));
    }

    [Fact]
    public void The_troop_buttons_read_price_damage_and_lives_and_grey_out_when_too_dear()
    {
        var layout = Sandbox();
        var panel = layout.Manager.GetComponent<CharacterManager>()!;
        Run(layout);
        // The purse is set after the start, and one frame is far less than the second until the
        // first gain, so 65 still holds when the buttons are coloured.
        CharacterManager.gold = 65;
        world.Frames(1);

        var first = panel.troops[0];
        Assert.Equal($"Price: {first.troopCosts}\n Damage: {first.damage}\n Lives: {first.lives}", first.button!.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value);
        Assert.True(panel.Outlined(0));
        foreach (var t in panel.troops)
            Assert.Equal(t.troopCosts <= 65 ? Color.White : CharacterManager.Unaffordable, t.button!.GetComponent<Image>()!.Color);

        // Selecting another troop must also remove the outline from the former one, so that a
        // single button stays marked.
        panel.selectUnit(2);
        Assert.False(panel.Outlined(0));
        Assert.True(panel.Outlined(2));
        Assert.Equal(2, panel.selectedUnit);
    }

    [Theory]
    // side, distance from the impact → killed (a bomb of range 10 reaches 5)
    [InlineData("Enemy", 4.9f, true)]
    [InlineData("Enemy", 5.1f, false)]
    [InlineData("Knight", 1f, false)]
    public void A_bomb_wipes_out_the_enemies_within_half_its_range_and_spares_the_own_soldiers(string side, float distance, bool killed)
    {
        var layout = Sandbox();
        var panel = layout.Manager.GetComponent<CharacterManager>()!;
        panel.BombRange = 10f;
        // Speed 0 keeps the target at its distance, and 500 lives make sure that the blast has to
        // kill outright and not merely hurt.
        var kind = SandboxWorld.Kind("Target", lives: 500f, damage: 0f, speed: 0f);
        // Just the word Enemy chooses the enemy side; the other name stands for an own soldier,
        // who must survive even at distance 1, deep inside the radius of 5.
        var soldier = world.Soldier(kind, side == "Enemy" ? SoldierSide.Enemy : SoldierSide.Player, new Vector3(distance, 0f, 0f));
        world.Frames(1);

        panel.DropBomb(Vector3.Zero);

        Assert.Equal(killed, soldier.lives <= 0f);
    }

    [Fact]
    public void The_bomb_charges_before_it_can_be_armed_a_drop_empties_the_charge_and_a_cancel_keeps_it()
    {
        var layout = Sandbox();
        var panel = layout.Manager.GetComponent<CharacterManager>()!;
        Run(layout);
        var button = GameObject.FindIncludingInactive("Bomb button")!.GetComponent<Button>()!;
        world.Frames(1);
        Assert.False(button.Interactable);
        // Arming must be refused by the panel itself while the charge is low, not merely by the
        // greyed button, as this call goes past the button.
        panel.placeBomb();
        Assert.False(panel.isPlacingBomb);

        // The loading speed is the share charged per second, so a full charge takes 1 divided by
        // it. The extra 0.2 s absorbs the frame steps, and the progress must still stop at exactly
        // 1.
        world.Seconds(1f / panel.bombLoadingSpeed + 0.2f);
        Assert.True(button.Interactable);
        Assert.Equal(1f, panel.bombProgress);
        panel.placeBomb();
        panel.CancelBomb();
        Assert.Equal(1f, panel.bombProgress);

        panel.placeBomb();
        var cam = layout.Camera.GetComponent<Camera>()!;
        var s = cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        // The pointer has to rest over the ground before the marker can be placed there, so a few
        // frames pass without a click.
        input.MovePointer(new Vector2(s.X, s.Y)).Wait(2);
        world.Frames(3);
        var range = GameObject.FindIncludingInactive("Bomb range")!;
        Assert.True(range.ActiveSelf);
        Assert.Equal(CharacterManager.BOMB_MARKER_HEIGHT, range.Transform.Position.Y);
        Assert.Equal(panel.BombRange, range.GetComponent<Light>()!.SpotAngle);
        input.Click(new Vector2(s.X, s.Y));
        world.Frames(3);
        Assert.False(panel.isPlacingBomb);
        Assert.False(range.ActiveSelf);
        // The check is for nearly empty and not for 0, because charging begins again in the frames
        // after the drop.
        Assert.True(panel.bombProgress < 0.1f);
    }

    [Fact]
    public void The_rectangle_selects_the_own_soldiers_it_covers_never_deselects_and_x_deselects_all()
    {
        var layout = Sandbox();
        var panel = layout.Manager.GetComponent<CharacterManager>()!;
        RunAndFade(layout);
        var inside = world.Player(new Vector3(-2f, 0f, -20f), SandboxWorld.Kind(speed: 0f));
        var outside = world.Player(new Vector3(20f, 0f, -20f), SandboxWorld.Kind(speed: 0f));
        // An enemy stands inside the rectangle too, so that selection by side is tested along with
        // selection by place.
        var enemy = world.Enemy(new Vector3(0f, 0f, -20f), SandboxWorld.Kind("Foe", speed: 0f));
        world.Frames(2);
        // The frames above come first, since a soldier clears its selection when it starts.
        outside.selected = true;
        var cam = layout.Camera.GetComponent<Camera>()!;
        Vector2 S(Vector3 w) { var p = cam.WorldToScreenPoint(w); return new(p.X, p.Y); }

        input.TapKey(KeyCode.Space);
        world.Frames(3);
        Assert.True(CharacterManager.selectionMode);
        Assert.Same(SandboxArt.Pointer(selection: true), Engine.UI.Cursor.Texture);
        // The far soldier is selected right before the drag, so that its state afterwards shows
        // that dragging adds to a selection and does not replace it.
        outside.selected = true;
        // The corners span x from -6 to 4 and z from -24 to -16. This covers the soldier at -2,
        // -20 and the enemy at 0, -20, but not the soldier at x 20.
        input.Drag(S(new Vector3(-6f, 0f, -24f)), S(new Vector3(4f, 0f, -16f)), 6);
        world.Frames(10);

        Assert.True(inside.selected);
        Assert.True(outside.selected);
        Assert.False(enemy.selected);
        // In selection mode the same left button must not place a troop, neither on the press nor
        // on the release of the drag.
        Assert.Equal(0, panel.Placed!.ChildCount);

        input.HoldKey(KeyCode.X, 2);
        world.Frames(4);
        Assert.False(inside.selected || outside.selected);
        input.TapKey(KeyCode.Space);
        world.Frames(3);
        Assert.False(CharacterManager.selectionMode);
        Assert.Same(SandboxArt.Pointer(selection: false), Engine.UI.Cursor.Texture);
    }

    // ---- camera ----

    [Theory]
    // clamp angle, tilt input (pointer units), turns → tilt
    [InlineData(80f, 1000f, 1, 80f)]
    [InlineData(80f, -1000f, 1, -80f)]
    [InlineData(30f, 1000f, 1, 30f)]
    [InlineData(80f, 1f, 4, 11.25f)]
    public void The_tilt_follows_the_pointer_and_stops_at_the_clamp_angle(float clamp, float y, int turns, float tilt)
    {
        var layout = Sandbox();
        Run(layout);
        world.Frames(1);
        // Both the transform and the controller's own angles are set to zero, since the controller
        // keeps its angles apart from the transform and the result is measured from 0.
        layout.Camera.Transform.EulerAngles = Vector3.Zero;
        var cam = layout.Camera.GetComponent<CamController>()!;
        cam.rotationX = cam.rotationY = 0f;
        CamController.clampAngle = clamp;
        CamController.mouseSensitivity = 90f;

        // Turn is called directly, without scripted pointer input. One unit turns 90 / 32 = 2.8125
        // degrees, so four turns give 11.25, while 1000 units run far past the limit and stop at
        // it.
        for (int i = 0; i < turns; i++) cam.Turn(0f, y, 1f);

        // 90 per pointer unit per second, frames of 1/32 s.
        Assert.Equal(tilt, cam.rotationX, 3);
        // Tilting must not roll the camera.
        Assert.Equal(0f, layout.Camera.Transform.EulerAngles.Z, 3);
    }

    [Theory]
    // keys held → camera moves along (right, up)
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.S }, 0f, 0f)]
    [InlineData(new[] { KeyCode.D }, 1f, 0f)]
    [InlineData(new[] { KeyCode.A, KeyCode.W }, -1f, 1f)]
    public void Opposing_keys_cancel_and_each_key_moves_the_camera_along_its_own_axes(KeyCode[] keys, float right, float up)
    {
        var layout = Sandbox();
        Run(layout);
        CamController.movespeed = 16f;
        var t = layout.Camera.Transform;
        var (from, r, u) = (t.Position, t.Right, t.Up);
        foreach (var k in keys) input.KeyDown(k);
        // One frame per key lets the presses arrive before the measurement begins. The position is
        // read again afterwards, so movement from a key pressed earlier doesn't count.
        world.Frames(keys.Length);
        from = t.Position;

        // 32 frames are one second, so a speed of 16 moves the camera 16 units. Opposite keys
        // cancel and leave 0.
        world.Frames(32);

        Assert.Equal(16f * right, Vector3.Dot(t.Position - from, r), 1);
        Assert.Equal(16f * up, Vector3.Dot(t.Position - from, u), 1);
    }

    [Theory]
    // held move buttons, deploy mode → camera movement along its right axis over one second
    [InlineData(new[] { "left", "right" }, false, 0f)]
    [InlineData(new[] { "right" }, false, 16f)]
    [InlineData(new[] { "left" }, false, -16f)]
    [InlineData(new[] { "right" }, true, 0f)]
    public void The_touch_buttons_move_the_camera_unless_deploy_mode_holds_it(string[] held, bool deploy, float moved)
    {
        var layout = Sandbox();
        TouchControls.FromCommandLine = true;
        // The scene already stands when the switch is set, so the touch controls have to be
        // applied by hand before the Mobile component can be found.
        TouchControls.Apply();
        Run(layout);
        world.Frames(2);
        var mobile = GameObject.Find(Character.MOBILE)!.GetComponent<Mobile>()!;
        CamController.movespeed = 16f;
        if (deploy) mobile.toggleDeployMode();
        foreach (var d in held) mobile.moveCameraButtonDown(d);
        var t = layout.Camera.Transform;
        var from = t.Position;

        world.Frames(32);

        Assert.Equal(moved, Vector3.Dot(t.Position - from, t.Right), 1);
        if (!deploy) return;
        // The button is still held from before, so leaving deploy mode must set the camera moving
        // again without a new press. The starting position is unchanged, as the camera stood still
        // until here.
        mobile.toggleDeployMode();
        world.Frames(32);
        Assert.Equal(16f, Vector3.Dot(t.Position - from, t.Right), 1);
    }

    [Theory]
    // spread in one frame (pixels), zoom speed → camera moved along its facing
    [InlineData(100f, 10f, 5f)]
    [InlineData(-100f, 10f, -5f)]
    [InlineData(100f, 20f, 10f)]
    public void Two_fingers_spreading_zoom_the_camera_by_their_spread_times_the_zoom_speed(float spread, float zoomSpeed, float moved)
    {
        var layout = Sandbox();
        TouchControls.FromCommandLine = true;
        TouchControls.Apply();
        Run(layout);
        world.Frames(2);
        CamController.zoomSpeed = zoomSpeed;
        var t = layout.Camera.Transform;
        input.FingerDown(0, new Vector2(400f, 300f)).FingerDown(1, new Vector2(700f, 300f));
        // Both fingers must be down and settled before the position is taken, so that putting them
        // down isn't read as spreading.
        world.Frames(3);
        var from = t.Position;
        var forward = t.Forward;

        // One finger moves in a single frame. The rows fit spread times zoom speed divided by 200:
        // 100 times 10 gives 5. A negative spread, a pinch, moves the camera back.
        input.FingerMove(1, new Vector2(700f + spread, 300f));
        world.Frames(1);

        Assert.Equal(moved, Vector3.Dot(t.Position - from, forward), 3);
    }

    [Fact]
    public void Deploy_mode_and_selection_mode_turn_each_other_off()
    {
        var layout = Sandbox();
        var panel = layout.Manager.GetComponent<CharacterManager>()!;
        TouchControls.FromCommandLine = true;
        TouchControls.Apply();
        Run(layout);
        world.Frames(2);
        var mobile = Mobile.Instance!;
        var switchButton = GameObject.FindIncludingInactive("Switch selection mode button")!;
        Assert.False(switchButton.ActiveSelf);

        mobile.toggleDeployMode();
        Assert.True(Mobile.deployMode);
        Assert.False(Mobile.camEnabled);
        // Selection mode is entered without leaving deploy mode first, so the panel has to turn
        // that off itself; the frame after it lets the switch button follow.
        panel.selectCharacters();
        world.Frames(1);
        Assert.True(CharacterManager.selectionMode);
        Assert.False(Mobile.deployMode);
        Assert.True(switchButton.ActiveSelf);

        // The same is tried in the other direction: deploy mode now has to end selection mode and
        // hide its button.
        mobile.toggleDeployMode();
        world.Frames(1);
        Assert.True(Mobile.deployMode);
        Assert.False(CharacterManager.selectionMode);
        Assert.False(switchButton.ActiveSelf);
        mobile.toggleDeployMode();
        Assert.True(Mobile.camEnabled);
    }

    [Theory]
    // command line, stored choice, the first input (a finger, a key, nothing) → touch controls
    [InlineData(false, false, "none", false)]
    [InlineData(true, false, "none", true)]
    [InlineData(false, true, "none", true)]
    [InlineData(false, false, "finger", true)]
    [InlineData(false, false, "key then finger", false)]
    public void The_touch_set_comes_from_the_command_line_the_settings_or_a_first_finger(bool commandLine, bool stored, string first, bool present)
    {
        // Watching must begin before the scripted input, and the frames below let that input pass
        // before the scene is built, which is when the choice is used.
        TouchControls.WatchFirstInput();
        if (first == "finger") input.FingerDown(3, new Vector2(600f, 400f)).FingerUp(3);
        // A key as the first input settles the matter: the finger that follows must not bring up
        // the touch controls.
        if (first == "key then finger") input.TapKey(KeyCode.Q).FingerDown(3, new Vector2(600f, 400f)).FingerUp(3);
        world.Frames(6);
        TouchControls.FromCommandLine = commandLine;
        if (stored) PlayerPrefs.SetInt(TouchControls.STORED_CHOICE, 1);

        Sandbox();

        Assert.Equal(present, GameObject.Find(Character.MOBILE) is not null);
        // Turning the controls off must remove the set whichever way it came, and must do no harm
        // where there is none.
        TouchControls.Choose(false);
        world.Frames(1);
        Assert.Null(GameObject.Find(Character.MOBILE));
    }

    [Theory]
    // a value stored before, or none → the slider and the camera read it; none stores the slider's first
    [InlineData(null, CamController.DefaultMoveSpeed)]
    [InlineData(42f, 42f)]
    public void The_camera_settings_are_stored_and_the_sliders_values_are_stored_first_when_none_are(float? stored, float expected)
    {
        // The pattern matches only when the row gives a value; the null row leaves the key absent,
        // so that the slider's own value is the one that gets stored.
        if (stored is { } v) PlayerPrefs.SetFloat(SandboxSettings.CAM_MOVE_SPEED, v);
        Assert.False(PlayerPrefs.HasKey(SandboxSettings.CAM_CLAMP_ANGLE));

        Sandbox();

        var settings = SandboxSettings.Instance!;
        Assert.Equal(expected, settings.moveSpeedSlider!.Value);
        Assert.Equal(expected, CamController.movespeed);
        // The fallback of -1 differs from the expected values, so a key that was not written can't
        // pass by accident.
        Assert.Equal(expected, PlayerPrefs.GetFloat(SandboxSettings.CAM_MOVE_SPEED, -1f));
        foreach (var key in new[] { SandboxSettings.CAM_ZOOM_SPEED, SandboxSettings.CAM_MOUSE_SENSITIVITY, SandboxSettings.CAM_CLAMP_ANGLE })
            Assert.True(PlayerPrefs.HasKey(key));

        // Setting the slider's value is enough: the change must reach both the camera and the
        // store without a separate save.
        settings.clampAngleSlider!.Value = 45f;
        Assert.Equal(45f, CamController.clampAngle);
        Assert.Equal(45f, PlayerPrefs.GetFloat(SandboxSettings.CAM_CLAMP_ANGLE, -1f));
    }
}
