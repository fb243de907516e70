using Legions.Engine.Core;

namespace Legions.Engine.Net;

/// <summary>
/// Makes a scene object networked: its network id (the same on every device), its owner (a connection
/// id) and its asset id (the template path every device builds it from). Ids are given by the server's
/// manager; each manager keeps its own registry, so two managers in one process keep separate copies.
/// Destroying the server's copy removes it on every device.
/// </summary>
public sealed class NetworkIdentity : Component
{
    private NetworkBehaviour[]? behaviours;

    public uint NetId { get; internal set; }

    public int OwnerId { get; internal set; } = NetworkManager.NoConnection;

    /// <summary>Template path the object is built from on every device.</summary>
    public string AssetId { get; internal set; } = "";

    /// <summary>The manager whose registry holds this copy; none before spawning.</summary>
    public NetworkManager? Manager { get; internal set; }

    /// <summary>The player object of its owner's connection (one per connection).</summary>
    public bool IsPlayerObject { get; internal set; }

    public bool IsSpawned => NetId != 0 && Manager is not null;

    public bool IsServer => IsSpawned && Manager!.IsServer;

    public bool IsClient => IsSpawned && Manager!.IsClient;

    public bool IsOwner => IsSpawned && Manager!.IsActive && OwnerId == Manager.LocalConnectionId;

    public bool IsLocalPlayer => IsPlayerObject && IsOwner;

    /// <summary>The networked behaviours on this object and its children, in the order both sides index them.</summary>
    internal NetworkBehaviour[] Behaviours => behaviours ??= [.. GameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true)];

    internal int IndexOf(NetworkBehaviour b) => Array.IndexOf(Behaviours, b);

    protected internal override void OnDestroy()
    {
        Manager?.OnIdentityDestroyed(this);
    }
}
