/*
 * Sends 10,000 bad packets to a host that also serves an honest client, and proves that the honest
 * side's objects stay as they were. Generator builds the packets from a fixed seed, RawPeer
 * delivers them, and the test compares a Snapshot from before with one from after. Garbage comes
 * first, in batches with the clock moved on between them, then floods with the clock standing
 * still. The final counts are exact, so they hold only while the host counts each message as the
 * sums at the end assume.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Xunit.Abstractions;

namespace Legions.Engine.Tests.Net;

/// <summary>
/// Hostile packets from a raw LiteNetLib peer that knows the connection key: garbage, truncated and
/// misdirected messages, then floods. The host's limit clock is a counter the run advances itself, so
/// which message trips which limit is the same on every machine.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// 40 batches of 200 make the garbage; two floods of 1000 bring the total to 10,000.
    /// </summary>
    private const int GarbagePackets = 8000, Batch = 200, FloodPackets = 1000, Floods = 2;

    /// <summary>A bare LiteNetLib client: it connects with the right key and sends whatever it is given.</summary>
    private sealed class RawPeer : IDisposable
    {
        private readonly NetManager net;
        private readonly NetPeer peer;
        /// <summary>
        /// LiteNetLib raises its events inside PollEvents, so this changes only when Connected or
        /// IsDropped is read. Waiting code must use those two.
        /// </summary>
        public bool Dropped { get; private set; }

        public RawPeer(int port, string key)
        {
            var listener = new EventBasedNetListener();
            listener.PeerDisconnectedEvent += (_, _) => Dropped = true;
            net = new NetManager(listener) { UpdateTime = 1, AutoRecycle = true };
            net.Start();
            var w = new NetDataWriter();
            w.Put(key);
            peer = net.Connect("127.0.0.1", port, w);
        }

        public bool Connected { get { net.PollEvents(); return peer.ConnectionState == ConnectionState.Connected; } }
        public bool IsDropped { get { net.PollEvents(); return Dropped; } }
        /// <summary>
        /// Reliable and ordered delivery lets the host's message count be compared with the number
        /// sent, and it splits packets too large for one datagram.
        /// </summary>
        public void Send(byte[] bytes) => peer.Send(bytes, 0, DeliveryMethod.ReliableOrdered);
        public void Dispose() => net.Stop();
    }

    /// <summary>
    /// ownPlayer is a function because the sender's player object changes with each new connection,
    /// while others is fixed before the first one.
    /// </summary>
    private sealed class Generator(Random rng, NetworkManager host, Func<uint> ownPlayer, uint[] others)
    {
        /// <summary>
        /// Ordinal sorting prints the kinds in the same order under every culture.
        /// </summary>
        public readonly SortedDictionary<string, int> Counts = new(StringComparer.Ordinal);

        /// <summary>
        /// The start of a well-formed call: type byte, packed object id, packed index, then the
        /// name. Each kind below spoils one part and keeps the rest plausible, so that the intended
        /// check is the one that refuses it.
        /// </summary>
        private static NetDataWriter Header(MessageType type, uint netId, uint index, string name)
        {
            var w = new NetDataWriter();
            w.Put((byte)type);
            w.PutPackedUInt(netId);
            w.PutPackedUInt(index);
            w.Put(name);
            return w;
        }

        /// <summary>
        /// These ids were collected before any raw peer connected, so the sender owns none of them.
        /// </summary>
        private uint AnyObject() => others[rng.Next(others.Length)];

        private Vector3 Position() => new(rng.Next(-20, 20), 0, rng.Next(-20, 20));

        public byte[] Next()
        {
            // Values 0 to 9 have cases of their own and 10 falls to the default.
            int kind = rng.Next(11);
            NetDataWriter w;
            switch (kind)
            {
                case 0:
                    Count("random bytes");
                    var junk = new byte[rng.Next(1, 65)];
                    rng.NextBytes(junk);
                    if (junk[0] == (byte)MessageType.Command) junk[0] = 0; // random, not a forged command
                    return junk;
                case 1:
                    Count("truncated command");
                    w = Header(MessageType.Command, AnyObject(), 0, "CmdPick");
                    w.PutPackedUInt(1);
                    w.Put("a fine note");
                    // The cut leaves between 1 byte and one less than the full length, so
                    // something is always missing.
                    return w.CopyData()[..rng.Next(1, w.Length)];
                case 2:
                    Count("unknown object id");
                    w = Header(MessageType.Command, (uint)rng.Next(10_000, int.MaxValue), 0, "CmdMove");
                    w.Put(Position());
                    return w.CopyData();
                case 3:
                    Count("command on an object it does not own");
                    w = Header(MessageType.Command, AnyObject(), 0, "CmdMove");
                    w.Put(Position());
                    return w.CopyData();
                case 4:
                    Count("oversized text");
                    w = Header(MessageType.Command, AnyObject(), 0, "CmdPick");
                    w.PutPackedUInt(1);
                    w.Put(new string('x', rng.Next(257, 900)));
                    return w.CopyData();
                case 5:
                    Count("NaN or infinite float");
                    // Aimed at the sender's own player, so ownership cannot be the reason for
                    // refusal; only the middle coordinate is wrong.
                    w = Header(MessageType.Command, ownPlayer(), 0, "CmdMove");
                    float bad = rng.Next(3) switch { 0 => float.NaN, 1 => float.PositiveInfinity, _ => float.NegativeInfinity };
                    w.Put(new Vector3(1, bad, 2));
                    return w.CopyData();
                case 6:
                    Count("remote call from a client");
                    w = Header(MessageType.Rpc, AnyObject(), 0, "RpcLabel");
                    w.PutPackedUInt(0);
                    w.Put("Player 1 unit");
                    return w.CopyData();
                case 7:
                    Count("message type a client may not send");
                    var t = new byte[rng.Next(1, 20)];
                    rng.NextBytes(t);
                    // The pattern always matches and merely names the array, so the 0 after the
                    // colon is never used. The bytes after the type stay random.
                    t[0] = (byte[])[1, 2, 3, 6, 7, 8, 99, 255] is var types ? types[rng.Next(types.Length)] : (byte)0;
                    return t;
                case 8:
                    Count("oversized message");
                    w = Header(MessageType.Command, AnyObject(), 0, "CmdPick");
                    // The filler alone is at least as long as the limit, so with the header in
                    // front even the smallest one exceeds it.
                    var filler = new byte[rng.Next(host.Limits.MaxMessageBytes, 3 * host.Limits.MaxMessageBytes)];
                    w.Put(filler);
                    return w.CopyData();
                case 9:
                    Count("index past the list");
                    w = Header(MessageType.Command, AnyObject(), 0, "CmdPick");
                    // Starts at the list's length, the first index that is out of range.
                    w.PutPackedUInt((uint)rng.Next(Probe.Choices.Length, 100_000));
                    w.Put("x");
                    return w.CopyData();
                default:
                    Count("missing behaviour or command");
                    // Half of these name a real command at an index from 5 to 49, the other half
                    // an unknown command at index 0.
                    w = rng.Next(2) == 0 ? Header(MessageType.Command, AnyObject(), (uint)rng.Next(5, 50), "CmdMove")
                                         : Header(MessageType.Command, AnyObject(), 0, "CmdNothing");
                    w.Put(Position());
                    return w.CopyData();
            }
        }

        private void Count(string what) => Counts[what] = Counts.GetValueOrDefault(what) + 1;
    }

    /// <summary>
    /// One line per object, sorted by id so that two snapshots compare as text. The call count is
    /// included because a command could run without changing any value. Objects of the owners in
    /// except are left out, since raw peers bring player objects of their own.
    /// </summary>
    private static string Snapshot(NetworkManager host, HashSet<int> except) => string.Join("\n",
        host.Objects.Where(o => !except.Contains(o.OwnerId)).OrderBy(o => o.NetId).Select(o =>
        {
            var p = o.GetComponent<Probe>()!;
            return $"{o.NetId} {o.OwnerId} {o.Transform.Position} {p.Clicked.Value} {p.TargetPos.Value} {p.Going.Value} {p.Label} {p.Calls.Count}";
        }));

    [Fact]
    public void Ten_thousand_hostile_packets_change_nothing_and_the_senders_are_dropped()
    {
        double clock = 0;
        using var net = new Loopback(setUpHost: h =>
        {
            // One place for the honest client and one for a raw peer, so raw peers come one after
            // another.
            h.MaxClients = 2;
            h.Clock = () => clock;
            h.Limits.MaxRefusals = 1000;
        });
        var host = net.HostNet;
        for (int i = 0; i < 3; i++)
        {
            host.Spawn(Probe.Asset, new Vector3(i, 0, 0), Quaternion.Identity);
            host.Spawn(Probe.Asset, new Vector3(0, 0, i), Quaternion.Identity, owner: net.ClientNet.LocalConnectionId);
        }
        Pump.Until(() => net.ClientNet.Objects.Count == host.Objects.Count, "the client has every object");
        var honest = new HashSet<int> { NetworkManager.HostConnectionId, net.ClientNet.LocalConnectionId };
        var fuzzers = new HashSet<int>();
        // No raw peer exists yet, so the set is empty and every object is recorded.
        string before = Snapshot(host, fuzzers);
        uint[] targets = [.. host.Objects.Select(o => o.NetId)];

        RawPeer? raw = null;
        uint rawPlayer = 0;
        var gen = new Generator(new Random(20261225), host, () => rawPlayer, targets);
        int sent = 0, connections = 0;

        void Connect()
        {
            // The previous peer must give up its place before the next can be accepted.
            raw?.Dispose();
            raw = new RawPeer(host.Port, host.ConnectionKey);
            connections++;
            Pump.Until(() => raw.Connected && host.ClientIds.Count == 2, "the raw peer is accepted");
            // Exactly one client besides the honest one may be connected here; Single throws
            // otherwise. Its id stays in fuzzers for good, so the last snapshot can skip whatever
            // it owned.
            int id = host.ClientIds.Single(c => !honest.Contains(c));
            fuzzers.Add(id);
            rawPlayer = host.Objects.Single(o => o.IsPlayerObject && o.OwnerId == id).NetId;
        }

        // Sends a batch and waits until the host has taken all of it or dropped the sender.
        void SendBatch(int count)
        {
            int handled = host.MessagesFromClients, kicked = host.KickedCount;
            for (int i = 0; i < count; i++) raw!.Send(gen.Next());
            sent += count;
            // A dropped sender's remaining packets are never counted, so waiting for the full
            // count alone could hang.
            Pump.Until(() => host.MessagesFromClients - handled == count || host.KickedCount > kicked, "the batch is handled");
            // The peer has to learn of its drop first, or the loop below would go on sending over
            // a dead connection.
            if (host.KickedCount > kicked) Pump.Until(() => raw!.IsDropped, "the raw peer sees it was dropped");
        }

        // Garbage at a pace within the rate limit: each sender is dropped after its thousandth refusal.
        Connect();
        // Five batches of 200 reach the 1000 refusals, so every sixth batch starts with a new
        // connection: 8 senders for the 40 batches. Since 1000 is a multiple of 200, the drop
        // falls on the end of a batch and no garbage goes uncounted.
        while (sent < GarbagePackets)
        {
            if (raw!.IsDropped) Connect();
            SendBatch(Batch);
            clock += 1;
        }
        // Taken before the floods, so that drops and refusals can be told apart by cause.
        int garbageKicks = host.KickedCount;
        int refusedGarbage = host.RefusedCount;

        // Floods: everything at once with the clock standing still; the sender is dropped at the limit.
        for (int f = 0; f < Floods; f++)
        {
            Connect();
            SendBatch(FloodPackets);
        }
        raw!.Dispose();
        Pump.Until(() => host.ClientIds.Count == 1, "the last raw peer is gone");

        int ignored = sent - host.MessagesFromClients;
        output.WriteLine($"sent {sent} hostile packets over {connections} connections");
        foreach (var (what, n) in gen.Counts) output.WriteLine($"  {what}: {n}");
        output.WriteLine($"refused {host.RefusedCount}, dropped {host.KickedCount} senders ({garbageKicks} for garbage, {host.KickedCount - garbageKicks} for flooding), ignored after a drop {ignored}");

        Assert.Equal(10_000, sent);
        Assert.Equal(GarbagePackets, refusedGarbage);
        Assert.Equal(GarbagePackets / host.Limits.MaxRefusals, garbageKicks);
        Assert.Equal(Floods, host.KickedCount - garbageKicks);
        Assert.Equal(GarbagePackets + Floods * (int)host.Limits.MessageBurst, host.RefusedCount);
        // In a flood the allowed burst is handled and refused as garbage, the next message trips
        // the limit, and the rest are ignored. With a burst of 300, that would be 300 refused, 1
        // counted but not refused, and 699 ignored.
        Assert.Equal(Floods * (FloodPackets - (int)host.Limits.MessageBurst - 1), ignored);
        Assert.True(net.Log.Contains(LogLevel.Error, "flooding"));

        // Nothing the honest players own changed, and the match goes on.
        Assert.True(host.IsServer);
        Assert.True(net.ClientNet.IsClient);
        Assert.Equal(before, Snapshot(host, fuzzers));
        var mine = net.ClientNet.Objects.First(o => o.OwnerId == net.ClientNet.LocalConnectionId && !o.IsPlayerObject).GetComponent<Probe>()!;
        mine.Move(new Vector3(3, 0, 3));
        // Exactly one call also shows that none of the bad commands had run on this object.
        Pump.Until(() => host.Find(mine.NetId)!.GetComponent<Probe>()!.Calls.Count == 1, "an honest command still runs");
    }
}
