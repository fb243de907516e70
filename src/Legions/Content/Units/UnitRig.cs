using System.Numerics;
using Legions.Battle;
using Legions.Engine.Animation;
using Legions.Engine.Core;
using Legions.Engine.Navigation;

namespace Legions.Content.Units;

/// <summary>
/// Poses a low-poly figure from its animator: walk swing, idle breathing, the attack of its weapon
/// (the blow or the release lands on screen at the cycle position where the damage lands) and the
/// summoning gesture. Joints are plain child transforms; any may be missing.
/// </summary>
public sealed class UnitRig : Component
{
    public const string MOVING = "Moving";

    /// <summary>Off in batch runs: nobody looks, and the figures need not be posed.</summary>
    public static bool PoseEnabled { get; set; } = true;

    static UnitRig() => Runtime.Resetting += () => PoseEnabled = true;

    public UnitLook Look { get; set; } = UnitCatalog.All[0];
    public Transform? Model;
    public Transform? Hips;
    public Transform? Torso;
    public Transform? Head;
    public Transform? ArmL;
    public Transform? ArmR;
    public Transform? LegL;
    public Transform? LegR;
    public Transform? WingL;
    public Transform? WingR;
    public Transform? WingTipL;
    public Transform? WingTipR;
    public Transform? Tail;
    public Transform? Mount;
    public Transform? ThrowArm;
    public Transform?[] Legs = [];

    private Animator? animator;
    private NavMeshAgent? agent;
    private Vector3 modelRest;
    private float hover;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        agent = GetComponent<NavMeshAgent>();
        if (Model is not null) modelRest = Model.LocalPosition;
        hover = (InstanceId % 97) * 0.37f;
        posed = new PosedJoint[FixedJoints + Legs.Length];
    }

    protected override void Update()
    {
        if (animator is null || agent is null) return;
        animator.SetBool(MOVING, agent.Velocity.LengthSquared() > 0.04f && !agent.IsStopped);
    }

    protected override void LateUpdate()
    {
        if (!PoseEnabled || animator is null) return;
        var pose = Sample(animator.GetCurrentAnimatorStateInfo(0));
        var prev = animator.PreviousState;
        if (prev is { } p)
        {
            var old = Sample(p);
            pose = Pose.Lerp(old, pose, animator.BlendWeight);
        }
        Apply(pose);
    }

    /// <summary>Joint angles (degrees) and body offsets for one instant of one state.</summary>
    public struct Pose
    {
        public float ArmL, ArmR, ArmLSide, ArmRSide, LegL, LegR, Torso, TorsoTwist, Head, Wings, WingTips, Tail, Throw, Bob, Lean;

        public static Pose Lerp(in Pose a, in Pose b, float t) => new()
        {
            ArmL = L(a.ArmL, b.ArmL, t), ArmR = L(a.ArmR, b.ArmR, t), ArmLSide = L(a.ArmLSide, b.ArmLSide, t), ArmRSide = L(a.ArmRSide, b.ArmRSide, t),
            LegL = L(a.LegL, b.LegL, t), LegR = L(a.LegR, b.LegR, t), Torso = L(a.Torso, b.Torso, t), TorsoTwist = L(a.TorsoTwist, b.TorsoTwist, t),
            Head = L(a.Head, b.Head, t), Wings = L(a.Wings, b.Wings, t), WingTips = L(a.WingTips, b.WingTips, t), Tail = L(a.Tail, b.Tail, t), Throw = L(a.Throw, b.Throw, t),
            Bob = L(a.Bob, b.Bob, t), Lean = L(a.Lean, b.Lean, t),
        };

        private static float L(float a, float b, float t) => a + (b - a) * t;
    }

    private Pose Sample(AnimatorStateInfo s)
    {
        float p = s.CyclePosition;
        var pose = new Pose { ArmL = -8f, ArmR = -8f, ArmLSide = 8f, ArmRSide = 8f, Throw = -20f };
        float tau = MathF.PI * 2f;
        if (Look.Flying) Flap(ref pose, Time.GameTime * 8f + hover, 1f);
        switch (s.Name)
        {
            case "Walk":
            {
                float sw = MathF.Sin(p * tau);
                pose.LegL = 32f * sw;
                pose.LegR = -32f * sw;
                pose.ArmL = -22f * sw;
                pose.ArmR = 22f * sw;
                pose.Bob = 0.06f * MathF.Abs(MathF.Cos(p * tau));
                pose.Lean = 6f;
                pose.Tail = 12f * sw;
                if (Look.Flying) Flap(ref pose, Time.GameTime * 9.5f + hover, 1.15f);
                break;
            }
            case Unit.ATTACKING:
                Attack(ref pose, p);
                break;
            case Unit.SPAWNING:
            {
                float shake = MathF.Sin(p * tau * 4f);
                pose.ArmL = -150f + 10f * shake;
                pose.ArmR = -150f - 10f * shake;
                pose.ArmLSide = 25f;
                pose.ArmRSide = 25f;
                pose.Head = -15f;
                pose.Torso = -8f;
                pose.Bob = 0.12f * (0.5f + 0.5f * MathF.Sin(p * tau));
                break;
            }
            default:
            {
                float br = MathF.Sin(p * tau);
                pose.Torso = 2f * br;
                pose.Bob = 0.02f * br;
                pose.ArmL = -8f + 3f * br;
                pose.ArmR = -8f - 3f * br;
                pose.Tail = 8f * br;
                break;
            }
        }
        return pose;
    }

    // Arm angles: negative raises the arm forward and up (about the shoulder's x axis).
    private void Attack(ref Pose pose, float p)
    {
        var look = Look;
        switch (look.Fighting)
        {
            case Fighting.Melee:
                pose.ArmR = Swing(p, look.BlowAt, -130f, 45f);
                pose.TorsoTwist = Swing(p, look.BlowAt, -18f, 14f);
                pose.Lean = Swing(p, look.BlowAt, -4f, 12f);
                pose.ArmL = -35f;
                pose.LegL = 14f;
                pose.LegR = -10f;
                pose.Head = Swing(p, look.BlowAt, -10f, 18f);
                if (look.Flying) Flap(ref pose, p * MathF.PI * 4f, 1.2f);
                break;
            case Fighting.Heavy:
                // First blow lands at the start of the cycle, the second at its blow point.
                pose.ArmL = Swing(p < 0.5f ? p + 1f : p, 1f + 0.04f, -140f, 50f, windUp: 0.35f);
                pose.ArmR = Swing(p, look.SecondBlowAt + 0.03f, -140f, 50f, windUp: 0.35f);
                pose.Lean = 10f;
                pose.TorsoTwist = p < look.SecondBlowAt - 0.2f || p > 0.8f ? 12f : -12f;
                pose.LegL = 16f;
                pose.LegR = -12f;
                break;
            case Fighting.Bow:
            {
                // The bow arm holds out; the string hand draws from the quarter to the release.
                pose.ArmL = -88f;
                pose.ArmLSide = -4f;
                float draw = p < Legions.Battle.Attacks.Archer.SHOW_HAND_ARROW_FROM ? 0f : Math.Clamp((p - 0.25f) / (0.95f - 0.25f), 0f, 1f);
                pose.ArmR = p >= Legions.Battle.Attacks.Archer.RELEASE_AT ? -95f : -88f + 20f * draw;
                pose.ArmRSide = -25f * draw;
                pose.TorsoTwist = -20f;
                pose.Head = -4f;
                break;
            }
            case Fighting.Caster:
            {
                float rise = Math.Clamp((p - look.HoldFrom) / (look.ReleaseAt - look.HoldFrom), 0f, 1f);
                pose.ArmR = p < look.ReleaseAt ? -20f - 140f * rise : MathUtil.Lerp(-75f, -20f, (p - look.ReleaseAt) / (1f - look.ReleaseAt));
                pose.ArmL = -30f - 20f * rise;
                pose.Lean = p < look.ReleaseAt ? -6f * rise : 10f;
                pose.Head = p < look.ReleaseAt ? -25f * rise : 20f;
                if (look.Flying) Flap(ref pose, p * MathF.PI * 4f, 1.1f);
                break;
            }
            case Fighting.Siege:
                // The arm winds back slowly, flings forward at the release, then resets.
                pose.Throw = p < look.ReleaseAt
                    ? MathUtil.Lerp(-20f, -70f, p / look.ReleaseAt)
                    : p < look.ReleaseAt + 0.06f ? MathUtil.Lerp(-70f, 80f, (p - look.ReleaseAt) / 0.06f) : MathUtil.Lerp(80f, -20f, (p - look.ReleaseAt - 0.06f) / (0.94f - look.ReleaseAt));
                break;
        }
    }

    /// <summary>
    /// A wing beat: a quick, deep downstroke and a slower recovery, the tips trailing the shoulders,
    /// so a flier reads as a beating creature rather than a gliding shape.
    /// </summary>
    private static void Flap(ref Pose pose, float phase, float strength)
    {
        float s = MathF.Sin(phase);
        float beat = s > 0f ? s : s * 0.7f;
        pose.Wings = strength * (12f + 42f * beat);
        pose.WingTips = strength * 30f * MathF.Sin(phase - 0.9f);
        pose.Bob += 0.05f * strength * -s;
    }

    /// <summary>A strike: rest until the wind-up, raise to <paramref name="back"/>, snap to <paramref name="through"/> at <paramref name="at"/>, recover.</summary>
    private static float Swing(float p, float at, float back, float through, float windUp = 0.3f)
    {
        float start = at - windUp;
        if (p < start) return -10f;
        if (p < at - 0.05f) return MathUtil.Lerp(-10f, back, (p - start) / (windUp - 0.05f));
        if (p < at) return MathUtil.Lerp(back, through, (p - (at - 0.05f)) / 0.05f);
        return MathUtil.Lerp(through, -10f, (p - at) / 0.3f);
    }

    private void Apply(in Pose pose)
    {
        if (Model is not null)
        {
            float fly = Look.Flying ? UnitCatalog.FLIGHT_HEIGHT + 0.25f * MathF.Sin(Time.GameTime * 2.2f + hover) : 0f;
            Model.LocalPosition = modelRest + new Vector3(0f, pose.Bob + fly, 0f);
        }
        if (posed.Length != FixedJoints + Legs.Length) posed = new PosedJoint[FixedJoints + Legs.Length];
        Set(ref posed[0], Model, pose.Lean, 0f, 0f);
        Set(ref posed[1], Torso, pose.Torso, pose.TorsoTwist, 0f);
        Set(ref posed[2], Head, pose.Head, 0f, 0f);
        Set(ref posed[3], ArmL, pose.ArmL, 0f, pose.ArmLSide);
        Set(ref posed[4], ArmR, pose.ArmR, 0f, -pose.ArmRSide);
        Set(ref posed[5], LegL, pose.LegL, 0f, 0f);
        Set(ref posed[6], LegR, pose.LegR, 0f, 0f);
        Set(ref posed[7], WingL, 0f, 0f, pose.Wings);
        Set(ref posed[8], WingR, 0f, 0f, -pose.Wings);
        Set(ref posed[9], WingTipL, 0f, 0f, pose.WingTips);
        Set(ref posed[10], WingTipR, 0f, 0f, -pose.WingTips);
        Set(ref posed[11], Tail, 0f, pose.Tail, 0f);
        Set(ref posed[12], ThrowArm, pose.Throw, 0f, 0f);
        for (int i = 0; i < Legs.Length; i++) Set(ref posed[FixedJoints + i], Legs[i], (i % 2 == 0 ? 1f : -1f) * (i < 2 ? pose.LegL : pose.LegR), 0f, 0f);
    }

    /// <summary>
    /// Whether posing turns or moves <paramref name="joint"/> (the joints <see cref="Apply"/> sets); any
    /// other joint holds still on its parent, so what hangs on it moves with that parent.
    /// </summary>
    public bool Poses(Transform joint) =>
        joint == Model || joint == Torso || joint == Head || joint == ArmL || joint == ArmR || joint == LegL || joint == LegR
        || joint == WingL || joint == WingR || joint == WingTipL || joint == WingTipR || joint == Tail || joint == ThrowArm
        || Array.IndexOf(Legs, joint) >= 0;

    private const int FixedJoints = 13;
    private PosedJoint[] posed = [];

    // The angles a joint was last posed at and the rotation that gave. Much of a pose holds still from
    // frame to frame (a guard's legs, a shield arm), and turning the same angles into a rotation again
    // gives the same rotation, so it is skipped while nothing else has turned the joint.
    private struct PosedJoint
    {
        public int X, Y, Z;
        public Quaternion Rotation;
        public bool Known;
    }

    private static void Set(ref PosedJoint last, Transform? joint, float x, float y, float z)
    {
        if (joint is null) return;
        int bx = BitConverter.SingleToInt32Bits(x), by = BitConverter.SingleToInt32Bits(y), bz = BitConverter.SingleToInt32Bits(z);
        if (last.Known && last.X == bx && last.Y == by && last.Z == bz && joint.LocalRotation == last.Rotation) return;
        joint.LocalRotation = MathUtil.Euler(x, y, z);
        last = new PosedJoint { X = bx, Y = by, Z = bz, Rotation = joint.LocalRotation, Known = true };
    }
}
