using System.Collections;
using System.Numerics;
using Legions.Engine.Animation;
using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.Engine.Physics;

namespace Legions.TwoPlayer;

/// <summary>
/// An archer's bow. While the soldier attacks, each time its attack cycle passes 0.95 it shoots: the server
/// creates a physical arrow at <see cref="arrowSpawner"/> with the spawner's rotation (<c>CmdShoot</c>) and names
/// it to every copy (<c>RpcAssignArrow</c>); after that frame's updates each device pushes its copy of the arrow
/// once with the force (0, 12·d + 45·h, 55·d) in the archer's own axes, d the distance to the target (or the
/// castle part) and h how much higher it stands. The arrow then flies under physics alone and deals no damage:
/// an archer's damage is the soldier's continuous damage.
/// </summary>
public sealed class ArcherMultiplayer : NetworkBehaviour
{
    public const string ARROW = "TwoPlayer/Arrow";
    public const float SHOT_TRIGGER = 0.95f;
    public const float HAND_ARROW_FROM = 0.25f;

    public string arrow = ARROW;
    public Transform? arrowSpawner;
    public GameObject? animationArrow;
    public bool shooting;
    public bool addArrowForce;
    public GameObject? newArrow;
    public float shootingForce;

    private Animator? animator;
    private CharacterMultiplayer? character;

    /// <summary>The last force given to an arrow, in world axes (tests, the balancing runs).</summary>
    public Vector3 LastForce { get; private set; }

    protected override void Awake()
    {
        animator = GetComponentInChildren<Animator>(true);
        character = GetComponent<CharacterMultiplayer>();
    }

    protected override void Update()
    {
        if (animator is null || Identity is not { IsSpawned: true }) return;
        float p = animator.GetCurrentAnimatorStateInfo(0).CyclePosition;
        bool attacking = animator.GetBool(CharacterMultiplayer.ATTACKING);
        animationArrow?.SetActive(attacking && p > HAND_ARROW_FROM && p < SHOT_TRIGGER);
        // One arrow per shot: the server's copy shoots, every copy pushes the arrow it is given.
        if (IsServer && attacking && p >= SHOT_TRIGGER && !shooting) StartCoroutine(Shoot());
    }

    private IEnumerator Shoot()
    {
        shooting = true;
        // The sender is the server itself, so the command runs here directly (whoever owns the archer).
        CmdShoot(arrowSpawner?.Rotation ?? Transform.Rotation);
        yield return new WaitForSeconds(0.5f);
        shooting = false;
    }

    [Command]
    public void CmdShoot(Quaternion rotation)
    {
        var from = arrowSpawner?.Position ?? Transform.Position + new Vector3(0f, 1.6f, 0f);
        var shot = Manager?.Spawn(arrow, from, Quaternion.Normalize(rotation));
        if (shot is null) return;
        newArrow = shot;
        CallRpc(nameof(RpcAssignArrow), shot);
    }

    [ClientRpc]
    public void RpcAssignArrow(GameObject? shot)
    {
        if (shot is null) return;
        newArrow = shot;
        addArrowForce = true;
    }

    protected override void LateUpdate()
    {
        if (!addArrowForce || character is null) return;
        if (!newArrow.Alive())
        {
            addArrowForce = false;
            return;
        }
        Vector3 aim;
        if (character.currentTarget.Alive()) aim = character.currentTarget!.Transform.Position;
        else if (character.castle.Alive() || character.castleAttackPosition != Vector3.Zero) aim = character.castleAttackPosition;
        else return; // nothing to aim at yet: try again next frame
        var (d, h) = ArcherForce.Aim(Transform.Position, aim);
        shootingForce = d;
        LastForce = ArcherForce.World(Transform.Rotation, d, h);
        newArrow!.GetComponent<Rigidbody>()?.AddForce(LastForce);
        addArrowForce = false;
    }
}
