using System.Collections;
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

    protected override void Update()
    {
        if (animator is null || !animator.GetBool(Unit.ATTACKING)) return;
        float p = AnimationCycle.Position(animator);
        if (p >= time1 && !shooting) StartCoroutine(Cast());
        animationBall?.SetActive(p > time2 && p < time1);
    }

    private IEnumerator Cast()
    {
        shooting = true;
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("shoot");
        var target = unit?.TargetUnit;
        if (unit is not null && target is not null && magesBall is not null)
        {
            var from = ballSpawner ?? Transform;
            newBall = magesBall.Instantiate(from.Position, from.Rotation);
            newBall.Transform.LocalScale = from.LocalScale;
            newBall.GetComponent<Ball>()?.Fire(target.FirePos, target.Tag, unit);
        }
        yield return new WaitForSeconds(0.015f);
        yield return new WaitForSeconds(time1);
        shooting = false;
    }
}
