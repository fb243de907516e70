using Legions.Engine.Core;

namespace Legions.Battle.Support;

/// <summary>Removes a short-lived effect <see cref="lifetime"/> seconds of game time after it was created.</summary>
public class DeleteParticles : Component
{
    public float lifetime = 1f;

    private float createdAt;

    protected override void Awake() => createdAt = Time.GameTime;

    // Scheduled on the first frame rather than at creation, so a lifetime set right after the
    // component was added still counts; the delay is measured from creation all the same.
    protected override void Start() => Destroy(GameObject, MathF.Max(0f, lifetime - (Time.GameTime - createdAt)));
}
