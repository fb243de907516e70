using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Net;
using Legions.Engine.Physics;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.Sandbox;

namespace Legions.TwoPlayer;

/// <summary>
/// A player's deployment manager, on each player object. Only the local player's acts on input; the other
/// player's copy carries that player's commands and the server's answers. While both players are present,
/// every frame, for the local player:
/// <list type="number">
/// <item>the bomb charges (its button stays disabled until the charge is full);</item>
/// <item>a left press on the ground: not enough gold shows the gold warning; otherwise a troop is placed on the
/// player's own half (a press in the middle strip or across it shows a deploy warning), or an armed bomb drops
/// (a press over a screen element cancels it, keeping the charge);</item>
/// <item>an armed bomb shows its range marker where the pointer meets the ground;</item>
/// <item>in selection mode a press starts the selection rectangle, which selects the own soldiers it covers;</item>
/// <item>"x" held deselects every own soldier, "space" switches selection mode;</item>
/// <item>gold bar, gold text and the troop buttons' colours follow the gold.</item>
/// </list>
/// The host places its soldiers itself; a client sends <c>CmdSpawnUnit</c> and <c>CmdSpawnExplosion</c>, which the
/// server checks against its own count of that player's gold and bomb charge (this file's Server part).
/// </summary>
public sealed partial class CharacterManagerMultiplayer : NetworkBehaviour
{
    public const string SOLDIER_ASSETS = "TwoPlayer/Soldiers/";
    public const string NEW_UNIT_EFFECT = "TwoPlayer/Effects/NewUnit";
    public const string BOMB_EXPLOSION = "TwoPlayer/Effects/BombExplosion";
    public const float GOLD_WARNING_SHOWN = 2f;
    public const float DEPLOY_WARNING_SHOWN = 1f;
    public static readonly Color BombReady = new(0f, 1f, 1f, 1f);

    // ---- settings of the player object ----
    public List<Troop> troops = [];
    public float maxGold = 300f;
    public int addGold = 15;
    public float addGoldTime = 1f;
    public bool ownHalfOnly = true;
    public float bombLoadingSpeed = 0.04f;
    public float BombRange = 10f;
    public string bombExplosion = BOMB_EXPLOSION;
    public string newUnitEffect = NEW_UNIT_EFFECT;
    /// <summary>Template of one troop button (its "Picture", "Label" and hover "Stats").</summary>
    public Func<Troop, GameObject>? button;
    public bool highlightSelectedButton = true;
    public Color buttonHighlight = Color.FromHex("ffd23f");
    public BoxStyle rectangleStyle = new(new Color(0.3f, 0.8f, 1f, 0.18f), new Color(0.3f, 0.85f, 1f, 0.95f), 2f);
    public Texture? cursorTexture;
    public Texture? cursorTexture1;
    /// <summary>Template of one kill-feed line.</summary>
    public Func<string, GameObject>? killLabel;

    // ---- state ----
    public int selectedUnit;
    public bool isPlacingBomb;
    public bool host;
    public Vector2 mouseDownPos, mouseLastPos;
    public bool visible, isDown;
    public readonly List<GameObject> allies = new(256);
    public int player1kills, player2kills;

    // ---- shared across the process ----
    public static bool selectionMode;
    public static GameObject? target;

    private Purse? purse;
    private readonly SyncField<float> serverGold;
    private readonly SyncField<float> serverBomb;
    private MatchSettings? settings;
    private bool localStarted;

    static CharacterManagerMultiplayer() => Runtime.Resetting += () => { selectionMode = false; target = null; };

    public CharacterManagerMultiplayer()
    {
        // The server's count of this player's gold and bomb charge: what its commands are checked against,
        // and what the player's own screen follows.
        serverGold = Sync(0f);
        serverBomb = Sync(0f);
        SyncInterval = 0.2f;
    }

    /// <summary>Gold as this device counts it.</summary>
    public float gold => purse?.Gold ?? 0f;

    /// <summary>The bomb's charge (0..1) as this device counts it.</summary>
    public float bombProgress => purse?.BombProgress ?? 0f;

    public Purse? Purse => purse;

    /// <summary>The player number of this player object (1 the host's, 2 the client's).</summary>
    public int Player => GetComponent<GameManagerMultiplayer>()?.PlayerNumber ?? 0;

    public string OwnUnitTag => PlayerSides.UnitTag(Player);

    public string EnemyUnitTag => PlayerSides.UnitTag(PlayerSides.Opponent(Player));

    private bool BothPresent => GetComponent<GameManagerMultiplayer>()?.BothPresent ?? false;

    /// <summary>Takes the match's rules; called by the player object's template before the object starts.</summary>
    public void Configure(MatchSettings s, List<Troop> list)
    {
        settings = s;
        maxGold = s.MaxGold;
        addGold = s.AddGold;
        addGoldTime = s.AddGoldTime;
        ownHalfOnly = s.OwnHalfOnly;
        bombLoadingSpeed = s.BombLoadingSpeed;
        BombRange = s.BombRange;
        troops = list;
    }

    private MatchSettings Rules => settings ??= new MatchSettings
    {
        MaxGold = maxGold, AddGold = addGold, AddGoldTime = addGoldTime, OwnHalfOnly = ownHalfOnly,
        BombLoadingSpeed = bombLoadingSpeed, BombRange = BombRange,
    };

    protected override void OnNetworkSpawn()
    {
        purse = new Purse(Rules);
        if (IsLocalPlayer) StartLocal();
    }

    private void StartLocal()
    {
        localStarted = true;
        FindElements();
        target = GameObject.FindIncludingInactive("target");
        target?.SetActive(false);
        goldWarning?.SetActive(false);
        bombRange?.SetActive(false);
        deployWarning1?.SetActive(false);
        deployWarning2?.SetActive(false);
        selectionMode = false;
        Cursor.SetCursor(cursorTexture, Vector2.Zero);
        BuildButtons();
        isPlacingBomb = false;
        bombButton?.OnClick.AddListener(placeBomb);
        selectionButton?.GetComponent<Button>()?.OnClick.AddListener(selectCharacters);
    }

    protected override void OnDestroy()
    {
        if (localStarted) Cursor.SetCursor(null, Vector2.Zero);
    }

    protected override void Update()
    {
        if (purse is null) return;
        bool both = BothPresent;
        if (IsServer)
        {
            // The server counts every player's gold and charge; what it counts is what commands are checked against.
            purse.Tick(Time.DeltaTime, both);
            serverGold.Value = purse.Gold;
            serverBomb.Value = purse.BombProgress;
        }
        // A client shows the server's count (less what it has just asked to spend), so it never asks for more.
        else purse.Follow(serverGold.Value, serverBomb.Value, Time.UnscaledTime);
        if (!IsLocalPlayer || !both) return;

        ShowBombCharge();
        var cam = Camera.Main;
        bool overUi = EventSystem.IsPointerOverUI();
        bool press = Input.GetMouseButtonDown(0);
        var hit = cam is null ? null : Pointed(cam, Input.MousePosition);
        if (hit is { } h && press) Press(h.Point, h.Object, overUi);
        if (isPlacingBomb && hit is { } aim && !overUi) ShowBombRange(aim.Point);

        SelectionBox.Track(selectionMode && !isPlacingBomb && press && !overUi && !MovesByTap, ref visible, ref isDown, ref mouseDownPos, ref mouseLastPos);

        GameObject.FindGameObjectsWithTag(OwnUnitTag, allies);
        if (Input.GetKey(KeyCode.X)) DeselectAll();
        if (Input.GetKeyDown(KeyCode.Space)) selectCharacters();
        ShowGold();
    }

    /// <summary>What a ray from the camera through a screen point meets first.</summary>
    public static (Vector3 Point, GameObject Object)? Pointed(Camera cam, Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(screen);
        if (!PhysicsWorld.Raycast(ray.Origin, ray.Direction, out var hit)) return null;
        return (hit.Point, hit.Collider.GameObject);
    }

    private void Press(Vector3 point, GameObject hitObject, bool overUi)
    {
        bool ground = hitObject.CompareTag(PlayerSides.BATTLE_GROUND);
        if (isPlacingBomb)
        {
            if (!ground) return;
            if (overUi) CancelBomb();
            else DropBomb(point);
            return;
        }
        if (selectedUnit < 0 || selectedUnit >= troops.Count) return;
        if (!purse!.CanAfford(troops[selectedUnit].troopCosts))
        {
            if (!overUi) ShowGoldWarning();
            return;
        }
        if (!ground || selectionMode || overUi || !DeployAllowed) return;
        Place(point);
    }

    /// <summary>
    /// Places the selected troop at a ground point if the half rule allows it (else shows the deploy warning),
    /// paying its price on this device; the host creates it, a client asks the server. The computer opponent
    /// places its troops through here too.
    /// </summary>
    public DeployVerdict Place(Vector3 point)
    {
        var verdict = DeployRules.Check(Transform.Position.X, point.X, ownHalfOnly);
        if (verdict == DeployVerdict.Warning1) ShowFor(deployWarning1, DEPLOY_WARNING_SHOWN);
        if (verdict == DeployVerdict.Warning2) ShowFor(deployWarning2, DEPLOY_WARNING_SHOWN);
        if (verdict != DeployVerdict.Allowed) return verdict;
        var troop = troops[selectedUnit];
        if (!purse!.CanAfford(troop.troopCosts)) return verdict;
        RequestSpawn(point, (uint)selectedUnit);
        // The host's own purse is the server's, already charged by the spawn itself.
        if (!IsServer) purse.Expect(troop.troopCosts, Time.UnscaledTime);
        return verdict;
    }

    /// <summary>Touch play places troops only in deploy mode.</summary>
    private static bool DeployAllowed => !Mobile.Present || Mobile.deployMode;

    private static bool MovesByTap => Mobile.Present && Mobile.selectionModeMove;

    /// <summary>"Bomb button": arms the bomb once it is charged.</summary>
    public void placeBomb()
    {
        if (purse is null || !purse.BombCharged) return;
        isPlacingBomb = true;
    }

    /// <summary>Drops the armed bomb at a ground point: the host sets it off, a client asks the server.</summary>
    public void DropBomb(Vector3 point)
    {
        RequestExplosion(point);
        isPlacingBomb = false;
        if (!IsServer) purse?.ExpectBomb(Time.UnscaledTime);
        bombRange?.SetActive(false);
    }

    public void CancelBomb()
    {
        isPlacingBomb = false;
        bombRange?.SetActive(false);
    }

    /// <summary>"Character selection button" and "space": switches selection mode.</summary>
    public void selectCharacters()
    {
        selectionMode = !selectionMode;
        bool touch = Mobile.Present;
        if (selectionMode)
        {
            if (selectionButton is not null) selectionButton.Color = Color.Red;
            Cursor.SetCursor(cursorTexture1, Vector2.Zero);
            if (touch)
            {
                if (Mobile.deployMode) Mobile.Instance?.toggleDeployMode();
                Mobile.camEnabled = false;
            }
        }
        else
        {
            if (selectionButton is not null) selectionButton.Color = Color.White;
            Cursor.SetCursor(cursorTexture, Vector2.Zero);
            DeselectAll();
            target?.SetActive(false);
            if (touch) Mobile.camEnabled = true;
        }
    }

    public void DeselectAll()
    {
        foreach (var a in allies)
            if (a.Alive() && a.GetComponent<CharacterMultiplayer>() is { } c) c.selected = false;
    }

    /// <summary>Draws the selection rectangle and selects the own soldiers inside it (it never deselects).</summary>
    protected override void LateUpdate()
    {
        if (!visible || !IsLocalPlayer || Camera.Main is not { } cam) return;
        SelectionBox.DrawAndSelect<CharacterMultiplayer>(cam, mouseDownPos, mouseLastPos, rectangleStyle, allies, static c => c.selected = true);
    }
}
