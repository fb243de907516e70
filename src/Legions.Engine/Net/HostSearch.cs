using System.Net;
using System.Net.Sockets;
using Legions.Engine.Core;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Legions.Engine.Net;

/// <summary>A host that answered a search: its name, where to reach it and whether it runs this build.</summary>
public sealed record DiscoveredHost(string Name, string Address, int Port, int ProtocolVersion, bool SameVersion);

/// <summary>
/// Finds hosts on the local network: sends LiteNetLib's discovery broadcast (and the same request to this
/// machine, so a host in another window is found too) to a port, and lists the hosts that answer with
/// their names. The host side answers in <see cref="NetworkManager"/>. Polled on the main thread.
/// </summary>
public sealed class HostSearch : IDisposable
{
    internal const string RequestTag = "discover";
    internal const string ReplyTag = "host";

    private readonly string gameName;
    private readonly int protocolVersion;
    private readonly NetManager net;
    private readonly Dictionary<string, (DiscoveredHost Host, double Seen)> found = [];
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public HostSearch(string gameName, int protocolVersion)
    {
        this.gameName = gameName;
        this.protocolVersion = protocolVersion;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += OnReply;
        net = new NetManager(listener) { UnconnectedMessagesEnabled = true, AutoRecycle = true };
        if (!net.Start()) Log.Warning("Host search: no local port could be opened");
    }

    /// <summary>Hosts that answered within the last <see cref="ForgetAfterSeconds"/>, by name.</summary>
    public IReadOnlyList<DiscoveredHost> Hosts
    {
        get
        {
            double now = clock.Elapsed.TotalSeconds;
            return [.. found.Values.Where(f => now - f.Seen <= ForgetAfterSeconds).Select(f => f.Host).OrderBy(h => h.Name, StringComparer.Ordinal).ThenBy(h => h.Address, StringComparer.Ordinal)];
        }
    }

    public double ForgetAfterSeconds { get; set; } = 4;

    /// <summary>Asks the hosts listening on <paramref name="port"/> to answer; the answers arrive through <see cref="Poll"/>.</summary>
    public void Search(int port, bool broadcast = true)
    {
        if (!net.IsRunning) return;
        var w = new NetDataWriter();
        w.Put(RequestTag);
        w.Put(gameName);
        if (broadcast && !net.SendBroadcast(w, port)) Log.Info("Host search: the broadcast could not be sent");
        net.SendUnconnectedMessage(w, new IPEndPoint(IPAddress.Loopback, port));
    }

    public void Poll() => net.PollEvents();

    private void OnReply(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            if (reader.GetString(16) != ReplyTag || reader.GetString(64) != gameName) return;
            int version = reader.GetInt();
            string name = reader.GetString(64);
            int port = reader.GetInt();
            if (port <= 0 || port > 65535) return;
            string address = remote.Address.IsIPv4MappedToIPv6 ? remote.Address.MapToIPv4().ToString() : remote.Address.ToString();
            var host = new DiscoveredHost(name.Length == 0 ? address : name, address, port, version, version == protocolVersion);
            found[$"{address}:{port}"] = (host, clock.Elapsed.TotalSeconds);
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose() => net.Stop();
}

public sealed partial class NetworkManager
{
    private HostSearch? discovery;
    private double nextSearch;
    private int searchPort;
    private int answersThisSecond;
    private double answerSecond;

    /// <summary>Starts looking for hosts on <paramref name="port"/>, asking again every second; see <see cref="DiscoveredHosts"/>.</summary>
    public void SearchHosts(int port)
    {
        discovery ??= new HostSearch(GameName, ProtocolVersion);
        searchPort = port;
        nextSearch = 0;
        RepeatSearch();
    }

    public void StopSearch()
    {
        discovery?.Dispose();
        discovery = null;
    }

    public IReadOnlyList<DiscoveredHost> DiscoveredHosts => discovery?.Hosts ?? [];

    private void RepeatSearch()
    {
        if (discovery is null) return;
        double now = clock.Elapsed.TotalSeconds;
        if (now < nextSearch) return;
        nextSearch = now + 1;
        discovery.Search(searchPort, SearchBroadcast);
    }

    /// <summary>Host: answers a discovery request for this game (at most 20 a second, so it cannot be used to flood others).</summary>
    private void OnUnconnected(IPEndPoint remote, NetDataReader reader, UnconnectedMessageType type)
    {
        if (!IsServer || net is null) return;
        try
        {
            if (reader.GetString(16) != HostSearch.RequestTag || reader.GetString(64) != GameName) return;
        }
        catch (InvalidOperationException) { return; }
        double now = Now();
        if (now - answerSecond >= 1) { answerSecond = now; answersThisSecond = 0; }
        if (++answersThisSecond > 20) return;
        var w = new NetDataWriter();
        w.Put(HostSearch.ReplyTag);
        w.Put(GameName);
        w.Put(ProtocolVersion);
        w.Put(Clip(HostName, 64));
        w.Put(Port);
        net.SendUnconnectedMessage(w, remote);
    }

    /// <summary>This machine's addresses other players can join (IPv4 first).</summary>
    public static IReadOnlyList<string> LocalAddresses()
    {
        try { return NetUtils.GetLocalIpList(LocalAddrType.IPv4); }
        catch (SocketException) { return []; }
    }
}
