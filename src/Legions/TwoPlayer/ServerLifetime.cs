using Legions.Engine.Core;
using Legions.Engine.Net;

namespace Legions.TwoPlayer;

/// <summary>
/// A networked effect or arrow that lasts <see cref="Lifetime"/> seconds: the server removes it, which removes
/// it on every device; a copy that is not networked (never spawned) removes itself.
/// </summary>
public sealed class ServerLifetime : Component
{
    public float Lifetime { get; set; } = 1f;

    private float age;

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age < Lifetime) return;
        var identity = GetComponent<NetworkIdentity>();
        if (identity is { IsSpawned: true, IsServer: false }) return;
        Destroy(GameObject);
    }
}
