using Legions.Engine.Core;

namespace Legions.Engine.Net;

/// <summary>
/// Players that live in the host's own process (a computer opponent): each gets a connection id of its own
/// and a player object like a remote player's, spawned on every client, but no network hop. Their commands go
/// through <see cref="CommandAs"/>, which checks them exactly as the host checks a remote client's message
/// once it is read: the object exists, the sender owns it (unless the command is open), every value passes.
/// </summary>
public sealed partial class NetworkManager
{
    /// <summary>Connection ids of in-process players start here, far above any peer's.</summary>
    public const int FirstLocalPlayerId = 1_000_000;

    private readonly HashSet<int> localPlayers = [];
    private int nextLocalPlayer = FirstLocalPlayerId;

    /// <summary>The in-process players now hosted.</summary>
    public IReadOnlyCollection<int> LocalPlayerIds => localPlayers;

    /// <summary>
    /// Host only: adds an in-process player and spawns its player object at <see cref="PlayerStart"/> of
    /// <paramref name="playerIndex"/>; returns its connection id, or <see cref="NoConnection"/> when not hosting.
    /// </summary>
    public int AddLocalPlayer(int playerIndex)
    {
        if (!IsServer)
        {
            Log.Error("A local player can only be added by a hosting manager.");
            return NoConnection;
        }
        int id = nextLocalPlayer++;
        localPlayers.Add(id);
        Log.Info($"Local player connection {id} joined at start place {playerIndex}");
        SpawnPlayerFor(id, playerIndex);
        return id;
    }

    /// <summary>Host only: removes an in-process player and its player object.</summary>
    public void RemoveLocalPlayer(int id)
    {
        if (!localPlayers.Remove(id)) return;
        foreach (var o in objects.Values.Where(o => o.IsPlayerObject && o.OwnerId == id).ToArray()) Destroy(o.GameObject);
        Log.Info($"Local player connection {id} left");
    }

    /// <summary>
    /// Host only: runs command <paramref name="name"/> on <paramref name="target"/> as sent by the in-process
    /// player <paramref name="sender"/>, with a remote client's checks. False (and a logged refusal naming the
    /// sender) when any check fails.
    /// </summary>
    public bool CommandAs(int sender, NetworkBehaviour target, string name, params object?[] args)
    {
        if (!IsServer || !localPlayers.Contains(sender)) return RefuseLocalPlayer(sender, $"Command function {name}: sender is not a local player of a running host");
        var identity = target.Identity;
        if (identity is null || !identity.IsSpawned || identity.Manager != this) return RefuseLocalPlayer(sender, $"Command function {name}: '{target.Name}' is not networked here");
        var info = MessageTable.Find(target.GetType(), name);
        if (info is null || info.Kind != MessageKind.Command) return RefuseLocalPlayer(sender, $"Command function {name}: not a command of {target.GetType().Name}");
        if (args.Length != info.Parameters.Length) return RefuseLocalPlayer(sender, $"Command function {name}: {args.Length} arguments, not {info.Parameters.Length}");
        for (int i = 0; i < args.Length; i++)
        {
            var p = info.Parameters[i];
            bool fits = args[i] is null ? !p.IsValueType : p.IsInstanceOfType(args[i]);
            if (!fits) return RefuseLocalPlayer(sender, $"Command function {name}: argument {i + 1} should be {p.Name}");
        }
        if (CommandProblem(sender, identity, target, info, args) is { } problem) return RefuseLocalPlayer(sender, problem);
        target.Invoke(info, args, sender);
        return true;
    }

    private bool RefuseLocalPlayer(int sender, string why)
    {
        RefusedCount++;
        Log.Error($"Refused from local player connection {sender}: {why}");
        MessageRefused?.Invoke(sender, why);
        return false;
    }
}
