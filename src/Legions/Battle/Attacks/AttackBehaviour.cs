using System.Collections;
using Legions.Battle.Support;
using Legions.Engine.Animation;
using Legions.Engine.Core;

namespace Legions.Battle.Attacks;

/// <summary>
/// Base of the behaviours that turn a unit's animation into game effects: they find the unit's
/// animator and its <see cref="Unit"/> when they start, and read the cycle position of the current state.
/// </summary>
public abstract class AttackBehaviour : Component
{
    protected Animator? animator;
    protected Unit? unit;

    protected override void Start()
    {
        animator = GetComponentInChildren<Animator>(true);
        unit = GetComponent<Unit>();
    }

    /// <summary>A melee blow: the hit on the unit's target and its sound, then one frame.</summary>
    protected IEnumerator Blow(AudioName sound, float volume)
    {
        unit?.AttackTarget();
        SoundManager.Instance.PlayAudio(sound.ToString(), false, volume);
        yield return null;
    }
}
