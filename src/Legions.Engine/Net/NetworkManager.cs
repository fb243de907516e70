using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Legions.Engine.Net;

/// <summary>What a manager is doing.</summary>
public enum NetworkState { Offline, Hosting, Connecting, Connected }

/// <summary>Why a connection ended (or never began).</summary>
public enum DisconnectCause
{
    /// <summary>This side stopped.</summary>
    Stopped,
    /// <summary>The other side closed the connection.</summary>
    ClosedByOtherSide,
    /// <summary>The other side stopped answering.</summary>
    Timeout,
    /// <summary>No host answered at that address and port.</summary>
    NoAnswer,
    /// <summary>The host runs another build of the game.</summary>
    DifferentVersion,
    /// <summary>The host has no room for another player.</summary>
    Full,
    /// <summary>The host dropped this client for flooding or invalid messages.</summary>
    Kicked,
    /// <summary>The address could not be resolved or the network refused to send.</summary>
    NetworkError,
    /// <summary>No address was found for the host name (the detail is the name).</summary>
    UnknownAddress,
}

/// <summary>Why <see cref="NetworkManager.Host"/> or <see cref="NetworkManager.Join"/> could not start.</summary>
public enum StartProblem { None, AlreadyRunning, BadPort, PortInUse, NoAddress, UnknownAddress, NoLocalPort }

/// <summary>The end of a connection: why, and words from the other side if it gave any.</summary>
public readonly record struct NetDisconnect(DisconnectCause Cause, string Detail);

/// <summary>
/// The high-level network layer over LiteNetLib. One manager per process in the game; each manager keeps
/// its own registry of networked objects, so a host and a client manager can share one process in tests.
/// <para>How it runs:</para>
/// <list type="number">
/// <item><see cref="Host"/> starts a server with its own local player (connection 0, no network hop) and
/// spawns that player's object; <see cref="Join"/> connects to a host with a connection key made of
/// <see cref="GameName"/> and <see cref="ProtocolVersion"/>. The host refuses another key ("different
/// version") or a client past <see cref="MaxClients"/> ("full").</item>
/// <item>Every frame the manager's <c>Update</c> polls LiteNetLib, so every message is handled on the main
/// thread between frames, in arrival order (the manager is made before the game's objects, so it runs first).</item>
/// <item>On the host a newly connected client gets, in order: a welcome with its connection id, every
/// live object with its full state, then its own player object (which every other client gets too).</item>
/// <item><see cref="Spawn(string, Vector3, Quaternion, int)"/> (host only) builds a template by its path,
/// gives it a network id and an owner and sends it with its full state; each client builds the same template
/// itself and applies the state. Destroying the host's copy removes every copy.</item>
/// <item>A command (<see cref="NetworkBehaviour.CallCommand"/>) runs directly on the host; from a client it
/// travels to the host, which checks, in this order, the rate and size limits, the message's shape, that the
/// object exists, that the sender owns it (unless the command is open), and every value, before it runs.
/// Each refusal is logged with its sender by <see cref="Refuse"/>; a client that keeps failing is dropped.</item>
/// <item>A remote call (<see cref="NetworkBehaviour.CallRpc"/>) is sent to every client and then run on the
/// host's copy; a client that tries one is refused.</item>
/// <item>In <c>LateUpdate</c> the host sends the changed synchronised fields of every object (at most once a
/// frame each, honouring <see cref="NetworkBehaviour.SyncInterval"/>) as one reliable batch, then the due
/// transform snapshots (<see cref="NetworkTransform"/>) unreliably.</item>
/// <item>A lost peer is reported through <see cref="ClientDisconnected"/> (host) or <see cref="Disconnected"/>
/// (client) within <see cref="DisconnectTimeoutMs"/>; a client's copies stay in the scene for the game to clear.</item>
/// </list>
/// </summary>
public sealed partial class NetworkManager : Component
{
    /// <summary>The host's own player.</summary>
    public const int HostConnectionId = 0;

    /// <summary>No connection (an object owned by nobody, a manager that is offline).</summary>
    public const int NoConnection = -1;

    private const byte GameChannel = 0;
    private const byte TransformChannel = 1;

    private readonly Listener listener;
    private readonly Dictionary<uint, NetworkIdentity> objects = [];
    private readonly Dictionary<int, Connection> connections = [];
    private readonly List<NetworkIdentity> players = [];
    private readonly NetDataWriter writer = new();
    private NetManager? net;
    private NetPeer? hostPeer;
    private uint nextNetId = 1;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public NetworkManager() => listener = new Listener(this);

    // ----- settings -----

    /// <summary>First half of the connection key and of discovery answers.</summary>
    public string GameName { get; set; } = "Game";

    /// <summary>Second half of the connection key: builds with another number cannot connect.</summary>
    public int ProtocolVersion { get; set; } = 1;

    /// <summary>Name this host shows in other players' discovery lists.</summary>
    public string HostName { get; set; } = Environment.MachineName;

    /// <summary>Remote players the host accepts at once.</summary>
    public int MaxClients { get; set; } = 1;

    /// <summary>Template path of the object every connection gets as its player object; none for no player objects.</summary>
    public string? PlayerAsset { get; set; }

    /// <summary>Where player number N (0 the host, then clients in joining order) starts.</summary>
    public Func<int, (Vector3 Position, Quaternion Rotation)>? PlayerStart { get; set; }

    /// <summary>
    /// The box every position of the game lies in. On the host, command arguments marked
    /// <see cref="InPlayAreaAttribute"/> must lie inside it; transform snapshots inside it travel packed.
    /// A client takes the host's box when it is welcomed.
    /// </summary>
    public Bounds? PlayArea { get; set; }

    public NetLimits Limits { get; } = new();

    /// <summary>Milliseconds of silence after which the other side counts as gone (also the connect timeout).</summary>
    public int DisconnectTimeoutMs { get; set; } = 4000;

    /// <summary>
    /// The server's clock for its rate and refusal limits, in seconds; real time by default. Nothing a client
    /// sends is ever read as a time.
    /// </summary>
    public Func<double>? Clock { get; set; }

    // ----- state -----

    public NetworkState State { get; private set; } = NetworkState.Offline;

    public bool IsServer => State == NetworkState.Hosting;

    /// <summary>Joined a host and welcomed by it (false on the host itself).</summary>
    public bool IsClient => State == NetworkState.Connected;

    /// <summary>Hosting or joined.</summary>
    public bool IsActive => IsServer || IsClient;

    /// <summary>This device's connection id: 0 on the host, given by the host to a client; <see cref="NoConnection"/> offline.</summary>
    public int LocalConnectionId { get; private set; } = NoConnection;

    /// <summary>The port the host listens on (the one the system chose when asked for 0).</summary>
    public int Port => net?.LocalPort ?? 0;

    /// <summary>How the last connection ended; none while it lasts or before the first.</summary>
    public NetDisconnect? LastDisconnect { get; private set; }

    /// <summary>Why the last <see cref="Host"/> or <see cref="Join"/> could not start, for the log.</summary>
    public string? LastError { get; private set; }

    /// <summary>The same as a value the game can put in its own words.</summary>
    public StartProblem LastProblem { get; private set; }

    /// <summary>Whether a host search also broadcasts to the local network (besides asking this machine).</summary>
    public bool SearchBroadcast { get; set; } = true;

    /// <summary>LiteNetLib's counters for this manager's socket (packets, bytes, loss).</summary>
    public NetStatistics? Statistics => net?.Statistics;

    /// <summary>Messages refused since the manager started; the fuzz run and the overlay read it.</summary>
    public int RefusedCount { get; private set; }

    /// <summary>Messages taken from clients (accepted or refused; not those of a client already dropped).</summary>
    public int MessagesFromClients { get; private set; }

    /// <summary>Messages this manager handed to LiteNetLib, one per receiving peer (LiteNetLib may pack several into a datagram).</summary>
    public long MessagesSent { get; private set; }

    /// <summary>Clients dropped for flooding or invalid messages.</summary>
    public int KickedCount { get; private set; }

    /// <summary>Connection ids of the connected remote players (host only).</summary>
    public IReadOnlyCollection<int> ClientIds => connections.Keys;

    /// <summary>Every networked object this manager knows.</summary>
    public IReadOnlyCollection<NetworkIdentity> Objects => objects.Values;

    /// <summary>The player objects, in network id order.</summary>
    public IReadOnlyList<NetworkIdentity> PlayerObjects => players;

    /// <summary>This device's own player object, once it exists.</summary>
    public NetworkIdentity? LocalPlayer
    {
        get
        {
            foreach (var p in players)
                if (p.IsLocalPlayer) return p;
            return null;
        }
    }

    // ----- events (all raised on the main thread) -----

    /// <summary>A client was welcomed by its host.</summary>
    public event Action? Connected;

    /// <summary>A client lost its host, was refused, or gave up connecting.</summary>
    public event Action<NetDisconnect>? Disconnected;

    /// <summary>Host: a remote player joined (its connection id).</summary>
    public event Action<int>? ClientConnected;

    /// <summary>Host: a remote player left or was dropped.</summary>
    public event Action<int, NetDisconnect>? ClientDisconnected;

    /// <summary>A networked object arrived (client) or was spawned (host).</summary>
    public event Action<NetworkIdentity>? ObjectSpawned;

    /// <summary>Host: a message was refused (sender's connection id, reason).</summary>
    public event Action<int, string>? MessageRefused;

    /// <summary>The key a client must present: game name and protocol version.</summary>
    public string ConnectionKey => $"{GameName}/{ProtocolVersion}";

    public NetworkIdentity? Find(uint netId) => objects.TryGetValue(netId, out var id) && id.Alive() ? id : null;

    // ----- starting and stopping -----

    /// <summary>
    /// Starts hosting on <paramref name="port"/> (0 lets the system choose; read <see cref="Port"/>), bound to
    /// <paramref name="bindAddress"/> or every local address. Spawns the host's player object. False, with
    /// <see cref="LastError"/>, when the port cannot be opened.
    /// </summary>
    public bool Host(int port, string? bindAddress = null)
    {
        if (!PrepareStart()) return false;
        if (port < 0 || port > 65535) return Fail(StartProblem.BadPort, $"port {port} is outside 0-65535");
        net = NewNetManager();
        net.BroadcastReceiveEnabled = true;
        net.UnconnectedMessagesEnabled = true;
        bool started;
        try
        {
            started = bindAddress is null
                ? net.Start(IPAddress.Any, IPAddress.IPv6Any, port)
                : net.Start(IPAddress.Parse(bindAddress), IPAddress.IPv6None, port);
        }
        catch (FormatException) { started = false; }
        if (!started)
        {
            net = null;
            return Fail(StartProblem.PortInUse, $"port {port} could not be opened (is another program using it?)");
        }
        State = NetworkState.Hosting;
        LocalConnectionId = HostConnectionId;
        LastDisconnect = null;
        Log.Info($"Hosting {ConnectionKey} on port {Port}");
        SpawnPlayerFor(HostConnectionId, 0);
        return true;
    }

    /// <summary>
    /// Looks up a host name for <see cref="Join"/>; the system's resolver by default. It runs off the main
    /// thread, so a slow name server never stops the frames.
    /// </summary>
    public Func<string, Task<IPAddress[]>>? Resolver { get; set; }

    private Task<IPAddress[]>? resolving;
    private string joinHost = "";
    private int joinPort;

    /// <summary>
    /// Connects to a host by address or name. The outcome arrives later: <see cref="Connected"/>, or
    /// <see cref="Disconnected"/> with the reason (no answer within <see cref="DisconnectTimeoutMs"/>, different
    /// version, full, a name with no address …).
    /// </summary>
    public bool Join(string address, int port)
    {
        if (!PrepareStart()) return false;
        if (port <= 0 || port > 65535) return Fail(StartProblem.BadPort, $"port {port} is outside 1-65535");
        if (string.IsNullOrWhiteSpace(address)) return Fail(StartProblem.NoAddress, "no address given");
        net = NewNetManager();
        if (!net.Start())
        {
            net = null;
            return Fail(StartProblem.NoLocalPort, "no local port could be opened");
        }
        joinHost = address.Trim();
        joinPort = port;
        if (IPAddress.TryParse(joinHost, out var ip))
        {
            if (!ConnectTo(ip))
            {
                net.Stop();
                net = null;
                return Fail(StartProblem.UnknownAddress, $"the address '{address}' cannot be connected to");
            }
        }
        else
        {
            var resolve = Resolver ?? (name => Dns.GetHostAddressesAsync(name));
            try { resolving = resolve(joinHost); }
            catch (Exception e) when (e is SocketException or ArgumentException) { resolving = Task.FromException<IPAddress[]>(e); }
        }
        State = NetworkState.Connecting;
        LastDisconnect = null;
        Log.Info($"Joining {joinHost}:{port} as {ConnectionKey}");
        return true;
    }

    private bool ConnectTo(IPAddress ip)
    {
        var key = new NetDataWriter();
        key.Put(ConnectionKey);
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        try { hostPeer = net!.Connect(new IPEndPoint(ip, joinPort), key); }
        catch (Exception e) when (e is SocketException or ArgumentException) { hostPeer = null; }
        return hostPeer is not null;
    }

    /// <summary>Connects once the host name is looked up, or ends the attempt when it has no address.</summary>
    private void FinishResolving()
    {
        if (resolving is not { IsCompleted: true } task) return;
        resolving = null;
        if (net is null) return;
        // IPv4 first: a LAN host usually listens there, and a name often has both.
        var ip = task.IsCompletedSuccessfully
            ? task.Result.OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).FirstOrDefault()
            : null;
        if (ip is not null && ConnectTo(ip)) return;
        Log.Warning($"Network manager: no address found for '{joinHost}'");
        net.Stop();
        net = null;
        hostPeer = null;
        ForgetEverything();
        EndClient(new NetDisconnect(DisconnectCause.UnknownAddress, joinHost));
    }

    /// <summary>Stops hosting or leaves the host. Objects stay in the scene; the registry is emptied.</summary>
    public void Stop()
    {
        if (net is null) return;
        bool wasClient = State is NetworkState.Connected or NetworkState.Connecting;
        net.DisconnectAll();
        net.Stop();
        net = null;
        hostPeer = null;
        resolving = null;
        ForgetEverything();
        if (wasClient) EndClient(new NetDisconnect(DisconnectCause.Stopped, ""));
        LastDisconnect ??= new NetDisconnect(DisconnectCause.Stopped, "");
    }

    private bool PrepareStart()
    {
        LastError = null;
        LastProblem = StartProblem.None;
        return net is null || Fail(StartProblem.AlreadyRunning, "already hosting or joined");
    }

    private bool Fail(StartProblem problem, string why)
    {
        LastError = why;
        LastProblem = problem;
        Log.Warning($"Network manager: {why}");
        return false;
    }

    private NetManager NewNetManager() => new(listener)
    {
        ChannelsCount = 2,
        AutoRecycle = true,
        EnableStatistics = true,
        DisconnectTimeout = DisconnectTimeoutMs,
        MaxConnectAttempts = Math.Max(1, DisconnectTimeoutMs / 500),
        ReconnectDelay = 500,
        UpdateTime = 10,
        // Fragments a client may make us hold for one message; far above any command.
        MaxFragmentsCount = 64,
    };

    private void ForgetEverything()
    {
        State = NetworkState.Offline;
        LocalConnectionId = NoConnection;
        objects.Clear();
        players.Clear();
        connections.Clear();
        foreach (var b in syncQueue) b.QueuedForSync = false;
        syncQueue.Clear();
        transforms.Clear();
    }

    protected internal override void Awake() => Runtime.Resetting += OnRuntimeReset;

    protected internal override void OnDestroy()
    {
        Runtime.Resetting -= OnRuntimeReset;
        Stop();
        StopSearch();
    }

    // Tests reset the world without destroy hooks; sockets must not outlive it.
    private void OnRuntimeReset()
    {
        Runtime.Resetting -= OnRuntimeReset;
        Stop();
        StopSearch();
    }

    protected internal override void Update()
    {
        net?.PollEvents();
        FinishResolving();
        discovery?.Poll();
        RepeatSearch();
    }

    protected internal override void LateUpdate()
    {
        if (!IsServer) return;
        FlushSync();
        SendTransforms();
    }

    private double Now() => Clock?.Invoke() ?? clock.Elapsed.TotalSeconds;

    // ----- connections -----

    /// <summary>One remote player on the host.</summary>
    private sealed class Connection(int id, NetPeer peer, ConnectionGuard guard, int playerIndex)
    {
        public int Id { get; } = id;
        public NetPeer Peer { get; } = peer;
        public ConnectionGuard Guard { get; } = guard;
        public int PlayerIndex { get; } = playerIndex;
        public bool Closed { get; set; }
        public int LoggedRefusals { get; set; }
        public int UnloggedRefusals { get; set; }
    }

    private const int LoggedRefusalsPerClient = 20;

    private enum Refusal : byte { DifferentVersion = 1, Full = 2, Kicked = 3 }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsServer) { request.RejectForce(); return; }
        string key;
        try { key = request.Data.GetString(); }
        catch (InvalidOperationException) { request.RejectForce(); return; }
        var answer = new NetDataWriter();
        if (key != ConnectionKey)
        {
            answer.Put((byte)Refusal.DifferentVersion);
            answer.Put(ConnectionKey);
            Log.Warning($"Refused a connection from {request.RemoteEndPoint}: it runs '{Clip(key, 64)}', this host '{ConnectionKey}'");
            request.Reject(answer);
            return;
        }
        if (connections.Count >= MaxClients)
        {
            answer.Put((byte)Refusal.Full);
            Log.Warning($"Refused a connection from {request.RemoteEndPoint}: no room for another player");
            request.Reject(answer);
            return;
        }
        request.Accept();
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (IsServer) AcceptClient(peer);
        // A client counts as connected once the host's welcome arrives.
    }

    private void AcceptClient(NetPeer peer)
    {
        int id = peer.Id + 1;
        int index = 1;
        while (connections.Values.Any(c => c.PlayerIndex == index)) index++;
        var conn = new Connection(id, peer, new ConnectionGuard(Limits, Now()), index);
        connections[id] = conn;
        Log.Info($"Player connection {id} joined from {peer}");

        writer.Reset();
        writer.Put((byte)MessageType.Welcome);
        writer.PutPackedUInt((uint)id);
        writer.Put((byte)(PlayArea is null ? 0 : 1));
        if (PlayArea is { } area) { writer.Put(area.Min); writer.Put(area.Max); }
        peer.Send(writer, GameChannel, DeliveryMethod.ReliableOrdered);
        MessagesSent++;
        foreach (var identity in objects.Values.OrderBy(o => o.NetId).ToArray())
        {
            if (!identity.Alive()) continue;
            WriteSpawn(identity);
            peer.Send(writer, GameChannel, DeliveryMethod.ReliableOrdered);
            MessagesSent++;
        }
        SpawnPlayerFor(id, index);
        ClientConnected?.Invoke(id);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (IsServer)
        {
            int id = peer.Id + 1;
            if (!connections.Remove(id, out var conn)) return;
            var why = new NetDisconnect(conn.Closed ? DisconnectCause.Kicked : CauseOf(info.Reason), "");
            Log.Info($"Player connection {id} left: {why.Cause}");
            foreach (var o in objects.Values.Where(o => o.IsPlayerObject && o.OwnerId == id).ToArray())
                Destroy(o.GameObject);
            ClientDisconnected?.Invoke(id, why);
            return;
        }
        if (net is null || peer != hostPeer) return;
        var end = ReadClientDisconnect(info);
        net.Stop();
        net = null;
        hostPeer = null;
        ForgetEverything();
        EndClient(end);
    }

    private static NetDisconnect ReadClientDisconnect(DisconnectInfo info)
    {
        string detail = "";
        Refusal? refusal = null;
        try
        {
            var data = info.AdditionalData;
            if (data is not null && data.AvailableBytes > 0)
            {
                refusal = (Refusal)data.GetByte();
                if (data.AvailableBytes > 0) detail = Clip(data.GetString(), 200);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { }
        var cause = refusal switch
        {
            Refusal.DifferentVersion => DisconnectCause.DifferentVersion,
            Refusal.Full => DisconnectCause.Full,
            Refusal.Kicked => DisconnectCause.Kicked,
            _ => CauseOf(info.Reason),
        };
        return new NetDisconnect(cause, detail);
    }

    private static DisconnectCause CauseOf(DisconnectReason reason) => reason switch
    {
        DisconnectReason.ConnectionFailed => DisconnectCause.NoAnswer,
        DisconnectReason.Timeout => DisconnectCause.Timeout,
        DisconnectReason.RemoteConnectionClose => DisconnectCause.ClosedByOtherSide,
        DisconnectReason.DisconnectPeerCalled => DisconnectCause.Stopped,
        DisconnectReason.InvalidProtocol => DisconnectCause.DifferentVersion,
        DisconnectReason.ConnectionRejected => DisconnectCause.ClosedByOtherSide,
        _ => DisconnectCause.NetworkError,
    };

    private void EndClient(NetDisconnect end)
    {
        LastDisconnect = end;
        Log.Info($"Left the host: {end.Cause} {end.Detail}");
        Disconnected?.Invoke(end);
    }

    /// <summary>Drops a client, telling it why; its later messages are ignored.</summary>
    private void Kick(Connection conn, string why)
    {
        if (conn.Closed) return;
        conn.Closed = true;
        KickedCount++;
        string more = conn.UnloggedRefusals > 0 ? $" ({conn.UnloggedRefusals} more refusals not logged one by one)" : "";
        Log.Error($"Dropped player connection {conn.Id} ({conn.Peer}): {why}{more}");
        var w = new NetDataWriter();
        w.Put((byte)Refusal.Kicked);
        w.Put(why);
        net?.DisconnectPeer(conn.Peer, w);
    }

    /// <summary>The one place a message from a client is refused: logged with its sender, counted, and the
    /// sender dropped once it keeps doing it.</summary>
    private void Refuse(Connection conn, string why)
    {
        RefusedCount++;
        // A hostile client must not be able to fill the log: the first few refusals in detail, then a count.
        if (conn.LoggedRefusals++ < LoggedRefusalsPerClient) Log.Error($"Refused from player connection {conn.Id} ({conn.Peer}): {why}");
        else conn.UnloggedRefusals++;
        MessageRefused?.Invoke(conn.Id, why);
        if (conn.Guard.CountRefusal(Now())) Kick(conn, $"{Limits.MaxRefusals} invalid messages within {Limits.RefusalWindowSeconds} s");
    }

    /// <summary>A refusal of the host's own player (a mistake of the game, never a reason to drop anyone).</summary>
    private void RefuseLocal(string why)
    {
        RefusedCount++;
        Log.Error($"Refused from the host's own player: {why}");
        MessageRefused?.Invoke(HostConnectionId, why);
    }

    private static string Clip(string s, int max) => s.Length <= max ? s : s[..max] + "…";

    private void SpawnPlayerFor(int connectionId, int playerIndex)
    {
        if (string.IsNullOrEmpty(PlayerAsset)) return;
        var (pos, rot) = PlayerStart?.Invoke(playerIndex) ?? (Vector3.Zero, Quaternion.Identity);
        var go = Instantiate(PlayerAsset, pos, rot);
        if (go is null) return;
        Register(go, PlayerAsset, connectionId, player: true);
    }

    /// <summary>Routes LiteNetLib's callbacks to the manager (kept apart so they do not crowd its public face).</summary>
    private sealed class Listener(NetworkManager m) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => m.OnConnectionRequest(request);
        public void OnPeerConnected(NetPeer peer) => m.OnPeerConnected(peer);
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => m.OnPeerDisconnected(peer, info);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log.Warning($"Network error with {endPoint}: {socketError}");
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) => m.OnReceive(peer, reader);
        public void OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type) => m.OnUnconnected(remote, reader, type);
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
