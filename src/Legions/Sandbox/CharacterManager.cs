using System.Collections;
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.Sandbox;

/// <summary>
/// The player's deployment panel. Gold starts at <see cref="startGold"/> and 100 more come every 5 s
/// (the first after 1 s). Each frame: the bomb charges; a left press on "Battle ground" places the
/// selected troop when gold allows (else the gold warning shows), or drops an armed bomb that wipes
/// out every enemy within half its range; with selection mode on a press starts the selection
/// rectangle instead, which selects every own soldier it covers on screen. "x" held deselects all,
/// "space" switches selection mode. Touch play (the "Mobile" set) places only in deploy mode.
/// </summary>
public sealed class CharacterManager : Component
{
    public const int GOLD_PER_PAYMENT = 100;
    public const float PAYMENT_PERIOD = 5f;
    public const float FIRST_PAYMENT = 1f;
    public const float ADDED_GOLD_SHOWN = 0.7f;
    public const float GOLD_WARNING_SHOWN = 2f;
    public const float BOMB_MARKER_HEIGHT = 75f;
    public const string CHARACTERS = "Characters";
    public static readonly Color Unaffordable = TroopButtons.Unaffordable;
    public static readonly Color BombReady = new(0f, 1f, 1f, 1f);

    // ---- settings of the scene ----
    public List<Troop> troops = [];
    public int startGold = 300;
    public float bombLoadingSpeed = 0.05f;
    public float BombRange = 12f;
    public Template? bombExplosion;
    public Template? newUnitEffect;
    /// <summary>Template of one troop button (its picture, label, outline and "Stats").</summary>
    public Func<Troop, GameObject>? button;
    public bool highlightSelectedButton = true;
    public Color buttonHighlight = Color.FromHex("ffd23f");
    public BoxStyle rectangleStyle = new(new Color(0.3f, 0.8f, 1f, 0.18f), new Color(0.3f, 0.85f, 1f, 0.95f), 2f);
    public Texture? cursorTexture;
    public Texture? cursorTexture1;
    public Vector2 cursorHotSpot;

    // ---- state ----
    public static int gold;
    public int selectedUnit;
    public float bombProgress;
    public bool isPlacingBomb;
    public Vector2 mouseDownPos;
    public Vector2 mouseLastPos;
    public bool visible;
    public bool isDown;
    public readonly List<GameObject> allies = new(256);

    // ---- shared across the process ----
    public static bool selectionMode;
    public static GameObject? target;
    public static Vector3 clickedPos;

    // ---- scene elements ----
    private Image? selectionButton;
    private Transform? characterButtons;
    private Text? goldText;
    private GameObject? addedGoldText;
    private GameObject? goldWarning;
    private Image? loadingBar;
    private Button? bombButton;
    private GameObject? bombRange;
    private Light? bombLight;
    private GameObject? characters;
    private readonly TroopButtons troopButtons = new();
    private readonly List<GameObject> enemies = new(256);
    private int shownGold = int.MinValue;
    // Kept for the whole match: a payment every few seconds makes no garbage.
    private readonly TimerHandle addedGoldHide = new();
    private Action? hideAddedGold;
    private static readonly WaitForSeconds firstPayment = new(FIRST_PAYMENT), nextPayment = new(PAYMENT_PERIOD);

    static CharacterManager() => Runtime.Resetting += () => { selectionMode = false; target = null; gold = 0; };

    /// <summary>The soldiers placed so far (under "Characters").</summary>
    public Transform? Placed => characters?.Transform;

    protected override void Start()
    {
        characters = new GameObject(CHARACTERS);
        selectionButton = Find("Character selection button")?.GetComponent<Image>();
        target = Find("target");
        characterButtons = Find("Character buttons")?.Transform;
        goldText = Find("gold text")?.GetComponent<Text>();
        addedGoldText = Find("added gold text");
        goldWarning = Find("gold warning");
        loadingBar = Find("Loading bar")?.GetComponent<Image>();
        bombButton = Find("Bomb button")?.GetComponent<Button>();
        bombRange = Find("Bomb range");
        bombLight = bombRange?.GetComponent<Light>();

        target?.SetActive(false);
        addedGoldText?.SetActive(false);
        goldWarning?.SetActive(false);
        bombRange?.SetActive(false);
        // Selection mode is shared with the touch controls but belongs to a match: each starts in deploy.
        selectionMode = false;
        Cursor.SetCursor(cursorTexture, cursorHotSpot);

        gold = startGold;
        BuildButtons();
        StartCoroutine(Payments());
        isPlacingBomb = false;
        bombButton?.OnClick.AddListener(placeBomb);
        Find("Character selection button")?.GetComponent<Button>()?.OnClick.AddListener(selectCharacters);
    }

    protected override void OnDestroy() => Cursor.SetCursor(null, Vector2.Zero);

    private static GameObject? Find(string name) => GameObject.FindIncludingInactive(name);

    private void BuildButtons()
    {
        troopButtons.Highlight = buttonHighlight;
        troopButtons.HighlightSelected = highlightSelectedButton;
        troopButtons.Build(characterButtons, troops, button, selectUnit);
    }

    /// <summary>The label of a troop button: price, damage and lives.</summary>
    public static string TroopLabel(Troop troop) => TroopButtons.Label(troop);

    public void selectUnit(int index)
    {
        troopButtons.Select(index);
        selectedUnit = index;
    }

    /// <summary>Whether troop button <paramref name="i"/> shows the highlight outline.</summary>
    public bool Outlined(int i) => troopButtons.Outlined(i);

    public static readonly Color ButtonFrame = TroopButtons.ButtonFrame;

    public void placeBomb()
    {
        if (bombProgress < 1f) return;
        isPlacingBomb = true;
    }

    private IEnumerator Payments()
    {
        yield return firstPayment;
        while (true)
        {
            gold += GOLD_PER_PAYMENT;
            if (addedGoldText is not null)
            {
                addedGoldText.SetActive(true);
                hideAddedGold ??= () => addedGoldText.SetActive(false);
                Runtime.Timers.Reschedule(addedGoldHide, ADDED_GOLD_SHOWN, hideAddedGold, GameObject, owner: this);
            }
            yield return nextPayment;
        }
    }

    protected override void Update()
    {
        ChargeBomb();
        var cam = Camera.Main;
        bool overUi = EventSystem.IsPointerOverUI();
        bool press = Input.GetMouseButtonDown(0);
        RaycastHitInfo? hit = cam is null ? null : Pointed(cam);

        if (hit is { } h && press) Press(h, overUi);
        if (isPlacingBomb && hit is { } aim && !overUi) ShowBombRange(aim.Point);

        SelectionBox.Track(selectionMode && !isPlacingBomb && press && !overUi && !MovesByTap, ref visible, ref isDown, ref mouseDownPos, ref mouseLastPos);

        GameObject.FindGameObjectsWithTag(Character.PLAYER_TAG, allies);
        if (Input.GetKey(KeyCode.X)) DeselectAll();
        if (Input.GetKeyDown(KeyCode.Space)) selectCharacters();
        ShowGold();
    }

    /// <summary>The touch controls in move mode turn a tap into a move order instead of a rectangle.</summary>
    private static bool MovesByTap => Mobile.Present && Mobile.selectionModeMove;

    private readonly record struct RaycastHitInfo(Vector3 Point, GameObject Object);

    private static RaycastHitInfo? Pointed(Camera cam)
    {
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        if (!Legions.Engine.Physics.PhysicsWorld.Raycast(ray.Origin, ray.Direction, out var hit)) return null;
        return new RaycastHitInfo(hit.Point, hit.Collider.GameObject);
    }

    private void Press(RaycastHitInfo hit, bool overUi)
    {
        bool ground = hit.Object.CompareTag(Character.GROUND_TAG);
        if (isPlacingBomb)
        {
            if (!ground) return;
            if (overUi) CancelBomb();
            else DropBomb(hit.Point);
            return;
        }
        if (!ground || selectionMode || overUi || !DeployAllowed || selectedUnit < 0 || selectedUnit >= troops.Count) return;
        var troop = troops[selectedUnit];
        if (gold < troop.troopCosts)
        {
            ShowGoldWarning();
            return;
        }
        Place(troop, hit.Point);
        gold -= troop.troopCosts;
    }

    /// <summary>Placing needs no touch controls, or their deploy mode.</summary>
    private static bool DeployAllowed => !Mobile.Present || Mobile.deployMode;

    /// <summary>Creates a troop's soldier on the ground point, under "Characters".</summary>
    public GameObject? Place(Troop troop, Vector3 point)
    {
        if (troop.deployableTroops is null) return null;
        var soldier = troop.deployableTroops.Instantiate();
        if (characters.Alive()) soldier.Transform.SetParent(characters.Transform, false);
        soldier.Transform.Position = point;
        newUnitEffect?.Instantiate(point, Quaternion.Identity);
        return soldier;
    }

    /// <summary>Drops the bomb: every enemy within half the range of the point loses all its lives.</summary>
    public void DropBomb(Vector3 point)
    {
        bombExplosion?.Instantiate(point, Quaternion.Identity);
        GameObject.FindGameObjectsWithTag(Character.ENEMY_TAG, enemies);
        float reach = BombRange * 0.5f;
        foreach (var e in enemies)
            if (Vector3.Distance(e.Transform.Position, point) <= reach && e.GetComponent<Character>() is { } c) c.lives = 0f;
        isPlacingBomb = false;
        bombProgress = 0f;
        bombRange?.SetActive(false);
    }

    public void CancelBomb()
    {
        isPlacingBomb = false;
        bombRange?.SetActive(false);
    }

    private void ShowBombRange(Vector3 point)
    {
        if (bombRange is null) return;
        bombRange.Transform.Position = new Vector3(point.X, BOMB_MARKER_HEIGHT, point.Z);
        if (bombLight is not null) bombLight.SpotAngle = BombRange;
        if (!bombRange.ActiveSelf) bombRange.SetActive(true);
    }

    private void ChargeBomb()
    {
        if (bombProgress < 1f)
        {
            bombProgress += bombLoadingSpeed * Time.DeltaTime;
            if (loadingBar is not null) loadingBar.Color = Color.Red;
            if (bombButton is not null) bombButton.Interactable = false;
        }
        else
        {
            bombProgress = 1f;
            if (loadingBar is not null) loadingBar.Color = BombReady;
            if (bombButton is not null) bombButton.Interactable = true;
        }
        if (loadingBar is not null) loadingBar.FillAmount = bombProgress;
    }

    public void ShowGoldWarning()
    {
        if (goldWarning is null || goldWarning.ActiveSelf) return;
        goldWarning.SetActive(true);
        Invoke(() => goldWarning.SetActive(false), GOLD_WARNING_SHOWN);
    }

    private void ShowGold()
    {
        if (goldText is not null && gold != shownGold)
        {
            shownGold = gold;
            goldText.Value = gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        troopButtons.ShowAffordable(gold, troops);
    }

    /// <summary>Switches selection mode: on, soldiers are picked with the rectangle; off, presses place troops again.</summary>
    public void selectCharacters()
    {
        selectionMode = !selectionMode;
        bool touch = Mobile.Present;
        if (selectionMode)
        {
            if (selectionButton is not null) selectionButton.Color = Color.Red;
            Cursor.SetCursor(cursorTexture1, cursorHotSpot);
            if (touch)
            {
                if (Mobile.deployMode) Mobile.Instance?.toggleDeployMode();
                Mobile.camEnabled = false;
            }
        }
        else
        {
            if (selectionButton is not null) selectionButton.Color = Color.White;
            Cursor.SetCursor(cursorTexture, cursorHotSpot);
            DeselectAll();
            target?.SetActive(false);
            if (touch) Mobile.camEnabled = true;
        }
    }

    public void DeselectAll()
    {
        foreach (var a in allies)
            if (a.GetComponent<Character>() is { } c) c.selected = false;
    }

    /// <summary>Selects the own soldiers inside the rectangle (never deselects); runs after the soldiers moved this frame.</summary>
    protected override void LateUpdate()
    {
        if (!visible || Camera.Main is not { } cam) return;
        SelectionBox.DrawAndSelect<Character>(cam, mouseDownPos, mouseLastPos, rectangleStyle, allies, static c => c.selected = true);
    }
}

/// <summary>One entry of the deployment panel: the soldier it places, its price and its button.</summary>
public sealed class Troop
{
    public Template? deployableTroops;
    public int troopCosts;
    public Sprite? buttonImage;
    public Button? button;

    /// <summary>The soldier's damage and lives, as its asset gives them, for the button's label.</summary>
    public float damage;
    public float lives;

    /// <summary>Name of the soldier type, for the hover text.</summary>
    public string soldier = "";

    /// <summary>The entry placing <paramref name="template"/> for <paramref name="troopCosts"/> gold, its label's numbers from the soldier's <paramref name="record"/>.</summary>
    public static Troop Of(string soldier, int troopCosts, Template? template, SoldierRecord? record, Sprite? buttonImage) => new()
    {
        deployableTroops = template,
        troopCosts = troopCosts,
        damage = record?.Damage ?? 0f,
        lives = record?.Lives ?? 0f,
        soldier = soldier,
        buttonImage = buttonImage,
    };
}
