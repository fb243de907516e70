using System.Collections;
using System.Numerics;
using Legions.Battle;
using Legions.Engine.Animation;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Navigation;
using Legions.Engine.Physics;
using Legions.Engine.Rendering;

namespace Legions.Sandbox;

/// <summary>
/// A sandbox soldier of either side. Each frame, in this order: look for a castle again if its castle
/// fell; show the health bar once hurt (turned away from the camera); show the selection marker; pick
/// the nearest enemy (a target within 2 units is kept); follow a move order until it is reached, or
/// else fight the target inside the engagement radius, or else march on the castle and attack it from
/// <see cref="castleStoppingDistance"/> + its size; die below one life; raise dust while not attacking;
/// and, when selected, take a move order from a press on the ground. Damage is continuous: lives per
/// second while in reach, so several attackers add up. Wizards stop now and then to raise skeletons.
/// </summary>
public sealed class Character : Component
{
    public const string PLAYER_TAG = "Knight";
    public const string ENEMY_TAG = "Enemy";
    public const string ATTACKING = "Attacking";
    public const string SPAWNING = "Spawning";
    public const string GROUND_TAG = "Battle ground";
    public const string MOBILE = "Mobile";

    /// <summary>A current target this close to the soldier stays its target even when another comes closer.</summary>
    public const float TARGET_STICKINESS = 2f;

    /// <summary>An archer sent to a point stops this close to it.</summary>
    public const float ARCHER_ORDER_STOPPING = 2f;

    // ---- settings of the asset ----
    public float lives = 100f;
    public float damage = 10f;
    public float minAttackDistance = 10f;
    public float castleStoppingDistance = 1.5f;
    public int addGold;
    public string attackTag = ENEMY_TAG;
    public string attackCastleTag = Manager.ENEMY_CASTLE_TAG;
    public Template? dieParticles;
    public bool wizard;
    public Template? skeleton;
    public int skeletonAmount = 3;
    public float newSkeletonsWaitTime = 8f;
    public ParticleBurst? spawnEffect;

    /// <summary>Name of the soldier type (the asset's name), for diagnostics and counters.</summary>
    public string unitType = "";

    // ---- state ----
    public bool selected;
    public Character? currentTarget;
    public Castle? castle;
    public Vector3 castleAttackPosition;
    public bool goingToClickedPos;
    public Vector3 targetPosition;
    public float startLives;
    public float defaultStoppingDistance;
    public bool wizardSpawns;
    public readonly List<GameObject> enemies = new(128);

    private NavMeshAgent? agent;
    private readonly List<Animator> animators = new(2);
    private GameObject? health;
    private HealthBar? healthbar;
    private GameObject? selectedObject;
    private ParticleBurst? dust;
    private bool isArcher;
    private bool dead;
    private readonly List<GameObject> castles = new(32);

    /// <summary>Raised once when a soldier dies, before it is removed (the deployment panel, tests).</summary>
    public static event Action<Character>? Died;

    static Character() => Runtime.Resetting += () => Died = null;

    public NavMeshAgent? Agent => agent;

    public bool Attacking => animators.Count > 0 && animators[0].GetBool(ATTACKING);

    protected override void Start()
    {
        goingToClickedPos = false;
        selected = false;
        agent = GetComponent<NavMeshAgent>();
        GetComponentsInChildrenInto(animators);
        health = Transform.Find("Health")?.GameObject;
        healthbar = health?.Transform.Find("Healthbar")?.GameObject.GetComponent<HealthBar>();
        selectedObject = Transform.Find("selected object")?.GameObject;
        health?.SetActive(false);
        selectedObject?.SetActive(false);
        healthbar?.SetMax(lives);
        startLives = lives;
        defaultStoppingDistance = agent?.StoppingDistance ?? 0f;
        isArcher = GetComponent<Archer>() is not null;

        FindClosestCastle();
        dust = Transform.Find("dust")?.GameObject.GetComponent<ParticleBurst>();
        if (wizard) StartCoroutine(SkeletonRoutine());
    }

    private void GetComponentsInChildrenInto(List<Animator> into)
    {
        into.Clear();
        into.AddRange(GetComponentsInChildren<Animator>(true));
    }

    /// <summary>The nearest existing part tagged <see cref="attackCastleTag"/>; nothing changes when there is none.</summary>
    public void FindClosestCastle()
    {
        GameObject.FindGameObjectsWithTag(attackCastleTag, castles);
        var here = Transform.Position;
        float best = float.PositiveInfinity;
        Castle? found = null;
        foreach (var go in castles)
        {
            if (go.GetComponent<Castle>() is not { } c) continue;
            float d = Vector3.Distance(here, go.Transform.Position);
            if (d < best) { best = d; found = c; }
        }
        if (found is null) return;
        castle = found;
        castleAttackPosition = found.Transform.Position;
    }

    /// <summary>The nearest enemy becomes the target, unless the target it has stands within 2 units.</summary>
    public void FindClosestEnemy()
    {
        GameObject.FindGameObjectsWithTag(attackTag, enemies);
        var here = Transform.Position;
        float closest = float.PositiveInfinity;
        foreach (var go in enemies)
        {
            float d = Vector3.Distance(here, go.Transform.Position);
            if (d >= closest) continue;
            closest = d;
            if (currentTarget.Alive() && Vector3.Distance(currentTarget.Transform.Position, here) <= TARGET_STICKINESS) continue;
            currentTarget = go.GetComponent<Character>();
        }
    }

    protected override void Update()
    {
        if (dead) return;
        if (!castle.Alive())
        {
            castle = null;
            FindClosestCastle();
        }
        UpdateHealthBar();
        if (CompareTag(PLAYER_TAG) && selectedObject is not null && selectedObject.ActiveSelf != selected) selectedObject.SetActive(selected);
        FindClosestEnemy();

        if (goingToClickedPos) FollowOrder();
        else Fight();

        if (lives < 1f)
        {
            Die();
            return;
        }
        UpdateDust();
        if (selected) TakeOrder();
    }

    private void UpdateHealthBar()
    {
        if (health is null || lives == startLives) return;
        if (!health.ActiveSelf) health.SetActive(true);
        if (Camera.Main is { } cam) health.Transform.LookAt(2f * health.Transform.Position - cam.Transform.Position);
        healthbar?.SetValue(lives);
    }

    private void FollowOrder()
    {
        if (agent is null) return;
        if (Vector3.Distance(Transform.Position, targetPosition) < agent.StoppingDistance + 1f)
        {
            goingToClickedPos = false;
            agent.StoppingDistance = defaultStoppingDistance;
            if (!wizardSpawns) agent.Resume();
        }
    }

    private void Fight()
    {
        var here = Transform.Position;
        var target = currentTarget.Alive() ? currentTarget : null;
        if (target is not null && Vector3.Distance(here, target.Transform.Position) < minAttackDistance)
        {
            var at = target.Transform.Position;
            if (!wizardSpawns) agent?.Resume();
            agent?.SetDestination(at);
            float stop = agent?.StoppingDistance ?? 0f;
            float d = Vector3.Distance(here, at);
            if (d <= stop)
            {
                Face(at);
                SetAll(ATTACKING, true);
                target.lives -= damage * Time.DeltaTime;
            }
            else if (!wizardSpawns) SetAll(ATTACKING, false);
            return;
        }

        if (!wizardSpawns) agent?.Resume();
        agent?.SetDestination(castleAttackPosition);
        if (castle.Alive() && Vector3.Distance(here, castleAttackPosition) <= castleStoppingDistance + castle.size)
        {
            agent?.Stop();
            SetAll(ATTACKING, true);
            castle.lives -= damage * Time.DeltaTime;
        }
        else if (!wizardSpawns)
        {
            agent?.Resume();
            SetAll(ATTACKING, false);
        }
    }

    private void Face(Vector3 at)
    {
        var flat = new Vector3(at.X, Transform.Position.Y, at.Z);
        if (Vector3.DistanceSquared(flat, Transform.Position) > 1e-6f) Transform.LookAt(flat);
    }

    private void SetAll(string flag, bool value)
    {
        for (int i = 0; i < animators.Count; i++) animators[i].SetBool(flag, value);
    }

    private void Die()
    {
        dead = true;
        if (dieParticles is not null)
        {
            var parent = GameObject.Find("Manager")?.Transform;
            dieParticles.Instantiate(Transform.Position + new Vector3(0f, 2f, 0f), Transform.Rotation, parent);
        }
        if (CompareTag(ENEMY_TAG)) Manager.enemiesKilled++;
        Died?.Invoke(this);
        Destroy(GameObject);
    }

    private void UpdateDust()
    {
        if (dust is null || animators.Count == 0) return;
        bool play = !animators[0].GetBool(ATTACKING);
        if (dust.Emitting != play) dust.Emitting = play;
    }

    /// <summary>A move order from the pointer: a right press on the desktop, a tap in move mode with the touch controls.</summary>
    private void TakeOrder()
    {
        bool touch = Mobile.Present;
        bool pressed = touch ? Mobile.selectionModeMove && Input.GetMouseButtonDown(0) : Input.GetMouseButtonDown(1);
        if (!pressed || Camera.Main is not { } cam) return;
        if (GroundPoint(cam, Input.MousePosition) is { } point) OrderTo(point);
    }

    /// <summary>Where a ray through the screen point meets "Battle ground" first; none when it misses or meets something else.</summary>
    public static Vector3? GroundPoint(Camera cam, Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(screen);
        if (!PhysicsWorld.Raycast(ray.Origin, ray.Direction, out var hit)) return null;
        return hit.Collider.GameObject.CompareTag(GROUND_TAG) ? hit.Point : null;
    }

    /// <summary>Sends the soldier to a point: the order overrides fighting until the point is reached.</summary>
    public void OrderTo(Vector3 point)
    {
        agent?.Resume();
        agent?.SetDestination(point);
        CharacterManager.clickedPos = point;
        targetPosition = point;
        goingToClickedPos = true;
        if (isArcher && agent is not null) agent.StoppingDistance = ARCHER_ORDER_STOPPING;
        SetAll(ATTACKING, false);
        if (CharacterManager.target.Alive())
        {
            CharacterManager.target.Transform.Position = point;
            CharacterManager.target.SetActive(true);
        }
    }

    private IEnumerator SkeletonRoutine()
    {
        if (spawnEffect is not null) spawnEffect.Emitting = false;
        while (true)
        {
            // Looked at afresh: the first round comes before the soldier's first frame has picked a target.
            FindClosestEnemy();
            bool attacking = animators.Count > 0 && animators[0].GetBool(ATTACKING);
            bool enemyNear = currentTarget.Alive() && Vector3.Distance(Transform.Position, currentTarget.Transform.Position) < minAttackDistance;
            if (!attacking && !enemyNear)
            {
                wizardSpawns = true;
                agent?.Stop();
                if (animators.Count > 0) animators[0].SetBool(SPAWNING, true);
                yield return new WaitForSeconds(0.5f);
                if (spawnEffect is not null) spawnEffect.Emitting = true;
                int amount = Math.Max(1, skeletonAmount);
                for (int i = 0; i < amount; i++)
                {
                    RaiseSkeleton();
                    yield return new WaitForSeconds(2f / amount);
                }
                if (spawnEffect is not null) spawnEffect.Emitting = false;
                yield return new WaitForSeconds(0.5f);
                wizardSpawns = false;
                if (animators.Count > 0) animators[0].SetBool(SPAWNING, false);
            }
            yield return new WaitForSeconds(newSkeletonsWaitTime);
        }
    }

    private void RaiseSkeleton()
    {
        if (skeleton is null) return;
        var p = Transform.Position;
        var at = new Vector3(p.X + GameRandom.Range(1f, 2f), p.Y, p.Z + GameRandom.Range(-0.5f, 0.5f));
        var parent = Transform.Parent;
        skeleton.Instantiate(at, Quaternion.Identity, parent);
    }
}
