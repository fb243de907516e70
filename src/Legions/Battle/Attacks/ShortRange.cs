using System.Collections;
using Legions.Battle.Support;
using Legions.Engine.Animation;
using Legions.Engine.Core;

namespace Legions.Battle.Attacks;

/// <summary>An ordinary melee fighter: one blow per attack cycle, when the swing reaches <see cref="attackTime"/>.</summary>
public class ShortRange : Component
{
    public AudioName audioName = AudioName.KNIGHT_ATTACK;
    public float vol = 1f;
    public float attackTime = 0.5f;
    public bool attack;
    private Animator? animator;
    private Unit? unit;

    protected override void Start()
    {
        animator = GetComponentInChildren<Animator>(true);
        unit = GetComponent<Unit>();
    }

    protected override void Update()
    {
        if (animator is null) return;
        bool attacking = animator.GetBool(Unit.ATTACKING);
        float p = AnimationCycle.Position(animator);
        if (attacking && p >= attackTime && !attack && AnimationCycle.InState(animator, Unit.ATTACKING))
        {
            StartCoroutine(Blow());
            attack = true;
        }
        else if (attacking && p < attackTime && attack)
        {
            attack = false;
        }
    }

    private IEnumerator Blow()
    {
        unit?.AttackTarget();
        SoundManager.Instance.PlayAudio(audioName.ToString(), false, vol);
        yield return null;
    }
}
