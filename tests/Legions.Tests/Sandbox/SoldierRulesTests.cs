/*
 * These tests check the soldier, castle and wizard rules by running them in a small simulated
 * world. xUnit creates a new instance of the class for each test case, so each case starts with
 * its own SandboxWorld and ends with Dispose. A test places characters or castle parts, advances
 * time in 1/32 s frames through Frames or Seconds, then reads lives, targets, flags or positions.
 * Dummy, Wizard and Skeletons supply the opponents and counts the tests share. Some state is
 * static, such as the input source and the kill counter, so it has to be reset apart from the
 * world.
 */
using System.Numerics;
using Legions.Content.Sandbox;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Physics;
using Legions.Engine.Rendering;
using Legions.Sandbox;

namespace Legions.Tests.Sandbox;

/// <summary>The soldiers: whom they pick, how damage adds up, castles, wizards, deaths and move orders.</summary>
public sealed class SoldierRulesTests : IDisposable
{
    private readonly SandboxWorld world = new();

    public void Dispose()
    {
        // The input source is installed through a static call by the two click tests, so it would
        // outlive them without this; the other tests install none and run it all the same.
        InputSystem.Uninstall();
        world.Dispose();
    }

    // Enemies that stand still and do no harm, so only the soldier under test acts.
    private static SoldierRecord Dummy(string name = "Dummy", float lives = 1000f) =>
        SandboxWorld.Kind(name, lives: lives, damage: 0f, reach: 0.1f, speed: 0f);

    [Theory]
    // Enemies (x positions, in the order they are found), the current target's index or -1, the expected target.
    [InlineData(new[] { 3f, 5f }, -1, 0)]
    [InlineData(new[] { 5f, 3f }, -1, 1)]
    // A third enemy comes to 1 while the target stands at 1.5: the target stays.
    [InlineData(new[] { 1.5f, 3f, 1f }, 0, 0)]
    // At 2 the target still stays; beyond 2 the closer one takes over.
    [InlineData(new[] { 2f, 1f }, 0, 0)]
    [InlineData(new[] { 2.5f, 1f }, 0, 1)]
    // A far target is dropped for the nearest.
    [InlineData(new[] { 9f, 6f, 4f }, 0, 2)]
    public void The_nearest_enemy_becomes_the_target_unless_the_target_stands_within_two_units(float[] xs, int current, int expected)
    {
        var soldier = world.Player(Vector3.Zero);
        // Numbered names give each enemy a record of its own, since Soldier adds a record only
        // when the asset has none of that name. The list keeps the order of the array, so an index
        // in the data means the same enemy here.
        var enemies = xs.Select((x, i) => world.Enemy(new Vector3(x, 0f, 0f), Dummy("Dummy" + i))).ToList();
        if (current >= 0) soldier.currentTarget = enemies[current];

        // Called directly with no frame run, so the positions are exactly those given. For { 2.5,
        // 1 } with target 0, the target stands beyond 2 and index 1 takes over; for { 2, 1 } it
        // stands just at the limit and stays.
        soldier.FindClosestEnemy();

        Assert.Same(enemies[expected], soldier.currentTarget);
    }

    [Theory]
    [InlineData(1, 10f)]
    [InlineData(2, 20f)]
    [InlineData(3, 30f)]
    public void Damage_is_continuous_and_several_attackers_add_up(int attackers, float lostPerSecond)
    {
        // The target has no damage and no speed, so its lives change only through the attackers,
        // and 1000 lives outlast the largest loss of about 60.
        var target = world.Enemy(Vector3.Zero, Dummy());
        for (int i = 0; i < attackers; i++)
        {
            // Attackers stand at thirds of a circle, 0, 120 and 240 degrees, 1.4 from the target.
            // That is inside their stopping distance of 2.5, so they can strike without walking,
            // and neighbours are about 2.4 apart.
            float a = i * MathF.Tau / 3f;
            world.Player(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 1.4f, SandboxWorld.Kind("Attacker", damage: 10f, stopping: 2.5f));
        }
        // One frame passes before the first reading, so starting up and picking a target stay out
        // of the measured span.
        world.Frames(1);
        float before = target.lives;

        // Two seconds are 64 frames. With three attackers of damage 10 the loss is 2 × 30 = 60,
        // compared to one decimal place.
        world.Seconds(2f);

        Assert.Equal(2f * lostPerSecond, before - target.lives, 1);
    }

    [Theory]
    // castle stopping distance 1.5 + size 2: attacked from 3.5, not from farther.
    [InlineData(3.3f, true)]
    [InlineData(3.9f, false)]
    public void A_castle_is_attacked_within_its_stopping_distance_plus_its_size(float distance, bool attacked)
    {
        var part = SandboxWorld.CastlePart(Manager.ENEMY_CASTLE_TAG, new Vector3(0f, 0f, 10f), 500f, size: 2f);
        // At speed 0.5 a soldier covers about 0.016 in the single frame that runs, so one placed
        // at 3.9 cannot walk into the 3.5 range before the check.
        world.Player(new Vector3(0f, 0f, 10f - distance), SandboxWorld.Kind(castleStopping: 1.5f, speed: 0.5f));

        world.Frames(1);

        Assert.Equal(attacked, part.lives < 500f);
    }

    [Fact]
    public void Without_a_castle_to_attack_a_soldier_still_fights()
    {
        // The world holds no castle part, so the castle field has to stay null, and the enemy 1
        // away is already inside the default stopping distance of 1.5.
        var soldier = world.Player(Vector3.Zero);
        var enemy = world.Enemy(new Vector3(1f, 0f, 0f), Dummy());

        world.Seconds(1f);

        Assert.Null(soldier.castle);
        Assert.True(enemy.lives < 1000f);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void An_enemy_death_counts_as_a_kill_and_a_player_soldier_death_does_not(bool enemy, int kills)
    {
        // The counter is static and may still hold kills from an earlier test.
        Manager.enemiesKilled = 0;
        var soldier = enemy ? world.Enemy(Vector3.Zero, Dummy()) : world.Player(Vector3.Zero, Dummy());
        world.Frames(1);
        // Half a life is left, not zero: the rule under test treats a soldier as dead at this
        // remainder already.
        soldier.lives = 0.5f;

        world.Frames(2);

        Assert.False(soldier.Alive());
        Assert.Equal(kills, Manager.enemiesKilled);
    }

    [Fact]
    public void A_health_bar_stays_hidden_until_first_hurt_then_faces_away_from_the_camera()
    {
        var hurt = world.Player(new Vector3(-4f, 0f, 0f), Dummy("Hurt"));
        var whole = world.Player(new Vector3(4f, 0f, 0f), Dummy("Whole"));
        world.Frames(2);
        var bar = hurt.Transform.Find("Health")!.GameObject;
        Assert.False(bar.ActiveSelf);

        // Lives are lowered directly, without an attacker, so the bar has to react to the value
        // itself and not to a hit.
        hurt.lives -= 10f;
        world.Frames(1);

        Assert.True(bar.ActiveSelf);
        Assert.False(whole.Transform.Find("Health")!.GameObject.ActiveSelf);
        // This is the direction from the camera to the bar. A dot product above 0.99 allows about
        // 8 degrees between it and the bar's forward axis.
        var away = Vector3.Normalize(bar.Transform.Position - world.Camera!.Transform.Position);
        Assert.True(Vector3.Dot(bar.Transform.Forward, away) > 0.99f);
    }

    [Theory]
    // time since the wizard started, skeletons raised so far, still raising
    [InlineData(0.4f, 0, true)]
    [InlineData(0.55f, 1, true)]
    [InlineData(1.05f, 2, true)]
    [InlineData(1.55f, 3, true)]
    [InlineData(2.05f, 4, true)]
    [InlineData(2.9f, 4, true)]
    [InlineData(3.1f, 4, false)]
    // then newSkeletonsWaitTime 5 s before it may raise again: from 8 s on, 0.5 s later the next
    [InlineData(8.4f, 4, true)]
    [InlineData(8.55f, 5, true)]
    public void A_wizard_raises_one_skeleton_every_half_second_for_two_seconds_then_waits(float seconds, int raised, bool raising)
    {
        var wizard = Wizard(Vector3.Zero);

        // Seconds rounds to whole frames: 0.55 s becomes 18 frames, or 0.5625 s, and 0.4 s becomes
        // 13 frames, or about 0.406 s. The times in the data keep clear of the half-second marks,
        // so this rounding cannot move a case across one.
        world.Seconds(seconds);

        Assert.Equal(raised, Skeletons());
        Assert.Equal(raising, wizard.wizardSpawns);
    }

    [Theory]
    [InlineData(5f, 0)]
    [InlineData(20f, 4)]
    public void A_wizard_raises_none_while_an_enemy_stands_within_its_reach(float enemyAt, int raised)
    {
        // The wizard's reach is 8, so an enemy at 5 stops the raising while one at 20 does not; 3
        // s is enough for all 4 skeletons.
        world.Enemy(new Vector3(enemyAt, 0f, 0f), Dummy());
        Wizard(Vector3.Zero);

        world.Seconds(3f);

        Assert.Equal(raised, Skeletons());
    }

    private Character Wizard(Vector3 at)
    {
        var skeleton = SandboxWorld.Kind("Skeleton", damage: 0f, speed: 0f);
        // The wizard's record refers to its skeleton only by name, so the matching record has to
        // be in the asset before any is raised. It is added without a check for duplicates, so
        // call this helper once per world.
        world.Asset.Soldiers.Add(skeleton);
        var kind = SandboxWorld.Kind("Wizard", damage: 0f, reach: 8f, speed: 0f);
        kind.Wizard = true;
        kind.Skeleton = "Skeleton";
        kind.SkeletonAmount = 4;
        kind.NewSkeletonsWaitTime = 5f;
        return world.Soldier(kind, SoldierSide.Player, at);
    }

    /// <summary>
    /// Matches the start of the name, so any suffix is ignored; the wizard must not have a name
    /// that begins the same way.
    /// </summary>
    private static int Skeletons() => GameObject.FindObjectsOfType<Character>().Count(c => c.Name.StartsWith("Skeleton", StringComparison.Ordinal));

    [Theory]
    // an archer stops 2 from the point; others at their own stopping distance
    [InlineData(true, 3f, 2f)]
    [InlineData(false, 3f, 3f)]
    [InlineData(false, 1.5f, 1.5f)]
    public void A_soldier_sent_to_a_point_walks_there_and_stops_at_its_order_distance(bool archer, float stopping, float orderStop)
    {
        var soldier = world.Player(Vector3.Zero, SandboxWorld.Kind("Walker", stopping: stopping, speed: 4f, archer: archer));
        world.Frames(1);
        var point = new Vector3(0f, 0f, 14f);

        // The order replaces the agent's stopping distance for the length of the walk: an archer
        // whose own distance is 3 gets 2, while others keep theirs.
        soldier.OrderTo(point);

        Assert.True(soldier.goingToClickedPos);
        Assert.Equal(orderStop, soldier.Agent!.StoppingDistance);
        Assert.Equal(point, CharacterManager.clickedPos);
        // The limit of 400 frames is 12.5 s, while 14 units at speed 4 take about 3.5 s. A soldier
        // that never arrives therefore fails the next assertion instead of hanging the test.
        for (int i = 0; i < 400 && soldier.goingToClickedPos; i++) world.Frames(1);
        Assert.False(soldier.goingToClickedPos);
        // On arrival the soldier's own distance must come back, so an archer returns from 2 to 3;
        // otherwise later fights would use the order's distance.
        Assert.Equal(stopping, soldier.Agent.StoppingDistance);
        Assert.InRange(Vector3.Distance(soldier.Transform.Position, point), 0f, orderStop + 1f);
    }

    [Theory]
    // screen point as a share of the view: the field's centre, the sky, a rock on the field
    [InlineData("ground", true)]
    [InlineData("sky", false)]
    [InlineData("rock", false)]
    public void A_move_order_needs_a_ray_that_meets_the_battle_ground_first(string aim, bool ordered)
    {
        var rock = new GameObject("rock");
        rock.Transform.Position = new Vector3(10f, 0f, 0f);
        // The box reaches from -3 to 3 in height, so the point aimed at below, 2 up at x = 10,
        // lies inside it and the ray meets the rock before the ground.
        rock.AddComponent<BoxCollider>().Size = new Vector3(3f, 6f, 3f);
        var cam = world.Camera!.GetComponent<Camera>()!;
        var soldier = world.Player(new Vector3(-10f, 0f, 0f));
        var input = new ScriptedInput();
        InputSystem.Install(input);
        world.Frames(2);
        soldier.selected = true;
        var screen = aim switch
        {
            "ground" => Screen2(cam.WorldToScreenPoint(Vector3.Zero)),
            "rock" => Screen2(cam.WorldToScreenPoint(new Vector3(10f, 2f, 0f))),
            _ => new Vector2(cam.PixelWidth / 2f, cam.PixelHeight / 2f),
        };
        // The sky case aims at the middle of the view, which does not depend on where the camera
        // looks, so turning the camera upward after choosing the point is enough to make the ray
        // miss the field.
        if (aim == "sky") world.Camera.Transform.LookAt(new Vector3(0f, 80f, 60f));
        // The ground lookup is checked apart from the click, so a failure shows whether the ray or
        // the order handling is at fault.
        Assert.Equal(aim == "ground", Character.GroundPoint(cam, screen) is not null);

        input.Click(screen, button: 1);
        world.Frames(3);

        Assert.Equal(ordered, soldier.goingToClickedPos);
    }

    [Fact]
    public void With_the_touch_set_a_tap_gives_the_order_only_in_move_mode()
    {
        var cam = world.Camera!.GetComponent<Camera>()!;
        var soldier = world.Player(new Vector3(-10f, 0f, 0f));
        new GameObject(Character.MOBILE).AddComponent<Mobile>();
        var input = new ScriptedInput();
        InputSystem.Install(input);
        world.Frames(2);
        soldier.selected = true;
        var screen = Screen2(cam.WorldToScreenPoint(new Vector3(6f, 0f, 4f)));

        // Button 1 gives the order in the test above, but with a Mobile object in the scene it
        // must do nothing.
        input.Click(screen, button: 1);
        world.Frames(3);
        Assert.False(soldier.goingToClickedPos);
        input.Click(screen);
        world.Frames(3);
        Assert.False(soldier.goingToClickedPos);

        // The same tap that was ignored a moment ago now gives the order, so this static flag
        // alone makes the difference.
        Mobile.selectionModeMove = true;
        input.Click(screen);
        world.Frames(3);
        Assert.True(soldier.goingToClickedPos);
    }

    private static Vector2 Screen2(Vector3 s) => new(s.X, s.Y);

    [Theory]
    [InlineData("Castle gate", 0f)]
    [InlineData("1", 0f)]
    [InlineData("Tower", 70f)]
    public void A_destroyed_part_leaves_its_broken_pieces_turned_like_it_except_gates(string name, float expectedYaw)
    {
        GameObject? broken = null;
        var part = SandboxWorld.CastlePart(Manager.PLAYER_CASTLE_TAG, new Vector3(3f, 0f, 4f), 10f, name: name);
        part.Transform.EulerAngles = new Vector3(0f, 70f, 0f);
        // The factory stores what it builds, so a null afterwards means the pieces were never
        // made.
        part.fracture = new Template("broken", () => broken = new GameObject("broken"));
        world.Frames(1);

        // Damage may push lives below zero, and that has to count as destroyed just like zero.
        part.lives = -3f;
        world.Frames(2);

        Assert.False(part.Alive());
        Assert.NotNull(broken);
        Assert.Equal(new Vector3(3f, 0f, 4f), broken!.Transform.Position);
        Assert.Equal(expectedYaw, broken.Transform.EulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(PartKind.Tower)]
    [InlineData(PartKind.Wall)]
    public void A_broken_part_falls_apart_under_physics_and_settles_on_the_ground(PartKind kind)
    {
        var part = new CastlePart("Tower", kind, Vector3.Zero, new Vector3(4f, 8f, 4f), 100f);
        var broken = SandboxCastles.Fracture(part, Color.FromHex("3f7fe0"));
        var pieces = broken.GetComponentsInChildren<Rigidbody>().ToList();
        Assert.True(pieces.Count >= 8);
        // Mean horizontal distance from the world origin, which is also where the part stands, so
        // it measures how far the pieces have scattered.
        static float Spread(List<Rigidbody> ps) => ps.Average(p => new Vector2(p.Transform.Position.X, p.Transform.Position.Z).Length());
        float spreadBefore = Spread(pieces);

        world.Seconds(0.25f);
        Assert.Contains(pieces, p => p.Velocity.Length() > 0.5f);
        // Together with the quarter second above this makes 10 s, after which the pieces must have
        // come to rest.
        world.Seconds(9.75f);

        Assert.All(pieces, p => Assert.True(p.Velocity.Length() < 0.3f, "a piece still moves at " + p.Velocity.Length()));
        // Scattered wider than the part stood, on the ground or on one another, a heap lower than the part; none sinks through.
        Assert.True(Spread(pieces) > spreadBefore + 0.5f, $"the pieces stay together ({spreadBefore} → {Spread(pieces)})");
        Assert.All(pieces, p => Assert.True(p.Transform.Position.Y > -0.1f, "a piece sank to " + p.Transform.Position.Y));
        // The average height must be below 3.2, 0.4 of the part's 8.
        Assert.True(pieces.Average(p => p.Transform.Position.Y) < 8f * 0.4f);
    }

    [Fact]
    public void A_soldier_without_its_optional_parts_still_lives_fights_and_dies()
    {
        // Built by hand instead of through SandboxSoldiers.Build, so it has only an agent and a
        // Character and no health bar; fighting and dying must cope with what is absent.
        var bare = new GameObject("bare") { Tag = Character.PLAYER_TAG };
        bare.AddComponent<Engine.Navigation.NavMeshAgent>().StoppingDistance = 1.5f;
        var c = bare.AddComponent<Character>();
        c.damage = 10f;
        c.minAttackDistance = 5f;
        var enemy = world.Enemy(new Vector3(0.5f, 0f, 0f), Dummy());
        world.Frames(10);
        c.lives = 0f;

        world.Frames(2);

        Assert.False(bare.Alive());
        Assert.True(enemy.lives < 1000f);
    }
}
