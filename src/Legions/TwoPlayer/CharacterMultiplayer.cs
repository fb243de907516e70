using System.Globalization;
using System.Numerics;
using Legions.Battle;
using Legions.Engine.Animation;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Navigation;
using Legions.Engine.Net;
using Legions.Engine.Rendering;
using Legions.Sandbox;

namespace Legions.TwoPlayer;

/// <summary>
/// A soldier of the two-player mode, networked. The server decides: whom it fights (a held target is kept),
/// which castle part it goes for (by the part's name read as a number), what it does (destination 1 fight,
/// 2 march, 3 ordered walk, 4 attack the castle) and when it dies; it announces each choice with a remote
/// call. Every device moves its own copy, plays its animation, takes lives off its target or castle part
/// and draws its health bar; the layer's transform synchroniser keeps the copies where the server's stands.
/// <para>Every frame on every device: the health bar and selection marker; the destination's work; and, on the
/// owner's device, a move order from the pointer for a selected soldier. Then on the server only: the target
/// search, the target's position, the castle search, the destination decision, and death.</para>
/// </summary>
public sealed class CharacterMultiplayer : NetworkBehaviour
{
    public const string ATTACKING = "Attacking";
    public const float ARCHER_ORDER_STOPPING = 2f;

    // ---- settings of the asset ----
    public float lives = 100f;
    public float damage = 10f;
    public float minAttackDistance = 10f;
    public float castleStoppingDistance = 1.5f;
    /// <summary>Template path of the networked death effect.</summary>
    public string dieParticles = "TwoPlayer/Effects/Death";
    /// <summary>The unit type shown in the kill feed ("archer").</summary>
    public string unitType = "";
    public MeshRenderer? healthBarFill;
    /// <summary>The figure's cloth and the disc under it, which take the side's colour with the health bar.</summary>
    public List<MeshRenderer> sideParts = [];

    // ---- state ----
    public string attackTag = "";
    public string attackCastleTag = "";
    public bool selected;
    public CharacterMultiplayer? currentTarget;
    public Castle? castle;
    public Vector3 castleAttackPosition;
    public int destination;
    public float defaultStoppingDistance;

    // ---- synchronised, owned by the server ----
    private readonly SyncField<Vector3> clickedPosition;
    private readonly SyncField<Vector3> currentTargetPosition;
    private readonly SyncField<bool> goingToClickedPos;

    private NavMeshAgent? agent;
    private Animator? animator;
    private GameObject? health;
    private HealthBar? healthbar;
    private GameObject? selectedObject;
    private bool dead;
    private readonly List<GameObject> found = new(128);

    public CharacterMultiplayer()
    {
        clickedPosition = Sync(Vector3.Zero);
        // It follows a moving target every frame; five updates a second keep 300 soldiers under 64 KB/s a client,
        // and the transform synchroniser keeps the copies where the server's soldiers stand.
        currentTargetPosition = Sync(Vector3.Zero);
        currentTargetPosition.MinInterval = 0.2f;
        goingToClickedPos = Sync(false);
    }

    public Vector3 ClickedPosition => clickedPosition.Value;
    public Vector3 CurrentTargetPosition => currentTargetPosition.Value;
    public bool GoingToClickedPos => goingToClickedPos.Value;
    public NavMeshAgent? Agent => agent;
    public bool Attacking => animator?.GetBool(ATTACKING) ?? false;
    public bool IsArcher => GetComponent<ArcherMultiplayer>() is not null;

    /// <summary>Raised on the server when a soldier dies, before it is removed (tests, statistics).</summary>
    public static event Action<CharacterMultiplayer>? Died;

    static CharacterMultiplayer() => Runtime.Resetting += () => Died = null;

    protected override void Awake()
    {
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponentInChildren<Animator>(true);
        defaultStoppingDistance = agent?.StoppingDistance ?? 0f;
    }

    protected override void Start()
    {
        selected = false;
        health = Transform.Find("Health")?.GameObject;
        healthbar = health?.Transform.Find("Healthbar")?.GameObject.GetComponent<HealthBar>();
        selectedObject = Transform.Find("selected object")?.GameObject;
        selectedObject?.SetActive(false);
        healthbar?.SetMax(lives);
        defaultStoppingDistance = agent?.StoppingDistance ?? 0f;
    }

    /// <summary>Colours the health bar's fill, the cloth and the disc in the side's colour.</summary>
    public void SetSideColour(Color colour)
    {
        if (healthBarFill is not null) healthBarFill.Tint = colour;
        foreach (var part in sideParts) part.Tint = colour;
    }

    protected override void Update()
    {
        if (dead || Identity is not { IsSpawned: true }) return;
        ShowHud();
        Act();
        if (selected && IsOwner) TakeOrder();
        if (IsServer) Decide();
    }

    private void ShowHud()
    {
        if (health is not null && Camera.Main is { } cam) health.Transform.LookAt(2f * health.Transform.Position - cam.Transform.Position);
        healthbar?.SetValue(lives);
        if (selectedObject is not null && selectedObject.ActiveSelf != selected) selectedObject.SetActive(selected);
    }

    private void Act()
    {
        var here = Transform.Position;
        switch (destination)
        {
            case Destination.FIGHT when currentTarget.Alive() && !goingToClickedPos.Value:
                agent?.SetDestination(currentTargetPosition.Value);
                if (Vector3.Distance(here, currentTargetPosition.Value) <= Stopping)
                {
                    Face(currentTarget!.Transform.Position);
                    animator?.SetBool(ATTACKING, true);
                    currentTarget.lives -= damage * Time.DeltaTime;
                }
                break;
            case Destination.ORDERED:
                agent?.SetDestination(clickedPosition.Value);
                animator?.SetBool(ATTACKING, false);
                break;
            case Destination.MARCH:
                agent?.SetDestination(castleAttackPosition);
                agent?.Resume();
                animator?.SetBool(ATTACKING, false);
                break;
            case Destination.CASTLE when castle.Alive():
                if (Vector3.Distance(here, castleAttackPosition) <= castleStoppingDistance + castle!.size)
                {
                    agent?.Stop();
                    animator?.SetBool(ATTACKING, true);
                }
                Face(castleAttackPosition);
                castle.lives -= damage * Time.DeltaTime;
                break;
        }
    }

    private float Stopping => agent?.StoppingDistance ?? 0f;

    private void Face(Vector3 at)
    {
        var flat = new Vector3(at.X, Transform.Position.Y, at.Z);
        if (Vector3.DistanceSquared(flat, Transform.Position) > 1e-6f) Transform.LookAt(flat);
    }

    // ---- move orders ----

    /// <summary>A selected soldier's move order from the pointer: a right press, or a tap in move mode with the touch controls.</summary>
    private void TakeOrder()
    {
        bool touch = Mobile.Present;
        bool pressed = touch ? Mobile.selectionModeMove && Input.GetMouseButtonDown(0) : Input.GetMouseButtonDown(1);
        if (!pressed || Camera.Main is not { } cam) return;
        if (CharacterManagerMultiplayer.Pointed(cam, Input.MousePosition) is not { } hit || !hit.Object.CompareTag(PlayerSides.BATTLE_GROUND)) return;
        OrderTo(hit.Point);
    }

    /// <summary>Sends the soldier to a point (its owner only): the marker moves there and the server runs the order.</summary>
    public void OrderTo(Vector3 point)
    {
        if (CharacterManagerMultiplayer.target.Alive())
        {
            CharacterManagerMultiplayer.target!.Transform.Position = point;
            CharacterManagerMultiplayer.target.SetActive(true);
        }
        CallCommand(nameof(CmdGoToClickedPosition), point);
    }

    public string? CheckGoToClickedPosition(Vector3 position) => CommandChecks.MoveOrder(position);

    [Command(Validator = nameof(CheckGoToClickedPosition))]
    public void CmdGoToClickedPosition(Vector3 position)
    {
        goingToClickedPos.Value = true;
        clickedPosition.Value = position;
        CallRpc(nameof(RpcChangeDestination), (uint)Destination.ORDERED);
        if (IsArcher && agent is not null) agent.StoppingDistance = ARCHER_ORDER_STOPPING;
        if (Attacking) CallRpc(nameof(RpcSetAnimation), ATTACKING, false);
    }

    // ---- the server's remote calls ----

    [ClientRpc]
    public void RpcSetClosestCastle(Vector3 attackPosition, uint castleId)
    {
        string? side = CompareTag(PlayerSides.PLAYER_1_UNIT) ? PlayerSides.PLAYER_2_CASTLE
            : CompareTag(PlayerSides.PLAYER_2_UNIT) ? PlayerSides.PLAYER_1_CASTLE : null;
        if (side is null) return;
        castleAttackPosition = attackPosition;
        string name = castleId.ToString(CultureInfo.InvariantCulture);
        foreach (var part in GameObject.FindGameObjectsWithTag(side))
            if (part.Name == name && part.GetComponent<Castle>() is { } c) castle = c;
    }

    /// <summary>The server's choice of target; 0 lets the target go.</summary>
    [ClientRpc]
    public void RpcSetCurrentTarget(uint netId)
    {
        if (netId == 0)
        {
            currentTarget = null;
            return;
        }
        if (Manager?.Find(netId)?.GetComponent<CharacterMultiplayer>() is { } t) currentTarget = t;
    }

    [ClientRpc]
    public void RpcChangeDestination(uint value)
    {
        if (value == 0) return;
        destination = (int)value;
        agent?.Resume();
    }

    [ClientRpc]
    public void RpcSetAnimation(string flag, bool state)
    {
        if (flag.Length == 0) return;
        animator?.SetBool(flag, state);
    }

    [ClientRpc]
    public void RpcResumeAgent()
    {
        if (IsServer) goingToClickedPos.Value = false;
        if (agent is not null)
        {
            agent.StoppingDistance = defaultStoppingDistance;
            agent.Resume();
        }
    }

    // ---- the server's decisions ----

    private void Decide()
    {
        var here = Transform.Position;
        SearchTarget(here);
        if (currentTarget.Alive()) currentTargetPosition.Value = currentTarget!.Transform.Position;
        SearchCastle(here);
        Steer(here);
        if (lives < 1f) Die();
    }

    /// <summary>
    /// Takes the nearest enemy inside the engagement radius when the soldier has no target, and lets a target
    /// go once it is dead or out of that radius; a held target is never swapped for a nearer one.
    /// </summary>
    private void SearchTarget(Vector3 here)
    {
        if (currentTarget.Alive() && Vector3.Distance(here, currentTarget!.Transform.Position) < minAttackDistance) return;
        if (currentTarget is not null)
        {
            currentTarget = null;
            CallRpc(nameof(RpcSetCurrentTarget), 0u);
        }
        if (attackTag.Length == 0) return;
        GameObject.FindGameObjectsWithTag(attackTag, found);
        CharacterMultiplayer? nearest = null;
        float best = minAttackDistance;
        foreach (var go in found)
        {
            float d = Vector3.Distance(here, go.Transform.Position);
            if (d >= best || go.GetComponent<CharacterMultiplayer>() is not { } c || c.dead) continue;
            best = d;
            nearest = c;
        }
        if (nearest is not null && nearest.NetId != 0) CallRpc(nameof(RpcSetCurrentTarget), nearest.NetId);
    }

    private void SearchCastle(Vector3 here)
    {
        if (castle.Alive() || attackCastleTag.Length == 0) return;
        GameObject.FindGameObjectsWithTag(attackCastleTag, found);
        Castle? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var go in found)
        {
            if (go.GetComponent<Castle>() is not { lives: > 0f } c) continue;
            float d = Vector3.Distance(here, go.Transform.Position);
            if (d < best) { best = d; nearest = c; }
        }
        if (nearest is null || nearest == castle) return;
        if (!uint.TryParse(nearest.Name, NumberStyles.None, CultureInfo.InvariantCulture, out uint id))
        {
            Log.Warning($"Castle part '{nearest.Name}' is not named with a whole number; soldiers cannot be sent to it");
            return;
        }
        CallRpc(nameof(RpcSetClosestCastle), nearest.Transform.Position, id);
    }

    private void Steer(Vector3 here)
    {
        bool hasTarget = currentTarget.Alive();
        var situation = new SoldierSituation
        {
            Destination = destination,
            GoingToClickedPos = goingToClickedPos.Value,
            DistanceToClickedPosition = Vector3.Distance(here, clickedPosition.Value),
            StoppingDistance = Stopping,
            SelectionMode = CharacterManagerMultiplayer.selectionMode,
            AgentStandsStill = agent is null || agent.Velocity == Vector3.Zero,
            HasTarget = hasTarget,
            TargetDistance = hasTarget ? Vector3.Distance(here, currentTarget!.Transform.Position) : float.PositiveInfinity,
            MinAttackDistance = minAttackDistance,
            Attacking = Attacking,
            HasCastle = castle.Alive(),
            CastleDistance = Vector3.Distance(here, castleAttackPosition),
            CastleReach = castleStoppingDistance + (castle.Alive() ? castle!.size : 0f),
        };
        var decision = DestinationRules.Decide(situation);
        if (decision.ResumeAgent) CallRpc(nameof(RpcResumeAgent));
        if (decision.ChangeDestination is { } d) CallRpc(nameof(RpcChangeDestination), (uint)d);
        if (decision.StopAttacking) CallRpc(nameof(RpcSetAnimation), ATTACKING, false);
    }

    private void Die()
    {
        dead = true;
        Manager?.Spawn(dieParticles, Transform.Position + new Vector3(0f, 2f, 0f), Transform.Rotation);
        Died?.Invoke(this);
        ServerDeployment()?.enemyUnitKilled(Tag, unitType);
        Destroy(GameObject);
    }

    /// <summary>The deployment manager of the server device's own player (the one whose camera is on).</summary>
    private static CharacterManagerMultiplayer? ServerDeployment()
    {
        foreach (var m in GameObject.FindObjectsOfType<CharacterManagerMultiplayer>())
            if (m.host) return m;
        return null;
    }
}
