/*
 * Runs the lane camera and the castle alarm inside a simulated battle, with scripted keys, wheel
 * and pointer in place of a player. The constructor builds the battle world with the camera, then
 * the overlay, then installs the scripted input and steps two frames. Tests queue input, call Play
 * to step the world until the queue is empty, and compare the camera's Z with its minZ and maxZ.
 * Dispose removes the input before the world goes.
 */
using System.Numerics;
using Legions.Battle.Support;
using Legions.Content.BattleUi;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Rendering;
using Legions.Engine.Storage;
using Legions.Tests.Battle;
using Legions.UI.Battle;
using static Legions.Tests.Battle.BattleWorld;

namespace Legions.Tests.UI.Battle;

/// <summary>The lane view over a real battle: keys, wheel and drags move it between its bounds; the castle alarm.</summary>
public sealed class LaneViewTests : IDisposable
{
    private readonly BattleWorld world;
    private readonly BattleUI ui;
    private readonly LaneCamera lane;
    private readonly ScriptedInput input = new();

    public LaneViewTests()
    {
        // Filled by the callback below, which runs inside the BattleWorld constructor; that is why
        // the field can be assigned from it straight afterwards.
        LaneCamera? added = null;
        world = new BattleWorld(
            [Record(1, "Swordsman", buildTime: 400), Record(2, "Archer", subType: 2, buildTime: 400), Record(3, "Shieldman", buildTime: 400)],
            LevelOf(1, 1, 2, 3), [1, 2, 3],
            beforeStart: field =>
            {
                field.Camera.AddComponent<Camera>().FieldOfView = 60f;
                added = field.Camera.AddComponent<LaneCamera>();
            });
        lane = added!;
        // Marks the rules as already seen before the overlay exists, since a first battle opens
        // them by itself and pauses the game.
        PlayerPrefs.SetInt(BattleUI.BATTLE_GUIDE, 1);
        ui = BattleCanvasLayout.Build().GetComponent<BattleUI>()!;
        InputSystem.Install(input);
        world.Frames(2);
    }

    public void Dispose()
    {
        InputSystem.Uninstall();
        world.Dispose();
    }

    private float Z => lane.Transform.Position.Z;

    private void Play()
    {
        while (!input.Idle) world.Frames(1);
        // One more frame after the queue empties lets the last input take effect before a test
        // reads the view.
        world.Frames(1);
    }

    [Fact]
    public void The_view_starts_where_the_battle_puts_it_and_keys_and_wheel_move_it_within_the_castles()
    {
        Assert.Equal(lane.maxZ, Z, 3);
        input.HoldKey(KeyCode.S, 10);
        Play();
        // Ten frames must move the view by more than 5 yet leave it short of the near bound, which
        // shows that it travels gradually and does not jump.
        Assert.InRange(Z, lane.minZ + 0.1f, lane.maxZ - 5f);
        input.HoldKey(KeyCode.S, 200);
        Play();
        Assert.Equal(lane.minZ, Z, 3); // stops at the player's castle
        input.HoldKey(KeyCode.W, 200);
        Play();
        Assert.Equal(lane.maxZ, Z, 3); // and never beyond the starting view
        input.MovePointer(new Vector2(667, 400)).Scroll(-2).Scroll(0);
        Play();
        Assert.Equal(lane.maxZ - 2 * lane.wheelStep, Z, 3);
        Assert.Equal(50f, lane.Transform.Position.Y, 3); // height and angle stay the battle's
    }

    [Fact]
    public void A_drag_on_the_field_pulls_the_view_but_one_that_starts_on_a_slot_card_does_not()
    {
        // The drag on the card is longer than the one on the field, 300 against 200, so a view
        // that stays put cannot be blamed on too short a pull.
        var card = ScriptedInput.ElementCenter("BattleCanvas/own/item2");
        // Pointer positions count from the bottom-left corner; pulling the ground up shows what lies nearer.
        input.Drag(card, card + new Vector2(0, 300));
        Play();
        Assert.Equal(lane.maxZ, Z, 3);
        var field = new Vector2(900, 300);
        input.Drag(field, field + new Vector2(0, 200));
        Play();
        Assert.True(Z < lane.maxZ - 5f, $"the view moved to {Z}");
    }

    [Fact]
    public void An_enemy_near_the_castle_out_of_sight_raises_the_alarm_and_a_press_shows_the_castle()
    {
        var alarm = ui.GetComponent<CastleAlarm>()!;
        world.Frames(1);
        Assert.False(alarm.marker!.ActiveSelf); // nobody near the castle

        var foe = world.Enemy(1, new Vector3(3f, 0f, -26f));
        // With no speed the enemy stays at its spot, so the marker's position can be compared with
        // it frames later.
        foe.speed = 0f;
        world.Frames(2);
        Assert.Same(foe, alarm.Target);
        Assert.True(alarm.marker.ActiveSelf);
        var at = ((RectTransform)alarm.marker.Transform).AnchoredPosition;
        var screenX = Camera.Main!.WorldToScreenPoint(foe.Transform.Position).X;
        // The marker's anchored X runs 115 below the screen X, within 40: an enemy at screen X 700
        // allows 545 to 625.
        Assert.InRange(at.X + 115f, screenX - 40f, screenX + 40f); // under the enemy

        alarm.marker.GetComponent<Legions.Engine.UI.Button>()!.Press();
        world.Frames(2);
        Assert.Equal(lane.minZ, Z, 3);
        Assert.Null(alarm.Target); // now it is in plain sight above the cards
        Assert.False(alarm.marker.ActiveSelf);
    }
}
