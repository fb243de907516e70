namespace Legions.TwoPlayer;

/// <summary>What a click on the ground means for the half rule.</summary>
public enum DeployVerdict
{
    Allowed,
    /// <summary>"Unit deploy warning 1": a player on the positive half clicked at x &lt; 2.</summary>
    Warning1,
    /// <summary>"Unit deploy warning 2": a player on the negative half clicked at x &gt; -2.</summary>
    Warning2,
}

/// <summary>
/// The half rule: the field is split at x = 0, a player deploys on the half its player object stands on,
/// and a strip of <see cref="MIDDLE_STRIP"/> units either side of the middle belongs to nobody.
/// </summary>
public static class DeployRules
{
    public const float MIDDLE_STRIP = 2f;

    public static DeployVerdict Check(float playerX, float pointX, bool ownHalfOnly)
    {
        if (!ownHalfOnly) return DeployVerdict.Allowed;
        if (playerX < 0f) return pointX < -MIDDLE_STRIP ? DeployVerdict.Allowed : DeployVerdict.Warning2;
        return pointX > MIDDLE_STRIP ? DeployVerdict.Allowed : DeployVerdict.Warning1;
    }
}
