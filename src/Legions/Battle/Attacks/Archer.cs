using System.Collections;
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
    public bool shooting;
    public GameObject? newArrow;

    protected override void Update()
    {
        if (animator is null) return;
        float p = AnimationCycle.Position(animator);
        if (animator.GetBool(Unit.ATTACKING) && p >= RELEASE_AT && !shooting) StartCoroutine(Shoot());
        animationArrow?.SetActive(p > SHOW_HAND_ARROW_FROM && p < RELEASE_AT);
    }

    private IEnumerator Shoot()
    {
        if (unit is null || unit.TargetUnit is null) yield return null;
        shooting = true;
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("shoot");
        var target = unit?.TargetUnit;
        if (unit is not null && target is not null && arrow is not null)
        {
            var from = arrowSpawner ?? Transform;
            newArrow = arrow.Instantiate(from.Position, from.Rotation);
            newArrow.Transform.LocalScale = from.LocalScale;
            newArrow.GetComponent<Arrow>()?.Fire(target.FireTsf?.Transform, target.Tag, unit);
        }
        yield return new WaitForSeconds(0.015f);
        yield return new WaitForSeconds(0.5f);
        shooting = false;
    }
}
