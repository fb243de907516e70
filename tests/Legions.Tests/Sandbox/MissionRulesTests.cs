/*
 * Tests the sandbox match rules at two levels. The static functions MissionText, MissionWon and
 * StrengthFill are called directly with plain numbers, while the other tests build a MatchScreen,
 * add castle parts and a Manager, and step the world frame by frame. The Manager finds its panels,
 * texts and bars by name and the castle parts by tag, so these must exist before its first frame.
 * After that, tests change lives, panels or switches and step another frame to see the result.
 * Kills, victory and defeat are static on the Manager, and SandboxWorld is disposed after each
 * test.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Sandbox;

namespace Legions.Tests.Sandbox;

/// <summary>The match rules: the mission texts, the victory order with its traps, defeat, the read-outs and the buttons.</summary>
public sealed class MissionRulesTests : IDisposable
{
    private readonly SandboxWorld world = new(field: false);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The castle goal hides the other goals in the text even when they are set. Without it, kills
    /// and time are joined if both are above zero, and a goal of zero or less counts as not set.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, "Destroy castle of the opponent")]
    [InlineData(true, 5, 0, "Destroy castle of the opponent")]
    [InlineData(true, 3, 60, "Destroy castle of the opponent")]
    [InlineData(false, 3, 60, "- Kill 3 enemies. \n- Battle at least 60 seconds.")]
    [InlineData(false, 12, 0, "Kill 12 enemies.")]
    [InlineData(false, -1, 90, "Battle at least 90 seconds.")]
    [InlineData(false, 0, 0, "No mission")]
    [InlineData(false, -4, -2, "No mission")]
    public void The_mission_text_follows_the_first_goal_that_is_set(bool destroy, int kill, int seconds, string expected) =>
        Assert.Equal(expected, Manager.MissionText(destroy, kill, seconds));

    /// <summary>
    /// A goal of 0 switches its rule off, which is why 999 s win nothing in the second row and 50
    /// kills don't help where only a time is asked. Kills win on reaching the goal, 5 of 5, while
    /// time has to exceed it.
    /// </summary>
    [Theory]
    // a: the enemy castle is gone.
    [InlineData(true, 0, 0, 0f, 0, 0f, true)]
    [InlineData(true, 0, 0, 10f, 0, 999f, false)]
    // b: kills and time together; 61 s with 2 of 3 kills is not yet a victory, and time must pass the goal.
    [InlineData(false, 3, 60, 100f, 2, 61f, false)]
    [InlineData(false, 3, 60, 100f, 3, 60f, false)]
    [InlineData(false, 3, 60, 100f, 3, 60.5f, true)]
    // c: time alone.
    [InlineData(false, 0, 60, 100f, 0, 60.1f, true)]
    [InlineData(false, 0, 60, 100f, 50, 59.9f, false)]
    // d: kills alone.
    [InlineData(false, 5, 0, 100f, 5, 0f, true)]
    [InlineData(false, 5, 0, 100f, 4, 500f, false)]
    // Traps: rules b to d hold whenever a does not, even with the castle mission set.
    [InlineData(true, 5, 0, 100f, 5, 1f, true)]
    [InlineData(true, 0, 30, 100f, 0, 31f, true)]
    [InlineData(true, 2, 30, 100f, 2, 31f, true)]
    // No mission: only the castle could decide, and it is not asked for.
    [InlineData(false, 0, 0, 0f, 100, 1000f, false)]
    public void Victory_is_the_first_rule_of_four_that_holds(bool destroy, int kill, int seconds, float enemySum, int killed, float time, bool won) =>
        Assert.Equal(won, Manager.MissionWon(destroy, kill, seconds, enemySum, killed, time));

    /// <summary>
    /// The start strength is the divisor, so a start of 0 needs its own answer: 0 over 0 would be
    /// NaN and 30 over 0 infinite, neither of which is a usable bar fill.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, 0.5f)]
    [InlineData(100f, 100f, 1f)]
    [InlineData(0f, 100f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    public void A_strength_bar_shows_current_over_start_and_is_empty_without_a_start(float sum, float start, float fill) =>
        Assert.Equal(fill, Manager.StrengthFill(sum, start), 4);

    [Fact]
    public void Defeat_and_victory_can_come_in_the_same_frame()
    {
        var screen = new MatchScreen();
        // The own castle has no strength and the enemy castle doesn't exist, so both sums are 0 in
        // the first frame. Defeat must not keep the victory check from running, nor the other way
        // round.
        SandboxWorld.CastlePart(Manager.PLAYER_CASTLE_TAG, Vector3.Zero, 0f);
        var m = screen.Manager(destroyCastle: true);
        world.Frames(1);
        Assert.True(Manager.gameOver);
        Assert.True(Manager.victory);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(screen.GameOver.ActiveSelf);
        Assert.True(screen.Victory.ActiveSelf);
        Assert.False(screen.Game.ActiveSelf);
        _ = m;
    }

    [Fact]
    public void A_scene_without_a_player_castle_is_lost_in_its_first_frame()
    {
        var screen = new MatchScreen();
        SandboxWorld.CastlePart(Manager.ENEMY_CASTLE_TAG, Vector3.Zero, 100f);
        // No goal is set here, so the standing enemy castle alone doesn't account for the missing
        // victory. The bar below also covers a start strength of 0.
        screen.Manager();
        world.Frames(1);
        Assert.True(Manager.gameOver);
        Assert.False(Manager.victory);
        Assert.Equal(0f, screen.PlayerBar.FillAmount);
    }

    [Fact]
    public void The_match_waits_paused_then_runs_and_fades_the_start_panel_into_the_game_panel()
    {
        var screen = new MatchScreen();
        var own = SandboxWorld.CastlePart(Manager.PLAYER_CASTLE_TAG, Vector3.Zero, 300f);
        SandboxWorld.CastlePart(Manager.PLAYER_CASTLE_TAG, new Vector3(5, 0, 0), 100.7f);
        var enemy = SandboxWorld.CastlePart(Manager.ENEMY_CASTLE_TAG, new Vector3(0, 0, 40), 200f);
        // The kill counter is static and would carry over from an earlier match; the Manager has
        // to clear it when it starts.
        Manager.enemiesKilled = 7;
        var m = screen.Manager(fadespeed: 2f, timeSeconds: 100);
        // Frames pass here, but with the time scale at 0 the match clock must not move.
        world.Frames(3);
        Assert.Equal(0, Manager.enemiesKilled);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, m.time);
        Assert.True(screen.Start.ActiveSelf);
        Assert.False(screen.Game.ActiveSelf);
        Assert.False(screen.MissionPanel.ActiveSelf);
        Assert.Equal("Battle at least 100 seconds.", screen.MissionText.Value);
        // 300 and 100.7 add up to 400.7. The text cuts off the fraction, as rounding would show
        // 401, while the start strength kept for the bar retains it.
        Assert.Equal("400", screen.PlayerText.Value);
        Assert.Equal(400.7f, m.playerCastleStrengthStart, 3);

        m.startGame();
        // The button disappears at once, so it can't be pressed again during the fade; the panel
        // itself goes later.
        Assert.False(screen.StartChild.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        world.Frames(8); // 0.25 s at 2 alpha per second: half faded
        Assert.Equal(0.5f, screen.StartImage.Color.A, 2);
        Assert.True(screen.Start.ActiveSelf);
        // This makes 17 frames of 1/32 s, a fade of about 1.06 at 2 alpha per second. The image is
        // then fully clear, and the panels change over.
        world.Frames(9);
        Assert.False(screen.Start.ActiveSelf);
        Assert.True(screen.Game.ActiveSelf);

        // The lives are changed on the parts, and the next frame must sum them again: 150 and
        // 100.7 give 250.7 of 400.7, and the enemy's 50 of 200 gives a quarter.
        own.lives = 150f;
        enemy.lives = 50f;
        world.Frames(1);
        Assert.Equal("250", screen.PlayerText.Value);
        Assert.Equal(250.7f / 400.7f, screen.PlayerBar.FillAmount, 3);
        Assert.Equal(0.25f, screen.EnemyBar.FillAmount, 3);
        // 18 frames have run since the start, about 0.56 s, so the clock counts during the fade as
        // well.
        Assert.True(m.time > 0.5f);
    }

    [Fact]
    public void Surrender_ends_the_match_lost_and_the_small_buttons_switch_their_signs()
    {
        var screen = new MatchScreen();
        SandboxWorld.CastlePart(Manager.PLAYER_CASTLE_TAG, Vector3.Zero, 300f);
        var m = screen.Manager();
        world.Frames(1);
        m.startGame();
        world.Frames(2);

        // The sign shows what a press would do: "-" while the part is shown, "+" while it is
        // hidden. The units begin shown and the minimap hidden, so their first presses go in
        // opposite directions.
        m.showHideUnits();
        Assert.False(screen.CharacterPanel.ActiveSelf);
        Assert.Equal("+", screen.UnitsSign.Value);
        m.showHideUnits();
        Assert.True(screen.CharacterPanel.ActiveSelf);
        Assert.Equal("-", screen.UnitsSign.Value);
        m.showHideMinimap();
        Assert.True(m.showMinimap);
        Assert.Equal("-", screen.MinimapSign.Value);
        m.showHideMinimap();
        Assert.Equal("+", screen.MinimapSign.Value);

        m.openMissionPanel();
        Assert.True(screen.MissionPanel.ActiveSelf);
        m.surrender();
        Assert.Equal(0f, Time.TimeScale);
        // Surrender stops the time at once, but the panels are checked after a further frame,
        // which still runs at time scale 0.
        world.Frames(1);
        Assert.True(Manager.gameOver);
        Assert.True(screen.GameOver.ActiveSelf);
        Assert.False(screen.Game.ActiveSelf);
    }

    [Theory]
    // shown, start panel, settings, game over, victory → minimap visible
    [InlineData(true, false, false, false, false, true)]
    [InlineData(false, false, false, false, false, false)]
    [InlineData(true, true, false, false, false, false)]
    [InlineData(true, false, true, false, false, false)]
    [InlineData(true, false, false, true, false, false)]
    [InlineData(true, false, false, false, true, false)]
    public void The_minimap_and_its_frame_show_only_when_switched_on_and_nothing_covers_the_match(
        bool on, bool start, bool settings, bool over, bool won, bool visible)
    {
        var screen = new MatchScreen();
        SandboxWorld.CastlePart(Manager.PLAYER_CASTLE_TAG, Vector3.Zero, 300f);
        // Both castles stand, so the rules themselves end nothing and the game over and victory
        // panels keep the state that the row gives them.
        SandboxWorld.CastlePart(Manager.ENEMY_CASTLE_TAG, Vector3.One, 300f);
        var m = screen.Manager();
        m.Minimap = new GameObject("Minimap");
        world.Frames(1);
        // The row's states are applied after the first frame, so that the Manager's start can't
        // overwrite them.
        m.showMinimap = on;
        screen.Start.SetActive(start);
        screen.Settings.SetActive(settings);
        screen.GameOver.SetActive(over);
        screen.Victory.SetActive(won);
        Screen.Width = 1000;
        Screen.Height = 600;
        try
        {
            world.Frames(1);
            Assert.Equal(visible, m.Minimap.ActiveSelf);
            var boxes = ScreenBoxes.Current;
            Assert.Equal(visible ? 1 : 0, boxes.Count);
            // The frame sits in the corner of the 1000 by 600 screen: 795 + 205 reaches the full
            // width and 414 + 186 the full height.
            if (visible) Assert.Equal(new PixelBox(795f, 414f, 205f, 186f), boxes[0].Box);
        }
        finally
        {
            // The screen size is static, so it is put back even if an assertion fails; otherwise
            // later tests would measure against the small screen.
            Screen.Width = 1334;
            Screen.Height = 750;
        }
    }

    [Fact]
    public void The_unit_counter_counts_both_sides_and_the_selected_player_soldiers()
    {
        var screen = new MatchScreen();
        SandboxWorld.CastlePart(Manager.PLAYER_CASTLE_TAG, Vector3.Zero, 300f);
        screen.Manager();
        for (int i = 0; i < 3; i++)
        {
            var k = new GameObject("k") { Tag = Character.PLAYER_TAG };
            var c = k.AddComponent<Character>();
            k.SetActive(true);
            if (i < 2) c.selected = true;
        }
        // The enemy is a bare object with a tag and no Character, so this side is counted by tag.
        new GameObject("e") { Tag = Character.ENEMY_TAG };
        world.Frames(2);
        // Selection is cleared when a soldier starts; select two again.
        int n = 0;
        foreach (var c in GameObject.FindObjectsOfType<Character>()) if (n++ < 2) c.selected = true;
        world.Frames(1);
        Assert.Equal("Player Units: 3  |  Enemy Units: 1  |  Selected Units: 2", screen.Counter.Value);
    }

    /// <summary>The elements the rules look up, by their names, in the smallest tree that holds them.</summary>
    private sealed class MatchScreen
    {
        /// <summary>
        /// The names are the link to the rules, which search for them; renaming one here breaks the
        /// lookup. Field initialisers run before the constructor body, so the panels exist by the
        /// time children are attached to them.
        /// </summary>
        public GameObject Start = Panel("Start panel", withImage: true);
        public GameObject StartChild;
        public GameObject Game = Panel("Game panel");
        public GameObject GameOver = Panel("Game over panel");
        public GameObject Victory = Panel("Victory panel");
        public GameObject MissionPanel = Panel("Mission");
        /// <summary>
        /// The full type name is needed because this class has a method called Manager, which hides
        /// the type's short name.
        /// </summary>
        public GameObject Settings = Panel(Legions.Sandbox.Manager.SETTINGS_MENU);
        public GameObject CharacterPanel = Panel("Character panel");
        public Text MissionText, PlayerText, Counter, UnitsSign, MinimapSign;
        public Image PlayerBar, EnemyBar, StartImage;

        public MatchScreen()
        {
            StartChild = Panel("Start button");
            StartChild.Transform.SetParent(Start.Transform, false);
            StartImage = Start.GetComponent<Image>()!;
            MissionText = TextUnder(MissionPanel, "Mission text");
            PlayerText = TextUnder(null, "Player castle strength text");
            // No field keeps this text, as no test reads it, but it belongs to the set of elements
            // the rules look up.
            TextUnder(null, "Enemy castle strength text");
            Counter = TextUnder(null, "Amount of units label");
            // The starting signs match the starting state: units shown, minimap hidden.
            UnitsSign = TextUnder(Panel("Show/hide units"), "Text", "-");
            MinimapSign = TextUnder(Panel("Show/hide minimap"), "Text", "+");
            PlayerBar = Panel("Player castle strength bar", withImage: true).GetComponent<Image>()!;
            EnemyBar = Panel("Enemy castle strength bar", withImage: true).GetComponent<Image>()!;
        }

        public Legions.Sandbox.Manager Manager(bool destroyCastle = false, int killEnemies = 0, int timeSeconds = 0, float fadespeed = 1f)
        {
            // The goals are filled in after the component is added but before any frame is
            // stepped, so callers must not run the world until this returns. The Manager's start
            // already reads them for the mission text.
            var m = new GameObject("Manager").AddComponent<Legions.Sandbox.Manager>();
            m.destroyCastle = destroyCastle;
            m.killEnemies = killEnemies;
            m.timeSeconds = timeSeconds;
            m.fadespeed = fadespeed;
            return m;
        }

        private static GameObject Panel(string name, bool withImage = false)
        {
            var go = new GameObject(name, rect: true);
            if (withImage) go.AddComponent<Image>();
            return go;
        }

        private static Text TextUnder(GameObject? parent, string name, string value = "")
        {
            var go = new GameObject(name, rect: true);
            if (parent is not null) go.Transform.SetParent(parent.Transform, false);
            var t = go.AddComponent<Text>();
            t.Value = value;
            return t;
        }
    }
}
