using Legions.Engine.Core;
using LiteNetLib.Utils;

namespace Legions.Engine.Net;

/// <summary>
/// Base of the game's networked components. It lives on an object with a <see cref="NetworkIdentity"/>
/// (on the object itself or a parent) and gives it three ways to talk:
/// <list type="bullet">
/// <item>commands — methods marked <see cref="CommandAttribute"/>, called with <see cref="CallCommand"/>
/// on any device and run on the server's copy (directly when the caller is the host);</item>
/// <item>remote calls — methods marked <see cref="ClientRpcAttribute"/>, called with <see cref="CallRpc"/>
/// on the server and run on every device's copy;</item>
/// <item>synchronised fields — declared with <see cref="Sync{T}"/> in the constructor, owned by the server.</item>
/// </list>
/// Arguments travel in the method's parameter order.
/// <code>
/// public sealed class Walker : NetworkBehaviour
/// {
///     private readonly SyncField&lt;Vector3&gt; goal;
///     public Walker() => goal = Sync(Vector3.Zero);
///
///     public void Order(Vector3 p) => CallCommand(nameof(CmdGo), p);         // any device
///     [Command] private void CmdGo([InPlayArea] Vector3 p) { goal.Value = p; CallRpc(nameof(RpcCheer), "go"); }
///     [ClientRpc] private void RpcCheer(string word) { … }                    // every device
/// }
/// </code>
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private readonly List<SyncField> fields = [];
    private NetworkIdentity? identity;
    private uint changedMask;
    internal float LastSyncTime = float.NegativeInfinity;
    internal bool QueuedForSync;

    /// <summary>The identity this behaviour belongs to (on its object or the nearest parent that has one).</summary>
    public NetworkIdentity? Identity
    {
        get
        {
            if (identity.Alive()) return identity;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                identity = t.GameObject.GetComponent<NetworkIdentity>();
                if (identity is not null) return identity;
            }
            return null;
        }
    }

    /// <summary>The manager this object is networked by; none before it is spawned.</summary>
    public NetworkManager? Manager => Identity?.Manager;

    public uint NetId => Identity?.NetId ?? 0;

    /// <summary>The connection that owns the object (<see cref="NetworkManager.HostConnectionId"/> for the host).</summary>
    public int OwnerId => Identity?.OwnerId ?? NetworkManager.NoConnection;

    /// <summary>This copy belongs to a running server (the host).</summary>
    public bool IsServer => Identity?.IsServer ?? false;

    /// <summary>This copy belongs to a device that joined a host (false on the host itself).</summary>
    public bool IsClient => Identity?.IsClient ?? false;

    /// <summary>The object is owned by this device's player.</summary>
    public bool IsOwner => Identity?.IsOwner ?? false;

    /// <summary>The object is this device's own player object.</summary>
    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;

    /// <summary>While a command runs: the connection that sent it.</summary>
    protected int CommandSender { get; private set; } = NetworkManager.NoConnection;

    /// <summary>Least seconds of real time between two state messages of this behaviour (0: every frame that changed something).</summary>
    public float SyncInterval { get; set; }

    internal IReadOnlyList<SyncField> Fields => fields;

    internal uint ChangedMask => changedMask;

    /// <summary>Declares the next synchronised field; call from the constructor, in the order of the state layout.</summary>
    protected SyncField<T> Sync<T>(T initial = default!)
    {
        if (!NetCodec.IsSupported(typeof(T))) throw new NotSupportedException($"{GetType().Name}: {typeof(T).Name} cannot be synchronised");
        if (fields.Count == 32) throw new InvalidOperationException($"{GetType().Name}: at most 32 synchronised fields");
        var f = new SyncField<T>(initial) { Behaviour = this, Index = fields.Count };
        fields.Add(f);
        return f;
    }

    /// <summary>Called on every device once the object is networked and its first state is in.</summary>
    protected internal virtual void OnNetworkSpawn() { }

    /// <summary>
    /// Asks the server's copy of this object to run command <paramref name="name"/> with
    /// <paramref name="args"/> (in the method's parameter order). On the host it runs at once.
    /// </summary>
    public void CallCommand(string name, params object?[] args)
    {
        var info = Lookup(name, MessageKind.Command, args);
        if (info is null) return;
        var manager = Manager;
        if (manager is null || !manager.IsActive)
        {
            Log.Error($"Command function {name} called without a running network manager.");
            return;
        }
        manager.SendCommand(this, info, args);
    }

    /// <summary>Runs remote call <paramref name="name"/> on this copy and every client's copy; server only.</summary>
    public void CallRpc(string name, params object?[] args)
    {
        var info = Lookup(name, MessageKind.Rpc, args);
        if (info is null) return;
        var manager = Manager;
        if (manager is null || !manager.IsServer)
        {
            Log.Error($"RPC Function {name} called on client.");
            return;
        }
        manager.SendRpc(this, info, args);
    }

    private MessageInfo? Lookup(string name, MessageKind kind, object?[] args)
    {
        var info = MessageTable.Find(GetType(), name);
        string what = kind == MessageKind.Command ? "Command function" : "RPC Function";
        if (info is null || info.Kind != kind)
        {
            Log.Error($"{what} {name} is not declared on {GetType().Name}.");
            return null;
        }
        if (args.Length != info.Parameters.Length)
        {
            Log.Error($"{what} {name} takes {info.Parameters.Length} arguments, not {args.Length}.");
            return null;
        }
        for (int i = 0; i < args.Length; i++)
        {
            var p = info.Parameters[i];
            bool fits = args[i] is null ? !p.IsValueType : p.IsInstanceOfType(args[i]);
            if (!fits)
            {
                Log.Error($"{what} {name}: argument {i + 1} should be {p.Name}, not {args[i]?.GetType().Name ?? "null"}.");
                return null;
            }
        }
        return info;
    }

    internal void Invoke(MessageInfo info, object?[] args, int sender)
    {
        int previous = CommandSender;
        CommandSender = sender;
        try { info.Method.Invoke(this, args); }
        catch (System.Reflection.TargetInvocationException e) { Log.Error($"{info.Name} on '{Name}' failed: {e.InnerException}"); }
        finally { CommandSender = previous; }
    }

    internal void MarkFieldChanged(SyncField field)
    {
        changedMask |= field.Bit;
        var id = Identity;
        if (id?.Manager is { IsServer: true } m && id.NetId != 0) m.QueueSync(this);
    }

    internal void ClearChanged() => changedMask = 0;

    /// <summary>The changed fields whose own interval has passed at <paramref name="now"/>.</summary>
    internal uint DueMask(float now)
    {
        uint due = 0;
        foreach (var f in fields)
            if ((changedMask & f.Bit) != 0 && now - f.LastSent >= f.MinInterval) due |= f.Bit;
        return due;
    }

    internal void MarkSent(uint mask, float now)
    {
        changedMask &= ~mask;
        LastSyncTime = now;
        foreach (var f in fields)
            if ((mask & f.Bit) != 0) f.LastSent = now;
    }

    /// <summary>Every field in declaration order.</summary>
    internal void WriteFullState(NetDataWriter w)
    {
        foreach (var f in fields) f.Write(w);
    }

    /// <summary>The packed mask, then the fields whose bit is set, in declaration order.</summary>
    internal void WriteDelta(NetDataWriter w, uint mask)
    {
        w.PutPackedUInt(mask);
        foreach (var f in fields)
            if ((mask & f.Bit) != 0) f.Write(w);
    }

    internal void ReadFullState(NetDataReader r, NetworkManager? registry)
    {
        foreach (var f in fields) f.Read(r, registry);
    }

    internal void ReadDelta(NetDataReader r, NetworkManager? registry)
    {
        uint mask = r.GetPackedUInt();
        if (fields.Count < 32 && mask >> fields.Count != 0) throw new InvalidDataException($"mask {mask} names fields {GetType().Name} does not have");
        foreach (var f in fields)
            if ((mask & f.Bit) != 0) f.Read(r, registry);
        foreach (var f in fields)
            if ((mask & f.Bit) != 0) f.RaiseChanged();
    }
}
