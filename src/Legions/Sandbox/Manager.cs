using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Framework;

namespace Legions.Sandbox;

/// <summary>
/// The rules of one sandbox match. How the sandbox fits together:
/// <list type="number">
/// <item>A sandbox scene (built in Content/Sandbox) holds castle parts (<see cref="Castle"/>, tagged
/// <see cref="PLAYER_CASTLE_TAG"/> or <see cref="ENEMY_CASTLE_TAG"/>), the ground "Battle ground",
/// spawn points tagged <see cref="EnemySpawner.SPAWN_TAG"/>, the camera (<see cref="CamController"/>),
/// the match screen and a scene object "Manager" carrying this component, the
/// <see cref="EnemySpawner"/> and the deployment panel <see cref="CharacterManager"/>.</item>
/// <item>Soldiers are templates by name and side (Content/Sandbox/SandboxSoldiers): each carries a
/// <see cref="Character"/> whose tag says its side ("Knight" or "Enemy") and whose attackTag and
/// attackCastleTag say whom it fights. A soldier walks to the nearest castle part of its enemy, turns on
/// the nearest enemy inside its engagement radius and takes lives from it continuously.</item>
/// <item>The scene starts paused (time scale 0) behind the start panel. <see cref="startGame"/> runs the
/// clock and fades the panel; the spawner's waves and the panel's gold follow scaled time.</item>
/// <item>Every frame, also while paused, this component sums the castles' lives, updates the strength
/// bars and the unit counter, and judges defeat (own castle sum 0) and victory (mission rules a–d in
/// order). Either pauses the match and opens its end panel; both may happen in the same frame.</item>
/// <item>The touch control set "Mobile" (<see cref="Mobile"/>) and the camera read the shared flags
/// <see cref="gameOver"/>, <see cref="victory"/> and <see cref="StartMenu"/>.</item>
/// </list>
/// </summary>
public sealed class Manager : Component
{
    public const string PLAYER_CASTLE_TAG = "Player Castle";
    public const string ENEMY_CASTLE_TAG = "Enemy Castle";
    public const string SETTINGS_MENU = "Sandbox settings";

    // ---- settings of the scene ----
    public bool destroyCastle;
    public int killEnemies;
    public int timeSeconds;
    public float fadespeed = 1f;

    /// <summary>Frame style of the minimap box.</summary>
    public BoxStyle minimap = new(Color.Clear, Color.White, 3f);

    /// <summary>The minimap display object.</summary>
    public GameObject? Minimap;

    // ---- state ----
    public float time;
    public float playerCastleStrength;
    public float enemyCastleStrength;
    public float playerCastleStrengthStart;
    public float enemyCastleStrengthStart;
    public float alpha;
    public bool fading;
    public bool showMinimap;

    // ---- shared across the process ----
    public static int enemiesKilled;
    public static bool gameOver;
    public static bool victory;
    public static GameObject? StartMenu;

    // ---- scene elements ----
    private GameObject? characterPanel;
    private Text? showHideUnitsText;
    private Text? showHideMinimapText;
    private Text? amountOfUnitsLabel;
    private Text? playerStrengthText;
    private Text? enemyStrengthText;
    private Image? playerStrengthBar;
    private Image? enemyStrengthBar;
    private Image? startPanelImage;
    private GameObject? gameOverPanel;
    private GameObject? victoryPanel;
    private GameObject? gamePanel;
    private GameObject? missionPanel;
    private Text? missionText;
    private GameObject? settingsMenu;

    private readonly List<GameObject> tagged = new(256);
    private int shownPlayerStrength = -1, shownEnemyStrength = -1;
    private int shownPlayers = -1, shownEnemies = -1, shownSelected = -1;

    /// <summary>The match's manager, if a sandbox scene is loaded.</summary>
    public static Manager? Instance { get; private set; }

    static Manager() => Runtime.Resetting += () => { gameOver = false; victory = false; StartMenu = null; Instance = null; };

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        FindElements();
        GameManager.Instance.LoadingPanel(false, null);
        Time.TimeScale = 0f;
        StartMenu?.SetActive(true);
        gameOverPanel?.SetActive(false);
        victoryPanel?.SetActive(false);
        gamePanel?.SetActive(false);
        gameOver = false;
        victory = false;
        // The kill counter belongs to the match: a new sandbox starts counting from zero.
        enemiesKilled = 0;

        alpha = startPanelImage?.Color.A ?? 1f;
        GetCastleStrength();
        playerCastleStrengthStart = playerCastleStrength;
        enemyCastleStrengthStart = enemyCastleStrength;

        if (missionText is not null) missionText.Value = MissionText(destroyCastle, killEnemies, timeSeconds);
        missionPanel?.SetActive(false);
        time = 0f;
    }

    private void FindElements()
    {
        characterPanel = Element("Character panel");
        showHideUnitsText = Sign(Element("Show/hide units"));
        showHideMinimapText = Sign(Element("Show/hide minimap"));
        amountOfUnitsLabel = Element("Amount of units label")?.GetComponent<Text>();
        playerStrengthText = Element("Player castle strength text")?.GetComponent<Text>();
        enemyStrengthText = Element("Enemy castle strength text")?.GetComponent<Text>();
        playerStrengthBar = Element("Player castle strength bar")?.GetComponent<Image>();
        enemyStrengthBar = Element("Enemy castle strength bar")?.GetComponent<Image>();
        StartMenu = Element("Start panel");
        startPanelImage = StartMenu?.GetComponent<Image>();
        gameOverPanel = Element("Game over panel");
        victoryPanel = Element("Victory panel");
        gamePanel = Element("Game panel");
        missionPanel = Element("Mission");
        missionText = missionPanel?.Transform.FindDeep("Mission text")?.GameObject.GetComponent<Text>();
        settingsMenu = Element(SETTINGS_MENU);
    }

    private static GameObject? Element(string name) => GameObject.FindIncludingInactive(name);

    // The button's own text (its child "Text" where it has a caption too).
    private static Text? Sign(GameObject? button) =>
        button?.Transform.Find("Text")?.GameObject.GetComponent<Text>() ?? button?.GetComponentInChildren<Text>(true);

    /// <summary>The mission as the start and mission panels tell it.</summary>
    public static string MissionText(bool destroyCastle, int killEnemies, int timeSeconds)
    {
        var loc = Localization.Instance;
        if (destroyCastle) return loc.GetString("sandbox_mission_destroy");
        if (killEnemies >= 1 && timeSeconds >= 1) return loc.GetFormatString("sandbox_mission_kill_time", [killEnemies, timeSeconds]);
        if (killEnemies >= 1) return loc.GetFormatString("sandbox_mission_kill", [killEnemies]);
        if (timeSeconds >= 1) return loc.GetFormatString("sandbox_mission_time", [timeSeconds]);
        return loc.GetString("sandbox_mission_none");
    }

    /// <summary>Whether the mission is won now: the first of the four rules that holds.</summary>
    public static bool MissionWon(bool destroyCastle, int killEnemies, int timeSeconds, float enemySum, int killed, float time)
    {
        if (destroyCastle && enemySum <= 0f) return true;
        if (killEnemies >= 1 && killed >= killEnemies && timeSeconds >= 1 && time > timeSeconds) return true;
        if (timeSeconds >= 1 && time > timeSeconds && killEnemies <= 0) return true;
        return killEnemies >= 1 && killed >= killEnemies && timeSeconds <= 0;
    }

    // ---- buttons of the match screen ----

    public void startGame()
    {
        if (StartMenu is not null)
            foreach (var child in StartMenu.Transform.Children) child.GameObject.SetActive(false);
        Time.TimeScale = 1f;
        fading = true;
    }

    public void openMissionPanel() => missionPanel?.SetActive(true);

    public void closeMissionPanel() => missionPanel?.SetActive(false);

    public void endGame() => Runtime.Quit();

    public void surrender()
    {
        Time.TimeScale = 0f;
        gameOver = true;
    }

    public void showHideUnits()
    {
        if (characterPanel is null) return;
        bool show = !characterPanel.ActiveSelf;
        characterPanel.SetActive(show);
        if (showHideUnitsText is not null) showHideUnitsText.Value = show ? "-" : "+";
    }

    public void showHideMinimap()
    {
        showMinimap = !showMinimap;
        if (showHideMinimapText is not null) showHideMinimapText.Value = showMinimap ? "-" : "+";
    }

    public void GetCastleStrength()
    {
        enemyCastleStrength = Sum(ENEMY_CASTLE_TAG);
        playerCastleStrength = Sum(PLAYER_CASTLE_TAG);
    }

    private float Sum(string tag) => Castle.Strength(tag, tagged);

    /// <summary>Whether the sandbox settings menu is open (the touch controls and the minimap hide under it).</summary>
    public bool SettingsShowing => settingsMenu is not null && settingsMenu.ActiveInHierarchy;

    protected override void Update()
    {
        GetCastleStrength();
        ShowStrength(playerCastleStrength, playerCastleStrengthStart, playerStrengthText, playerStrengthBar, ref shownPlayerStrength);
        ShowStrength(enemyCastleStrength, enemyCastleStrengthStart, enemyStrengthText, enemyStrengthBar, ref shownEnemyStrength);

        time += ScaledDelta;

        if (playerCastleStrength <= 0f)
        {
            Time.TimeScale = 0f;
            gameOver = true;
        }
        if (MissionWon(destroyCastle, killEnemies, timeSeconds, enemyCastleStrength, enemiesKilled, time))
        {
            Time.TimeScale = 0f;
            victory = true;
        }

        if (gameOver && gameOverPanel is { ActiveSelf: false })
        {
            gamePanel?.SetActive(false);
            gameOverPanel.SetActive(true);
            ShowSummary(gameOverPanel);
        }
        if (victory && victoryPanel is { ActiveSelf: false })
        {
            gamePanel?.SetActive(false);
            victoryPanel.SetActive(true);
            ShowSummary(victoryPanel);
        }

        Fade();
        UpdateMinimap();
        CountUnits();
    }

    // What the match came to, on the end panel that just opened.
    private void ShowSummary(GameObject panel)
    {
        if (panel.Transform.FindDeep("summary")?.GameObject.GetComponent<Text>() is { } summary)
            summary.Value = SummaryText(enemiesKilled, time);
    }

    public static string SummaryText(int killed, float seconds) =>
        Localization.Instance.GetFormatString("sandbox_summary", [killed, (int)seconds]);

    // The frame's time at the scale in force now: a pause or a start within this frame counts at once.
    private static float ScaledDelta => Time.UnscaledDeltaTime * Time.TimeScale;

    private void Fade()
    {
        if (fading && alpha > 0f)
        {
            alpha -= ScaledDelta * fadespeed;
            if (startPanelImage is not null) startPanelImage.Color = startPanelImage.Color.WithAlpha(Math.Max(alpha, 0f));
        }
        if (fading && alpha <= 0f)
        {
            fading = false;
            StartMenu?.SetActive(false);
            gamePanel?.SetActive(true);
        }
    }

    /// <summary>Whether the minimap shows: switched on, and no start, settings or end panel over the match.</summary>
    public bool MinimapVisible =>
        showMinimap && !Showing(StartMenu) && !SettingsShowing && !Showing(gameOverPanel) && !Showing(victoryPanel);

    /// <summary>The minimap's screen region in pixels from the top left.</summary>
    public static PixelBox MinimapRegion(int screenWidth, int screenHeight) =>
        new(screenWidth * 0.795f, screenHeight * 0.69f, screenWidth * 0.205f, screenHeight * 0.31f);

    private void UpdateMinimap()
    {
        bool visible = MinimapVisible;
        if (Minimap is not null && Minimap.ActiveSelf != visible) Minimap.SetActive(visible);
        if (visible) ScreenBoxes.Box(MinimapRegion(Screen.Width, Screen.Height), minimap);
    }

    private static bool Showing(GameObject? panel) => panel is not null && panel.ActiveInHierarchy;

    private void CountUnits()
    {
        GameObject.FindGameObjectsWithTag(Character.PLAYER_TAG, tagged);
        int players = tagged.Count, selected = 0;
        foreach (var go in tagged)
            if (go.GetComponent<Character>() is { selected: true }) selected++;
        GameObject.FindGameObjectsWithTag(Character.ENEMY_TAG, tagged);
        int enemies = tagged.Count;
        if (amountOfUnitsLabel is null || (players == shownPlayers && enemies == shownEnemies && selected == shownSelected)) return;
        shownPlayers = players;
        shownEnemies = enemies;
        shownSelected = selected;
        amountOfUnitsLabel.Value = UnitCounterText(players, enemies, selected);
    }

    public static string UnitCounterText(int players, int enemies, int selected) =>
        Localization.Instance.GetFormatString("sandbox_unit_counter", [players, enemies, selected]);

    // Texts change only when the whole number does, so a steady frame builds no string.
    private static void ShowStrength(float sum, float start, Text? text, Image? bar, ref int shown)
    {
        if (bar is not null) bar.FillAmount = StrengthFill(sum, start);
        int whole = (int)sum;
        if (text is null || whole == shown) return;
        shown = whole;
        text.Value = whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Bar fill of a castle: current over start sum; a castle that started with nothing shows an empty bar.</summary>
    public static float StrengthFill(float sum, float start) => start > 0f ? Math.Clamp(sum / start, 0f, 1f) : 0f;
}
