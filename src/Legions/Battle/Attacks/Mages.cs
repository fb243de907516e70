using Legions.Engine.Animation;
using Legions.Engine.Core;

namespace Legions.Battle.Attacks;

/// <summary>A caster or siege unit: at <see cref="time1"/> of each attack cycle it throws a <see cref="Ball"/> at the point where its target stands.</summary>
public class Mages : AttackBehaviour
{
    public float time1 = 0.65f;
    public float time2 = 0.25f;
    public Template? magesBall;
    public Transform? ballSpawner;
    public GameObject? animationBall;
    public bool shooting;
    public GameObject? newBall;

    private Template? expected;
    private WaitForSeconds? recover;

    /// <summary>The wait after a throw, read when it is reached, as the throw's own timing may have been changed; kept while it stays the same.</summary>
    private WaitForSeconds Recover => recover is { } r && r.Seconds == time1 ? r : recover = new WaitForSeconds(time1);

    protected override void Start()
    {
        base.Start();
        recover = new WaitForSeconds(time1);
        expected = magesBall;
        if (expected is not null) Support.BattlePools.Expect(expected);
    }

    protected override void OnDestroy()
    {
        if (expected is not null) Support.BattlePools.Forget(expected);
    }

    protected override void Update()
    {
        if (animator is null || !animator.GetBool(Unit.ATTACKING)) return;
        float p = AnimationCycle.Position(animator);
        if (p >= time1 && !shooting) RunRoutine(casts.Take().For(this));
        animationBall?.SetActive(p > time2 && p < time1);
    }

    private readonly RoutinePool<Cast> casts = new(1);

    private void Throw()
    {
        shooting = true;
        var target = unit?.TargetUnit;
        if (unit is not null && target is not null && magesBall is not null)
        {
            var from = ballSpawner ?? Transform;
            newBall = Projectile.Launch(magesBall, from);
            newBall.GetComponent<Ball>()?.Fire(target.FirePos, target.Tag, unit);
        }
    }

    /// <summary>One cast, kept and reused: throw the ball, then wait 0.015 s and <see cref="time1"/> before the next.</summary>
    private sealed class Cast : ReusableRoutine
    {
        private readonly WaitForSeconds settle = new(0.015f);
        private Mages mages = null!;

        public Cast For(Mages m)
        {
            mages = m;
            return this;
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    mages.Throw();
                    step = 1;
                    Current = settle;
                    return true;
                case 1:
                    step = 2;
                    Current = mages.Recover;
                    return true;
                case 2:
                    mages.shooting = false;
                    step = 3;
                    return false;
                default:
                    return false;
            }
        }
    }
}
