/*
 * Turns the bow animation into shots. Update polls the cycle position each frame and starts a Shot
 * routine, which calls Loose to launch a pooled arrow and then keeps the shooting flag up until
 * the reload has passed. Start announces the arrow template to the battle's pools, and OnDestroy
 * withdraws it.
 */
using Legions.Engine.Animation;
using Legions.Engine.Core;

namespace Legions.Battle.Attacks;

/// <summary>A bow unit: at the end of each draw (cycle position 0.95) it looses a homing <see cref="Arrow"/> at its target.</summary>
public class Archer : AttackBehaviour
{
    public const float RELEASE_AT = 0.95f;
    public const float SHOW_HAND_ARROW_FROM = 0.25f;

    public Template? arrow;
    public Transform? arrowSpawner;
    public GameObject? animationArrow;
    /// <summary>
    /// Raised by Loose and cleared by the last step of Shot; while it is true Update starts no
    /// further shot, though the cycle may stay past 0.95 for several frames.
    /// </summary>
    public bool shooting;
    public GameObject? newArrow;

    /// <summary>
    /// The template passed to Expect, kept so that Forget gets the same one even if arrow is
    /// reassigned after Start.
    /// </summary>
    private Template? expected;

    protected override void Start()
    {
        base.Start();
        expected = arrow;
        if (expected is not null) Support.BattlePools.Expect(expected);
    }

    protected override void OnDestroy()
    {
        if (expected is not null) Support.BattlePools.Forget(expected);
    }

    protected override void Update()
    {
        if (animator is null) return;
        float p = AnimationCycle.Position(animator);
        if (animator.GetBool(Unit.ATTACKING) && p >= RELEASE_AT && !shooting) RunRoutine(shots.Take().For(this));
        animationArrow?.SetActive(p > SHOW_HAND_ARROW_FROM && p < RELEASE_AT);
    }

    private readonly RoutinePool<Shot> shots = new(1);

    private void Loose()
    {
        // Raised even when no arrow can be launched, so a draw without a target still goes through
        // the full hold.
        shooting = true;
        var target = unit?.TargetUnit;
        if (unit is not null && target is not null && arrow is not null)
        {
            var from = arrowSpawner ?? Transform;
            newArrow = Projectile.Launch(arrow, from);
            newArrow.GetComponent<Arrow>()?.Fire(target.FireTsf?.Transform, target.Tag, unit);
        }
    }

    /// <summary>
    /// One shot, kept and reused: wait a frame while there is nobody to shoot at, loose the arrow,
    /// then hold the bow 0.015 s and 0.5 s before the next draw may shoot.
    /// </summary>
    private sealed class Shot : ReusableRoutine
    {
        private readonly WaitForSeconds settle = new(0.015f), reload = new(0.5f);
        private Archer archer = null!;

        public Shot For(Archer a)
        {
            archer = a;
            return this;
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    // The step is already 1 here, so this waits one frame at most; Loose then
                    // checks the target again for itself.
                    if (archer.unit is null || archer.unit.TargetUnit is null)
                    {
                        Current = null;
                        return true;
                    }
                    goto case 1;
                case 1:
                    archer.Loose();
                    step = 2;
                    Current = settle;
                    return true;
                case 2:
                    step = 3;
                    Current = reload;
                    return true;
                case 3:
                    archer.shooting = false;
                    step = 4;
                    return false;
                default:
                    return false;
            }
        }
    }
}
