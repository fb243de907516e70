/*
 * Polls the animator each frame and lands two blows per attack cycle, with a pair of flags that
 * each blow flips so that neither repeats before the other has landed.
 */
using Legions.Battle.Support;
using Legions.Engine.Animation;
using Legions.Engine.Core;

namespace Legions.Battle.Attacks;

/// <summary>A heavy fighter with two blows per attack cycle: one at its start, one once it passes <see cref="attackTime2"/>.</summary>
public class Bot : AttackBehaviour
{
    public AudioName audioName = AudioName.BOT_ATTACK;
    public float vol = 1f;
    public float attackTime1 = 0.2f;
    public float attackTime2 = 0.6f;
    public bool attack1;
    public bool attack2;

    protected override void Update()
    {
        if (animator is null) return;
        bool attacking = animator.GetBool(Unit.ATTACKING);
        float p = AnimationCycle.Position(animator);
        bool inAttack = AnimationCycle.InState(animator, Unit.ATTACKING);
        // With the default times, position 0.1 strikes and 0.3 does nothing; 0.7 strikes again and
        // clears attack1, which readies the opening blow of the next cycle.
        if (attacking && p < attackTime1 && !attack1 && inAttack)
        {
            attack1 = true;
            attack2 = false;
            HeavyBlow();
        }
        if (attacking && p >= attackTime2 && !attack2 && inAttack)
        {
            attack1 = false;
            attack2 = true;
            HeavyBlow();
        }
    }

    private void HeavyBlow()
    {
        Blow(audioName, vol);
    }
}
