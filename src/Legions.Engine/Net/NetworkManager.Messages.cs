using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Legions.Engine.Net;

/// <summary>
/// First byte of every message. Layouts (p = packed unsigned number, s = text, f = 32-bit float):
/// <list type="bullet">
/// <item>Welcome: p connection id, byte 1 and the play area's two corners (6f) or byte 0</item>
/// <item>Spawn: p net id, s asset id, p owner+1, byte flags (1 = player object), 3f position, 4f rotation,
/// p behaviour count, then per behaviour p length and its full state</item>
/// <item>Despawn: p net id</item>
/// <item>Command, Rpc: p net id, p behaviour index, s name, the arguments in parameter order</item>
/// <item>State: repeated p net id, p behaviour index, p length, delta (p mask, then the changed fields)</item>
/// <item>Transform: p frame, then repeated: the step from the previous entry's net id (the first from 0) as a
/// packed zigzag number, and a snapshot (see <see cref="NetworkTransform"/>)</item>
/// </list>
/// </summary>
internal enum MessageType : byte { Welcome = 1, Spawn = 2, Despawn = 3, Command = 4, Rpc = 5, State = 6, Transform = 7 }

public sealed partial class NetworkManager
{
    private readonly List<NetworkBehaviour> syncQueue = [];
    private readonly NetDataWriter stateWriter = new();
    private readonly NetDataWriter entryWriter = new();

    // ----- spawning -----

    /// <summary>
    /// Host only: builds the template at <paramref name="assetId"/>, makes it a networked object owned by
    /// connection <paramref name="owner"/> and creates it on every client with its full state.
    /// </summary>
    public GameObject? Spawn(string assetId, Vector3 position, Quaternion rotation, int owner = HostConnectionId)
    {
        if (!IsServer)
        {
            Log.Error($"Spawn of {assetId} called on a device that is not hosting.");
            return null;
        }
        var go = Instantiate(assetId, position, rotation);
        if (go is null) return null;
        Register(go, assetId, owner, player: false);
        return go;
    }

    /// <summary>Host only: networks an object already built from the template at <paramref name="assetId"/>.</summary>
    public void Spawn(GameObject go, string assetId, int owner = HostConnectionId)
    {
        if (!IsServer)
        {
            Log.Error($"Spawn of {assetId} called on a device that is not hosting.");
            return;
        }
        var existing = go.GetComponent<NetworkIdentity>();
        if (existing is { IsSpawned: true })
        {
            Log.Warning($"'{go.Name}' is already networked (id {existing.NetId}).");
            return;
        }
        Register(go, assetId, owner, player: false);
    }

    private static GameObject? Instantiate(string assetId, Vector3 position, Quaternion rotation)
    {
        var template = Resources.LoadTemplate(assetId);
        return template?.Instantiate(position, rotation);
    }

    private void Register(GameObject go, string assetId, int owner, bool player)
    {
        var identity = go.GetComponent<NetworkIdentity>() ?? go.AddComponent<NetworkIdentity>();
        identity.NetId = nextNetId++;
        identity.AssetId = assetId;
        identity.OwnerId = owner;
        identity.IsPlayerObject = player;
        identity.Manager = this;
        Remember(identity);
        WriteSpawn(identity);
        SendToClients(writer);
        foreach (var b in identity.Behaviours) b.ClearChanged();
        Announce(identity);
    }

    private void Announce(NetworkIdentity identity)
    {
        foreach (var b in identity.Behaviours) b.OnNetworkSpawn();
        ObjectSpawned?.Invoke(identity);
    }

    private void WriteSpawn(NetworkIdentity identity)
    {
        var t = identity.Transform;
        writer.Reset();
        writer.Put((byte)MessageType.Spawn);
        writer.PutPackedUInt(identity.NetId);
        writer.Put(identity.AssetId);
        writer.PutPackedUInt((uint)(identity.OwnerId + 1));
        writer.Put((byte)(identity.IsPlayerObject ? 1 : 0));
        writer.Put(t.Position);
        writer.Put(t.Rotation);
        var behaviours = identity.Behaviours;
        writer.PutPackedUInt((uint)behaviours.Length);
        foreach (var b in behaviours)
        {
            stateWriter.Reset();
            b.WriteFullState(stateWriter);
            writer.PutPackedUInt((uint)stateWriter.Length);
            writer.Put(stateWriter.Data, 0, stateWriter.Length);
        }
    }

    private void Remember(NetworkIdentity identity)
    {
        objects[identity.NetId] = identity;
        if (identity.IsPlayerObject) players.Add(identity);
    }

    /// <summary>Takes an object out of the registry; false when it was not (or no longer) in it.</summary>
    private bool Forget(NetworkIdentity identity)
    {
        if (!objects.TryGetValue(identity.NetId, out var known) || known != identity) return false;
        objects.Remove(identity.NetId);
        players.Remove(identity);
        return true;
    }

    internal void OnIdentityDestroyed(NetworkIdentity identity)
    {
        if (!Forget(identity) || !IsServer) return;
        writer.Reset();
        writer.Put((byte)MessageType.Despawn);
        writer.PutPackedUInt(identity.NetId);
        SendToClients(writer);
    }

    private void SendToClients(NetDataWriter w, byte channel = GameChannel, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var c in connections.Values)
        {
            if (c.Closed) continue;
            c.Peer.Send(w, channel, method);
            MessagesSent++;
        }
    }

    // ----- commands and remote calls -----

    internal void SendCommand(NetworkBehaviour target, MessageInfo info, object?[] args)
    {
        var identity = target.Identity!;
        if (!identity.IsSpawned)
        {
            Log.Error($"Command function {info.Name} called on '{target.Name}', which is not networked.");
            return;
        }
        if (IsServer)
        {
            if (CommandProblem(HostConnectionId, identity, target, info, args) is { } problem) RefuseLocal(problem);
            else target.Invoke(info, args, HostConnectionId);
            return;
        }
        if (!info.Open && identity.OwnerId != LocalConnectionId)
        {
            Log.Warning($"Command function {info.Name} on object {identity.NetId} not sent: this player does not own it.");
            return;
        }
        WriteCall(MessageType.Command, identity, target, info, args);
        if (writer.Length > Limits.MaxMessageBytes)
        {
            Log.Error($"Command function {info.Name} not sent: {writer.Length} bytes is more than {Limits.MaxMessageBytes}.");
            return;
        }
        if (hostPeer is null) return;
        hostPeer.Send(writer, GameChannel, DeliveryMethod.ReliableOrdered);
        MessagesSent++;
    }

    internal void SendRpc(NetworkBehaviour target, MessageInfo info, object?[] args)
    {
        var identity = target.Identity!;
        if (!identity.IsSpawned)
        {
            Log.Error($"RPC Function {info.Name} called on '{target.Name}', which is not networked.");
            return;
        }
        WriteCall(MessageType.Rpc, identity, target, info, args);
        SendToClients(writer);
        target.Invoke(info, args, NoConnection);
    }

    private void WriteCall(MessageType type, NetworkIdentity identity, NetworkBehaviour target, MessageInfo info, object?[] args) =>
        WriteCall(writer, type, identity.NetId, identity.IndexOf(target), info, args);

    /// <summary>A whole command or remote call: type, net id, behaviour index, name, then the arguments.</summary>
    internal static void WriteCall(NetDataWriter w, MessageType type, uint netId, int behaviourIndex, MessageInfo info, object?[] args)
    {
        w.Reset();
        w.Put((byte)type);
        w.PutPackedUInt(netId);
        w.PutPackedUInt((uint)behaviourIndex);
        w.Put(info.Name);
        info.WriteArgs(w, args);
    }

    /// <summary>One object's entry in a State message: net id, behaviour index, the delta's length, the delta.</summary>
    internal static void PutStateEntry(NetDataWriter message, NetDataWriter scratch, uint netId, int behaviourIndex, NetworkBehaviour b, uint mask)
    {
        scratch.Reset();
        b.WriteDelta(scratch, mask);
        message.PutPackedUInt(netId);
        message.PutPackedUInt((uint)behaviourIndex);
        message.PutPackedUInt((uint)scratch.Length);
        message.Put(scratch.Data, 0, scratch.Length);
    }

    private void OnReceive(NetPeer peer, NetDataReader reader)
    {
        if (IsServer)
        {
            if (!connections.TryGetValue(peer.Id + 1, out var conn)) return;
            // Whatever a client sends, the host keeps running: a fault in a check counts as a refusal.
            try { HandleFromClient(conn, reader); }
            catch (Exception e) { Refuse(conn, $"message could not be handled: {e.GetBaseException().Message}"); }
            return;
        }
        if (net is null || peer != hostPeer) return;
        try { HandleFromHost(reader); }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException or InvalidCastException)
        {
            Log.Error($"Malformed message from the host ignored: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Error($"A message from the host could not be handled: {e}");
        }
    }

    /// <summary>
    /// A client's message, checked in this order: still welcome, within the rate, within the size, a
    /// command, a well-formed header, an existing object and behaviour, a declared command, the sender's
    /// ownership, exactly the declared arguments, acceptable values. Only then does it run.
    /// </summary>
    private void HandleFromClient(Connection conn, NetDataReader r)
    {
        if (conn.Closed) return;
        MessagesFromClients++;
        if (!conn.Guard.TakeMessage(Now()))
        {
            Kick(conn, $"flooding: more than {Limits.MessageBurst} messages at once or {Limits.MessagesPerSecond} a second");
            return;
        }
        if (r.AvailableBytes > Limits.MaxMessageBytes)
        {
            Refuse(conn, $"message of {r.AvailableBytes} bytes (at most {Limits.MaxMessageBytes})");
            return;
        }
        uint netId, index;
        string name;
        MessageType type;
        try
        {
            type = (MessageType)r.GetByte();
            if (type != MessageType.Command && type != MessageType.Rpc)
            {
                Refuse(conn, $"message type {(byte)type} is not one a client may send");
                return;
            }
            netId = r.GetPackedUInt();
            index = r.GetPackedUInt();
            name = r.GetString();
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException)
        {
            Refuse(conn, "truncated message header");
            return;
        }
        string label = Clip(name, 64);
        if (type == MessageType.Rpc)
        {
            Refuse(conn, $"RPC Function {label} called on client.");
            return;
        }
        if (!objects.TryGetValue(netId, out var identity) || !identity.Alive())
        {
            Refuse(conn, $"Command function {label}: no object with id {netId}");
            return;
        }
        var behaviours = identity.Behaviours;
        if (index >= behaviours.Length)
        {
            Refuse(conn, $"Command function {label}: object {netId} has no behaviour {index}");
            return;
        }
        var target = behaviours[index];
        var info = MessageTable.Find(target.GetType(), name);
        if (info is null || info.Kind != MessageKind.Command)
        {
            Refuse(conn, $"Command function {label}: not a command of {target.GetType().Name}");
            return;
        }
        // Ownership before the arguments are even read: a stranger's payload is never looked at.
        if (!info.Open && identity.OwnerId != conn.Id)
        {
            Refuse(conn, NotOwner(info, identity));
            return;
        }
        object?[] args;
        string? problem;
        try { args = info.ReadArgs(r, this, Limits.MaxStringLength, out problem); }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException)
        {
            Refuse(conn, $"Command function {info.Name} on object {netId}: truncated arguments");
            return;
        }
        problem = problem is null ? CommandProblem(conn.Id, identity, target, info, args) : $"Command function {info.Name} on object {netId}: {problem}";
        if (problem is not null)
        {
            Refuse(conn, problem);
            return;
        }
        target.Invoke(info, args, conn.Id);
    }

    /// <summary>
    /// The checks every command passes before it runs, whoever sent it: the sender owns the object (unless
    /// the command is open) and every value is acceptable. Null when it may run, otherwise why not.
    /// </summary>
    internal string? CommandProblem(int sender, NetworkIdentity identity, NetworkBehaviour target, MessageInfo info, object?[] args)
    {
        if (!info.Open && identity.OwnerId != sender) return NotOwner(info, identity);
        return info.CheckValues(args, target, this) is { } problem ? $"Command function {info.Name} on object {identity.NetId}: {problem}" : null;
    }

    private static string NotOwner(MessageInfo info, NetworkIdentity identity) =>
        $"Command function {info.Name} on object {identity.NetId}: sender does not own it (owner {identity.OwnerId})";

    private void HandleFromHost(NetDataReader r)
    {
        var type = (MessageType)r.GetByte();
        switch (type)
        {
            case MessageType.Welcome:
                LocalConnectionId = (int)r.GetPackedUInt();
                // The host's play area decides how positions are packed and which ones it accepts.
                PlayArea = r.GetByte() != 0 ? new Bounds(r.GetVector3(), r.GetVector3()) : null;
                State = NetworkState.Connected;
                Log.Info($"Welcomed by the host as connection {LocalConnectionId}");
                Connected?.Invoke();
                break;
            case MessageType.Spawn:
                ReceiveSpawn(r);
                break;
            case MessageType.Despawn:
                if (objects.TryGetValue(r.GetPackedUInt(), out var gone) && Forget(gone)) Destroy(gone.GameObject);
                break;
            case MessageType.Rpc:
                ReceiveRpc(r);
                break;
            case MessageType.State:
                ReceiveState(r);
                break;
            case MessageType.Transform:
                ReceiveTransforms(r);
                break;
            case MessageType.Command:
                r.GetPackedUInt();
                r.GetPackedUInt();
                Log.Error($"Command function {Clip(r.GetString(), 64)} called on server.");
                break;
            default:
                Log.Error($"Unknown message type {(byte)type} from the host ignored.");
                break;
        }
    }

    private void ReceiveSpawn(NetDataReader r)
    {
        uint netId = r.GetPackedUInt();
        string assetId = r.GetString();
        int owner = (int)r.GetPackedUInt() - 1;
        bool player = (r.GetByte() & 1) != 0;
        var pos = r.GetVector3();
        var rot = r.GetQuaternion();
        int count = (int)r.GetPackedUInt();
        if (objects.ContainsKey(netId))
        {
            Log.Warning($"Object {netId} ({assetId}) arrived twice; the second copy is ignored.");
            return;
        }
        var go = Instantiate(assetId, pos, rot);
        if (go is null)
        {
            Log.Error($"Object {netId}: no template '{assetId}' on this device.");
            return;
        }
        var identity = go.GetComponent<NetworkIdentity>() ?? go.AddComponent<NetworkIdentity>();
        var behaviours = identity.Behaviours;
        if (behaviours.Length != count)
        {
            Log.Error($"Object {netId} ({assetId}) has {behaviours.Length} networked behaviours here and {count} on the host; not created.");
            DestroyImmediate(go);
            return;
        }
        try
        {
            foreach (var b in behaviours)
            {
                int length = (int)r.GetPackedUInt();
                int end = r.Position + length;
                b.ReadFullState(r, this);
                if (r.Position != end) throw new InvalidDataException($"state of {b.GetType().Name} on object {netId} is {length} bytes on the host and {length - (end - r.Position)} here");
            }
        }
        catch
        {
            // A copy whose state could not be read must not stay in the scene unregistered.
            DestroyImmediate(go);
            throw;
        }
        identity.NetId = netId;
        identity.AssetId = assetId;
        identity.OwnerId = owner;
        identity.IsPlayerObject = player;
        identity.Manager = this;
        Remember(identity);
        Announce(identity);
    }

    private void ReceiveRpc(NetDataReader r)
    {
        uint netId = r.GetPackedUInt();
        uint index = r.GetPackedUInt();
        string name = r.GetString();
        if (!objects.TryGetValue(netId, out var identity) || !identity.Alive()) return; // gone here already
        var behaviours = identity.Behaviours;
        if (index >= behaviours.Length) throw new InvalidDataException($"object {netId} has no behaviour {index}");
        var target = behaviours[index];
        var info = MessageTable.Find(target.GetType(), name);
        if (info is null || info.Kind != MessageKind.Rpc)
        {
            Log.Error($"RPC Function {Clip(name, 64)} is not declared on {target.GetType().Name}; ignored.");
            return;
        }
        var args = info.ReadArgs(r, this, int.MaxValue, out var problem);
        if (problem is not null)
        {
            Log.Error($"RPC Function {info.Name}: {problem}; ignored.");
            return;
        }
        target.Invoke(info, args, NoConnection);
    }

    // ----- synchronised fields -----

    internal void QueueSync(NetworkBehaviour b)
    {
        if (b.QueuedForSync) return;
        b.QueuedForSync = true;
        syncQueue.Add(b);
    }

    /// <summary>
    /// Sends every due change as one reliable batch. A behaviour inside its <see cref="NetworkBehaviour.SyncInterval"/>
    /// waits, and so does a field inside its own <see cref="SyncField.MinInterval"/>; what waits stays queued.
    /// </summary>
    private void FlushSync()
    {
        if (syncQueue.Count == 0) return;
        float now = Time.UnscaledTime;
        stateWriter.Reset();
        stateWriter.Put((byte)MessageType.State);
        int entries = 0;
        for (int i = 0; i < syncQueue.Count; i++)
        {
            var b = syncQueue[i];
            var identity = b.Identity;
            bool live = b.Alive() && identity is { IsSpawned: true } && identity.Manager == this && b.ChangedMask != 0;
            if (!live)
            {
                Dequeue(i, b);
                b.ClearChanged();
                continue;
            }
            if (now - b.LastSyncTime < b.SyncInterval) continue;
            uint due = b.DueMask(now);
            if (due == 0) continue;
            PutStateEntry(stateWriter, entryWriter, identity!.NetId, identity.IndexOf(b), b, due);
            b.MarkSent(due, now);
            if (b.ChangedMask == 0) Dequeue(i, b);
            entries++;
        }
        syncQueue.RemoveAll(b => b is null);
        if (entries > 0) SendToClients(stateWriter);
    }

    private void Dequeue(int i, NetworkBehaviour b)
    {
        syncQueue[i] = null!;
        b.QueuedForSync = false;
    }

    private void ReceiveState(NetDataReader r)
    {
        while (r.AvailableBytes > 0)
        {
            uint netId = r.GetPackedUInt();
            uint index = r.GetPackedUInt();
            int length = (int)r.GetPackedUInt();
            if (length > r.AvailableBytes) throw new InvalidDataException($"state of object {netId} runs past the message");
            int end = r.Position + length;
            if (objects.TryGetValue(netId, out var identity) && identity.Alive() && index < identity.Behaviours.Length)
            {
                identity.Behaviours[index].ReadDelta(r, this);
                if (r.Position != end) throw new InvalidDataException($"state of object {netId} does not match its fields");
            }
            r.SetPosition(end);
        }
    }
}
