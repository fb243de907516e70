using Legions.Engine.Animation;

namespace Legions.Battle.Attacks;

internal static class AnimationCycle
{
    /// <summary>Fractional part of the base layer's normalised time: 0 at a cycle's start, approaching 1 at its end.</summary>
    public static float Position(Animator? animator)
    {
        if (animator is null) return 0f;
        return animator.GetCurrentAnimatorStateInfo(0).CyclePosition;
    }

    public static bool InState(Animator? animator, string state) =>
        animator is not null && animator.GetCurrentAnimatorStateInfo(0).IsName(state);
}
