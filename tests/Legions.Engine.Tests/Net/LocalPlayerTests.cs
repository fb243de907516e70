/*
 * Exercises a computer player added inside the host process, from two sides. One test follows its
 * player object out to a joined client and away again on removal. The other sends commands in its
 * name through CommandAs and compares what the Probe objects recorded with what the host refused.
 */
using System.Numerics;
using Legions.Engine.Net;

namespace Legions.Engine.Tests.Net;

/// <summary>A player that lives in the host's process (a computer player): its object reaches clients, and its commands meet a remote client's checks.</summary>
public sealed class LocalPlayerTests
{
    [Fact]
    public void A_local_player_gets_an_object_that_every_client_sees()
    {
        using var net = new Loopback();
        int id = net.HostNet.AddLocalPlayer(1);
        Assert.True(id >= NetworkManager.FirstLocalPlayerId);
        // The host's own player, the joined client's and the new one make three. Nothing is pumped
        // before this line, so the object exists as soon as AddLocalPlayer returns.
        Assert.Equal(3, net.HostNet.PlayerObjects.Count);
        var own = net.HostNet.PlayerObjects.Single(p => p.OwnerId == id);
        Assert.Equal(new Vector3(30, 0, 0), own.Transform.Position);
        Pump.Until(() => net.ClientNet.PlayerObjects.Any(p => p.OwnerId == id), "the local player's object reaches the client");

        net.HostNet.RemoveLocalPlayer(id);
        Pump.Until(() => net.ClientNet.PlayerObjects.All(p => p.OwnerId != id), "its object leaves with it");
        Assert.Empty(net.HostNet.LocalPlayerIds);
    }

    [Fact]
    public void Its_commands_are_checked_like_a_remote_clients()
    {
        using var net = new Loopback(join: false);
        // The commands below depend on this box: (1, 0, 1) lies in it and x = 500 does not.
        net.HostNet.PlayArea = new Legions.Engine.Rendering.Bounds(Vector3.Zero, new Vector3(100, 20, 100));
        int id = net.HostNet.AddLocalPlayer(1);
        var mine = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity, owner: id)!.GetComponent<Probe>()!;
        var hosts = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;

        Assert.True(net.HostNet.CommandAs(id, mine, "CmdMove", new Vector3(1, 0, 1)));
        // No frame has been stepped, so the command ran inside CommandAs, with the local player's
        // id as its sender.
        Assert.Equal(id, mine.Senders);
        Assert.False(net.HostNet.CommandAs(id, hosts, "CmdMove", new Vector3(1, 0, 1)));        // not its object
        Assert.False(net.HostNet.CommandAs(id, mine, "CmdMove", new Vector3(500, 0, 1)));       // off the field
        Assert.False(net.HostNet.CommandAs(id, hosts, "CmdPick", 7u, "far"));                   // open, but the value is refused
        Assert.True(net.HostNet.CommandAs(id, hosts, "CmdPick", 2u, "ok"));                     // open commands reach any object
        Assert.False(net.HostNet.CommandAs(NetworkManager.HostConnectionId, mine, "CmdMove", Vector3.One)); // the host is not a local player
        Assert.Equal(["CmdMove <1, 0, 1>"], mine.Calls);
        Assert.Equal(["CmdPick 2 ok"], hosts.Calls);
        // Four refusals: the object it does not own, x = 500, index 7 and the host's id. The two
        // accepted commands add nothing.
        Assert.Equal(4, net.HostNet.RefusedCount);
        Assert.Contains(net.Log.Lines, l => l.Message.Contains($"Refused from local player connection {id}") && l.Message.Contains("does not own it"));
    }
}
