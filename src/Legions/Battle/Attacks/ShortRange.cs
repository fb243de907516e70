/*
 * Polls the animator each frame and lands one blow per swing, using the attack flag to hold back
 * repeats until the cycle has wrapped round.
 */
using Legions.Battle.Support;
using Legions.Engine.Animation;
using Legions.Engine.Core;

namespace Legions.Battle.Attacks;

/// <summary>An ordinary melee fighter: one blow per attack cycle, when the swing reaches <see cref="attackTime"/>.</summary>
public class ShortRange : AttackBehaviour
{
    public AudioName audioName = AudioName.KNIGHT_ATTACK;
    public float vol = 1f;
    public float attackTime = 0.5f;
    public bool attack;

    protected override void Update()
    {
        if (animator is null) return;
        bool attacking = animator.GetBool(Unit.ATTACKING);
        float p = AnimationCycle.Position(animator);
        if (attacking && p >= attackTime && !attack && AnimationCycle.InState(animator, Unit.ATTACKING))
        {
            Blow(audioName, vol);
            attack = true;
        }
        else if (attacking && p < attackTime && attack)
        {
            // With attackTime at 0.5, a blow at 0.53 blocks another at 0.9; position 0.1 of the
            // next cycle re-arms it.
            attack = false;
        }
    }
}
