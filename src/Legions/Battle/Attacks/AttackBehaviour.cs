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

    private static readonly string[] soundNames = Enum.GetNames<AudioName>();

    /// <summary>The clip name of a sound, without making a new string each time.</summary>
    public static string SoundName(AudioName sound) => (int)sound >= 0 && (int)sound < soundNames.Length ? soundNames[(int)sound] : sound.ToString();

    /// <summary>
    /// A melee blow: the hit on the unit's target and its sound. (The routine this stands for only
    /// waits a frame after that, so it is done in place and a crowded melee makes no garbage.)
    /// </summary>
    protected void Blow(AudioName sound, float volume)
    {
        unit?.AttackTarget();
        SoundManager.Instance.PlayAudio(SoundName(sound), false, volume);
    }
}
