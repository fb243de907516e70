/*
 * Drives host and client managers over the loopback address and checks what crosses between them:
 * spawns, field changes, commands, remote calls, joins, departures, name lookup and host search.
 * The usual path is to build a Loopback, spawn a Probe on the host, fetch the client's copy with
 * CopyOf, act on one side and pump frames until the effect shows on the other. Several tests send
 * a bad command first and a good one after it, so that the good one's arrival shows the bad one
 * was already dealt with. The second class covers transform snapshots, once over the network and
 * otherwise by calling Apply and Blend with explicit times.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.Engine.Rendering;

namespace Legions.Engine.Tests.Net;

/// <summary>A host and a client manager in one process over 127.0.0.1.</summary>
public sealed class LoopbackTests
{
    [Fact]
    public void Spawned_object_reaches_the_client_with_owner_asset_and_full_state()
    {
        using var net = new Loopback();
        var go = net.HostNet.Spawn(Probe.Asset, new Vector3(3, 0, -4), Quaternion.CreateFromYawPitchRoll(1f, 0, 0), owner: net.ClientNet.LocalConnectionId)!;
        var probe = go.GetComponent<Probe>()!;
        probe.Clicked.Value = new Vector3(1, 2, 3); // changed in the same frame: arrives as a delta after the spawn

        var copy = net.CopyOf<Probe>(net.ClientNet, go);
        // The copy can exist before the delta has arrived, so this value is waited for, while the
        // spawn data below is asserted directly.
        Pump.Until(() => copy.Clicked.Value == new Vector3(1, 2, 3), "the first delta");
        var id = copy.Identity!;
        // Both managers live in one process, so this shows that the client built its own object
        // and was not handed the host's.
        Assert.NotSame(probe, copy);
        Assert.Equal(Probe.Asset, id.AssetId);
        Assert.Equal(net.ClientNet.LocalConnectionId, id.OwnerId);
        // IsOwner is answered per device: the object belongs to the client's connection, so the
        // same object is owned on the copy and not owned on the host.
        Assert.True(id.IsOwner);
        Assert.False(probe.IsOwner);
        Assert.Equal(new Vector3(3, 0, -4), copy.Transform.Position);
        Assert.True(copy.IsClient);
        Assert.True(probe.IsServer);
    }

    [Fact]
    public void Player_objects_are_made_for_host_and_client_and_each_device_knows_its_own()
    {
        using var net = new Loopback();
        Assert.Equal(2, net.HostNet.PlayerObjects.Count);
        Assert.Equal(2, net.ClientNet.PlayerObjects.Count);
        Assert.Equal(NetworkManager.HostConnectionId, net.HostNet.LocalPlayer!.OwnerId);
        Assert.Equal(net.ClientNet.LocalConnectionId, net.ClientNet.LocalPlayer!.OwnerId);
        // Ownership checks compare connection ids, so the client must not share the host's.
        Assert.NotEqual(NetworkManager.HostConnectionId, net.ClientNet.LocalConnectionId);
        Assert.Equal(new Vector3(30, 0, 0), net.ClientNet.LocalPlayer.Transform.Position);
    }

    /// <summary>
    /// Each asserted value differs from what the object was spawned with, and was set before anyone
    /// was connected. The client can therefore only have it from the state sent at the join, not
    /// from the spawn arguments.
    /// </summary>
    [Fact]
    public void A_late_joiner_receives_every_live_object_with_its_current_state()
    {
        using var net = new Loopback(join: false);
        var kept = net.HostNet.Spawn(Probe.Asset, new Vector3(5, 0, 5), Quaternion.Identity)!;
        var gone = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        kept.GetComponent<Probe>()!.TargetPos.Value = new Vector3(9, 9, 9);
        kept.GetComponent<Probe>()!.Going.Value = true;
        kept.Transform.Position = new Vector3(6, 0, -2); // moved since it was spawned
        // The id is read while the object is alive, because it is needed after the destroy to ask
        // the client for it.
        uint goneId = gone.GetComponent<NetworkIdentity>()!.NetId;
        EngineObject.Destroy(gone);
        // These frames let the destroy and the field changes be processed with no client present,
        // so no later delta can deliver them.
        Runtime.StepFrames(3);

        net.JoinAndWait(net.ClientNet);
        var copy = net.CopyOf<Probe>(net.ClientNet, kept);
        Assert.Equal(new Vector3(9, 9, 9), copy.TargetPos.Value);
        Assert.True(copy.Going.Value);
        Assert.Equal(new Vector3(6, 0, -2), copy.Transform.Position);
        Assert.Null(net.ClientNet.Find(goneId));
        // Equal counts catch a missing or surplus object that the checks by id would overlook,
        // player objects included.
        Assert.Equal(net.HostNet.Objects.Count, net.ClientNet.Objects.Count);
    }

    [Fact]
    public void Destroying_the_host_copy_removes_it_on_the_client()
    {
        using var net = new Loopback();
        var go = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        var copy = net.CopyOf<Probe>(net.ClientNet, go);
        uint id = copy.NetId;
        // Only the host's object is destroyed here. The client's copy goes as a consequence, and
        // both managers must then have forgotten the id.
        EngineObject.Destroy(go);
        Pump.Until(() => !copy.GameObject.Alive(), "the copy is destroyed");
        Assert.Null(net.ClientNet.Find(id));
        Assert.Null(net.HostNet.Find(id));
    }

    /// <summary>
    /// Follows a command round the whole loop: Move on the client's copy sends CmdMove, the host's
    /// Probe runs it and sets its fields, and those fields return to the copy as state.
    /// </summary>
    [Fact]
    public void Owner_command_runs_on_the_host_copy_and_its_field_changes_come_back()
    {
        using var net = new Loopback();
        var go = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity, owner: net.ClientNet.LocalConnectionId)!;
        var probe = go.GetComponent<Probe>()!;
        var copy = net.CopyOf<Probe>(net.ClientNet, go);

        copy.Move(new Vector3(4, 0, 2));
        Pump.Until(() => copy.Going.Value, "the command's field changes reach the client");
        Assert.Equal(["CmdMove <4, 0, 2>"], probe.Calls);
        // The command body runs on the host alone; the copy that sent it records nothing.
        Assert.Empty(copy.Calls);
        Assert.Equal(net.ClientNet.LocalConnectionId, probe.Senders);
        // Clicked needs no wait of its own: the command changes it together with Going, and
        // changes made in one frame travel in one state.
        Assert.Equal(new Vector3(4, 0, 2), copy.Clicked.Value);
    }

    [Fact]
    public void Command_on_an_object_the_sender_does_not_own_is_refused_logged_with_the_sender_and_changes_nothing()
    {
        using var net = new Loopback();
        var hostOwned = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        var copy = net.CopyOf<Probe>(net.ClientNet, hostOwned);

        copy.Move(new Vector3(1, 1, 1)); // the honest client does not even send it
        // The client's own check logs a warning and the host's refusal logs an error, so the level
        // tells which of the two checks spoke.
        Assert.True(net.Log.Contains(LogLevel.Warning, "Command function CmdMove on object"));

        // A hostile client that skips its own check: the host refuses.
        copy.Identity!.OwnerId = net.ClientNet.LocalConnectionId;
        // The forged owner id exists on this copy alone. It gets the command past the client's
        // check, but the host judges by its own record of the owner.
        copy.Move(new Vector3(1, 1, 1));
        Pump.Until(() => net.HostNet.RefusedCount == 1, "the refusal");
        var probe = hostOwned.GetComponent<Probe>()!;
        Assert.Empty(probe.Calls);
        Assert.Equal(Vector3.Zero, probe.Clicked.Value);
        Assert.True(net.Log.Contains(LogLevel.Error, $"Refused from player connection {net.ClientNet.LocalConnectionId}"));
        Assert.True(net.Log.Contains(LogLevel.Error, "CmdMove on object") && net.Log.Contains("does not own it"));
    }

    [Fact]
    public void Host_commands_run_directly_and_obey_ownership_too()
    {
        using var net = new Loopback();
        // Spawned without an owner, the object still obeys the host's own player; the next one is
        // given to the client and does not.
        var own = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        var theirs = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity, owner: net.ClientNet.LocalConnectionId)!.GetComponent<Probe>()!;
        own.Move(new Vector3(2, 0, 0));
        theirs.Move(new Vector3(2, 0, 0));
        Assert.Equal(["CmdMove <2, 0, 0>"], own.Calls); // at once, no network hop
        Assert.Equal(NetworkManager.HostConnectionId, own.Senders);
        Assert.Empty(theirs.Calls);
        Assert.True(net.Log.Contains(LogLevel.Error, "Refused from the host's own player: Command function CmdMove on object") && net.Log.Contains("sender does not own it"));
    }

    /// <summary>
    /// Each row has one bad value and the text its refusal must log. Index 3 is the first past the
    /// valid 0 to 2. The second row keeps a valid index of 1, so only the note's length can be the
    /// cause.
    /// </summary>
    public static TheoryData<uint, string, string> RefusedValues => new()
    {
        { 3u, "fine", "index 3 past the 3 choices" },
        { 1u, new string('x', 257), "is 257 characters long" },
    };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void Open_command_is_taken_from_anyone_but_only_with_acceptable_values(uint index, string note, string reason)
    {
        using var net = new Loopback();
        var go = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        var probe = go.GetComponent<Probe>()!;
        var copy = net.CopyOf<Probe>(net.ClientNet, go);

        copy.Pick(index, note);
        // This relies on commands being handled in the order they were sent: once the acceptable
        // one has run, the first has already been refused, and the counts below are final.
        copy.Pick(2, "ok");
        Pump.Until(() => probe.Calls.Count == 1, "the acceptable command");
        Assert.Equal(["CmdPick 2 ok"], probe.Calls);
        Assert.Equal(1, net.HostNet.RefusedCount);
        Assert.True(net.Log.Contains(LogLevel.Error, reason));
    }

    /// <summary>
    /// NaN fails every comparison, so a range test of the form "below the minimum or above the
    /// maximum" would let it through; its row covers that case. The last row is finite, so there
    /// only the play area can refuse it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0f, 500f)] // outside the play area
    public void Positions_that_are_not_finite_or_lie_outside_the_play_area_are_refused(float x, float z)
    {
        // The box runs from -50 to 50 in x and z, so (1, 0, 1) passes and z = 500 does not.
        using var net = new Loopback(setUpHost: h => h.PlayArea = new Bounds(new Vector3(-50, -10, -50), new Vector3(50, 10, 50)));
        var go = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity, owner: net.ClientNet.LocalConnectionId)!;
        var copy = net.CopyOf<Probe>(net.ClientNet, go);
        copy.Move(new Vector3(x, 0, z));
        copy.Move(new Vector3(1, 0, 1));
        Pump.Until(() => go.GetComponent<Probe>()!.Calls.Count == 1, "the acceptable move");
        Assert.Equal(["CmdMove <1, 0, 1>"], go.GetComponent<Probe>()!.Calls);
        Assert.Equal(1, net.HostNet.RefusedCount);
    }

    [Fact]
    public void Object_arguments_of_a_command_resolve_to_the_host_s_copy_and_unknown_objects_are_refused()
    {
        using var net = new Loopback();
        var go = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        var probe = go.GetComponent<Probe>()!;
        var copy = net.CopyOf<Probe>(net.ClientNet, go);
        var stranger = new GameObject("not networked by the host");
        // The id is set by hand on an object the host never spawned, so the client has a number to
        // send and the host finds nothing under it.
        stranger.AddComponent<NetworkIdentity>().NetId = 999;

        copy.Aim(stranger);
        copy.Aim(copy.GameObject);
        copy.Aim(null);
        // Three commands are sent and two run. Null is a legal argument and reaches the command as
        // none, unlike an id that leads nowhere.
        Pump.Until(() => probe.Calls.Count == 2, "the two acceptable commands");
        Assert.Equal([$"CmdAim {probe.NetId} host copy", "CmdAim none other"], probe.Calls);
        Assert.True(net.Log.Contains(LogLevel.Error, "names object 999, which does not exist"));
    }

    [Fact]
    public void Remote_call_runs_on_every_copy_with_references_resolved_to_each_device_s_own_object()
    {
        using var net = new Loopback();
        var go = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        var other = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        other.Name = "host side name"; // names are not networked: the client's copy keeps the template's
        var probe = go.GetComponent<Probe>()!;
        var copy = net.CopyOf<Probe>(net.ClientNet, go);
        // The returned copy is not used; the call waits until the client has the argument object
        // too, so the reference has something to resolve to.
        net.CopyOf<Probe>(net.ClientNet, other);

        probe.SendLabel(other, "Player 1 unit");
        // The host's copy has already run the call when SendLabel returns, before anything is
        // pumped. The same argument prints as two names because each side looks up its own object.
        Assert.Equal(["RpcLabel host side name Player 1 unit 0.25 7"], probe.Calls);
        Pump.Until(() => copy.Calls.Count == 1, "the call on the client");
        Assert.Equal(["RpcLabel probe Player 1 unit 0.25 7"], copy.Calls);
    }

    [Fact]
    public void Remote_call_from_a_client_is_refused_with_its_name()
    {
        using var net = new Loopback();
        var go = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        var copy = net.CopyOf<Probe>(net.ClientNet, go);
        copy.SendLabel(null, "x");
        // The refusal is made inside SendLabel on the client, so the log can be read without
        // pumping a frame.
        Assert.True(net.Log.Contains(LogLevel.Error, "RPC Function RpcLabel called on client."));
        Assert.Empty(copy.Calls);
        Assert.Empty(go.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void Remote_call_reaches_the_copy_on_every_client()
    {
        // The limit is raised because a host with Loopback's usual settings turns a second client
        // away, as A_full_host_refuses_one_more_player shows.
        using var net = new Loopback(setUpHost: h => h.MaxClients = 2);
        var second = Loopback.NewManager("second client");
        net.JoinAndWait(second);
        var go = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        var copies = new[] { net.CopyOf<Probe>(net.ClientNet, go), net.CopyOf<Probe>(second, go) };

        go.GetComponent<Probe>()!.SendLabel(null, "Player 2 unit");
        Pump.Until(() => copies.All(c => c.Label == "Player 2 unit"), "the call on both clients");
        // A list with exactly one entry also proves that neither client ran the call twice.
        Assert.All(copies, c => Assert.Equal(["RpcLabel none Player 2 unit 0.25 7"], c.Calls));
        // This manager was made outside the Loopback, so the test stops it itself.
        second.Stop();
    }

    [Fact]
    public void A_command_that_comes_from_the_host_side_is_refused_by_the_client_with_its_name()
    {
        using var log = new LogCapture();
        // No Loopback is built here, so the test clears the runtime and registers the templates
        // itself, and clears the runtime again in the finally block.
        Runtime.Reset();
        Loopback.RegisterTemplates();
        // A bare LiteNetLib host that welcomes the client, then sends it a command as if it were a server's.
        var listener = new LiteNetLib.EventBasedNetListener();
        var raw = new LiteNetLib.NetManager(listener) { AutoRecycle = true };
        listener.ConnectionRequestEvent += r => r.Accept();
        listener.PeerConnectedEvent += peer =>
        {
            var w = new LiteNetLib.Utils.NetDataWriter();
            w.Put((byte)MessageType.Welcome);
            w.PutPackedUInt(1);
            w.Put((byte)0);
            // Both messages go out reliable and ordered, so the client receives the welcome before
            // the command.
            peer.Send(w, LiteNetLib.DeliveryMethod.ReliableOrdered);
            w.Reset();
            w.Put((byte)MessageType.Command);
            w.PutPackedUInt(1);
            w.PutPackedUInt(0);
            w.Put("CmdMove");
            w.Put(Vector3.One);
            peer.Send(w, LiteNetLib.DeliveryMethod.ReliableOrdered);
        };
        // Port 0 lets the system choose a free port, which is read back through LocalPort for the
        // join.
        Assert.True(raw.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0));
        try
        {
            var client = Loopback.NewManager("client");
            Assert.True(client.Join("127.0.0.1", raw.LocalPort));
            // Nothing else polls the raw host, so the wait does it on each pass. Without that call
            // its connection events would not be raised and the client would never be welcomed.
            Pump.Until(() => { raw.PollEvents(); return log.Contains(LogLevel.Error, "Command function CmdMove called on server."); }, "the refusal");
            Assert.True(client.IsClient); // a wrong message is refused, the connection stays
        }
        finally
        {
            raw.Stop();
            Runtime.Reset();
        }
    }

    [Fact]
    public void A_delta_carries_only_the_changed_field()
    {
        using var net = new Loopback();
        var go = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        var probe = go.GetComponent<Probe>()!;
        var copy = net.CopyOf<Probe>(net.ClientNet, go);
        // A local value on the client survives a delta that does not name its field.
        copy.Clicked.Value = new Vector3(-7, -7, -7);
        // The handlers are attached after the local write above, so what they collect comes from
        // the delta alone.
        var raised = new List<string>();
        copy.Clicked.Changed += _ => raised.Add("clicked");
        copy.TargetPos.Changed += v => raised.Add($"target {v}");
        copy.Going.Changed += _ => raised.Add("going");

        probe.TargetPos.Value = new Vector3(0, 1, 0);
        Pump.Until(() => raised.Count > 0, "the delta");
        Assert.Equal(["target <0, 1, 0>"], raised);
        // A full state would have put the host's untouched zero here and raised the event for
        // Clicked.
        Assert.Equal(new Vector3(-7, -7, -7), copy.Clicked.Value);
    }

    [Fact]
    public void Changes_within_one_frame_travel_as_one_state_per_object()
    {
        using var net = new Loopback();
        var go = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        var probe = go.GetComponent<Probe>()!;
        var copy = net.CopyOf<Probe>(net.ClientNet, go);
        var seen = new List<Vector3>();
        copy.TargetPos.Changed += seen.Add;
        // Five writes with no frame between them: only the value held when the state is sent goes
        // out, so 1 to 4 are never seen by the client.
        for (int i = 1; i <= 5; i++) probe.TargetPos.Value = new Vector3(i, 0, 0);
        Pump.Until(() => seen.Count > 0, "the delta");
        // Extra frames give an unwanted second delta the chance to arrive before the list is
        // checked.
        Runtime.StepFrames(3);
        Assert.Equal([new Vector3(5, 0, 0)], seen);
    }

    [Fact]
    public void A_field_with_its_own_interval_waits_while_the_other_fields_go_out_the_frame_they_change()
    {
        using var net = new Loopback();
        var go = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        var probe = go.GetComponent<Probe>()!;
        var copy = net.CopyOf<Probe>(net.ClientNet, go);
        var seen = new List<string>();
        copy.TargetPos.Changed += v => seen.Add($"target {v.X}");
        copy.Going.Changed += _ => seen.Add("going");
        probe.TargetPos.MinInterval = 0.35f; // 10.5 frames at 30 a second

        // The target moves every frame for 30 frames; the flag changes once, at frame 5.
        for (int frame = 0; frame < 30; frame++)
        {
            probe.TargetPos.Value = new Vector3(frame + 1, 0, 0);
            if (frame == 5) probe.Going.Value = true;
            // A fixed step, so that the interval can be counted in frames.
            Runtime.Step(1f / 30f);
        }
        // The loop ends at frame 29 with the value 30 still held back, so more frames must run
        // before it is due.
        Pump.Until(() => copy.TargetPos.Value.X == 30, "the last position arrives once its interval has passed");
        // The target holds frame + 1. It goes out at frame 0 as 1, then after 10.5 frames rounded
        // up to 11: at frame 11 as 12 and at frame 22 as 23. The next turn would be frame 33, when
        // the value rests at 30. The flag has no interval and passes between the first two.
        Assert.Equal(["target 1", "going", "target 12", "target 23", "target 30"], seen);
    }

    [Fact]
    public void A_client_that_leaves_is_seen_by_the_host_and_its_player_object_goes()
    {
        using var net = new Loopback();
        // Starts at a value that is no client's id, so the wait can only end through the event.
        int left = NetworkManager.NoConnection;
        net.HostNet.ClientDisconnected += (id, _) => left = id;
        int clientId = net.ClientNet.LocalConnectionId;
        net.ClientNet.Stop();
        Pump.Until(() => left == clientId, "the host sees the client leave");
        // The event may come before the player object has left the list, so one more frame runs
        // first. The one that remains is the host's own.
        Runtime.StepFrames(1);
        Assert.Single(net.HostNet.PlayerObjects);
    }

    [Fact]
    public void A_client_that_vanishes_without_a_word_is_reported_within_the_timeout()
    {
        using var net = new Loopback(join: false, setUpHost: h => h.DisconnectTimeoutMs = 1000);
        var listener = new LiteNetLib.EventBasedNetListener();
        var raw = new LiteNetLib.NetManager(listener);
        raw.Start();
        var key = new LiteNetLib.Utils.NetDataWriter();
        // The raw client has to present the host's own key, as a differing one is turned away.
        key.Put(net.HostNet.ConnectionKey);
        raw.Connect("127.0.0.1", net.HostNet.Port, key);
        Pump.Until(() => { raw.PollEvents(); return net.HostNet.ClientIds.Count == 1; }, "the raw client is accepted");
        NetDisconnect? why = null;
        net.HostNet.ClientDisconnected += (_, d) => why = d;
        // Stopping without disconnect messages leaves the host nothing but silence to go by, so
        // the cause must be Timeout and not a close by the other side.
        raw.Stop(sendDisconnectMessages: false);
        Pump.Until(() => why is not null, "the host notices");
        Assert.Equal(DisconnectCause.Timeout, why!.Value.Cause);
    }

    [Fact]
    public void A_host_that_stops_is_seen_by_the_client()
    {
        using var net = new Loopback();
        NetDisconnect? end = null;
        net.ClientNet.Disconnected += d => end = d;
        net.HostNet.Stop();
        Pump.Until(() => end is not null, "the client sees the host go");
        Assert.Equal(DisconnectCause.ClosedByOtherSide, end!.Value.Cause);
        Assert.False(net.ClientNet.IsActive);
        Assert.Contains(Runtime.Objects, o => o.Name == "player"); // the copies stay for the game to clear
    }

    [Fact]
    public void Another_build_is_refused_with_a_reason_that_says_so()
    {
        using var net = new Loopback(join: false, setUpClient: c => c.ProtocolVersion = 2);
        NetDisconnect? end = null;
        net.ClientNet.Disconnected += d => end = d;
        // Join returns true even though the attempt will fail: it reports that the attempt began,
        // and the outcome comes later through Disconnected.
        Assert.True(net.ClientNet.Join("127.0.0.1", net.HostNet.Port));
        Pump.Until(() => end is not null, "the refusal");
        Assert.Equal(DisconnectCause.DifferentVersion, end!.Value.Cause);
        // The detail carries the host's key, not the client's, so the joining side learns which
        // build it met.
        Assert.Equal(net.HostNet.ConnectionKey, end.Value.Detail);
        Assert.Empty(net.HostNet.ClientIds);
    }

    [Fact]
    public void A_full_host_refuses_one_more_player()
    {
        // The host and its one client already fill the game under Loopback's usual settings.
        using var net = new Loopback();
        var third = Loopback.NewManager("third");
        NetDisconnect? end = null;
        third.Disconnected += d => end = d;
        Assert.True(third.Join("127.0.0.1", net.HostNet.Port));
        Pump.Until(() => end is not null, "the refusal");
        Assert.Equal(DisconnectCause.Full, end!.Value.Cause);
        third.Stop();
    }

    [Fact]
    public void Joining_a_port_where_nobody_hosts_gives_up_with_no_answer()
    {
        using var net = new Loopback(join: false, setUpClient: c => c.DisconnectTimeoutMs = 1000);
        // The port is read while the host still runs, as it is needed after the stop.
        int port = net.HostNet.Port;
        net.HostNet.Stop(); // the port is free now and nobody answers there
        NetDisconnect? end = null;
        net.ClientNet.Disconnected += d => end = d;
        Assert.True(net.ClientNet.Join("127.0.0.1", port));
        Assert.Equal(NetworkState.Connecting, net.ClientNet.State);
        Pump.Until(() => end is not null, "giving up");
        // Two causes are accepted because systems differ: some report a datagram sent to a closed
        // port as a network error, others leave only silence.
        Assert.True(end!.Value.Cause is DisconnectCause.NoAnswer or DisconnectCause.NetworkError, end.Value.Cause.ToString());
    }

    [Fact]
    public void A_host_name_is_looked_up_while_the_frames_go_on_and_then_joined()
    {
        // The test completes this task by hand, so the lookup stays open for as many frames as it
        // likes.
        var lookup = new TaskCompletionSource<System.Net.IPAddress[]>();
        string? asked = null;
        using var net = new Loopback(join: false, setUpClient: c => c.Resolver = name => { asked = name; return lookup.Task; });
        // The spaces around the name are deliberate: the resolver must be asked for the trimmed
        // form.
        Assert.True(net.ClientNet.Join(" lan-host ", net.HostNet.Port));
        Runtime.StepFrames(5);
        Assert.Equal("lan-host", asked);
        Assert.Equal(NetworkState.Connecting, net.ClientNet.State);
        Assert.Empty(net.HostNet.ClientIds);

        lookup.SetResult([System.Net.IPAddress.IPv6Loopback, System.Net.IPAddress.Loopback]); // IPv4 is tried first
        Pump.Until(() => net.ClientNet.IsClient, "joined once the name is known");
    }

    [Fact]
    public void A_host_name_without_an_address_ends_the_attempt_with_the_name()
    {
        using var net = new Loopback(join: false, setUpClient: c =>
            c.Resolver = _ => Task.FromException<System.Net.IPAddress[]>(new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound)));
        NetDisconnect? end = null;
        net.ClientNet.Disconnected += d => end = d;
        Assert.True(net.ClientNet.Join("lan-host", net.HostNet.Port));
        Pump.Until(() => end is not null, "giving up");
        // Comparing the whole value checks the cause and the name together.
        Assert.Equal(new NetDisconnect(DisconnectCause.UnknownAddress, "lan-host"), end);
        Assert.Equal(NetworkState.Offline, net.ClientNet.State);
        Assert.True(net.ClientNet.Join("127.0.0.1", net.HostNet.Port)); // and the manager can try again
    }

    [Fact]
    public void Stopping_while_a_name_is_looked_up_never_connects_later()
    {
        var lookup = new TaskCompletionSource<System.Net.IPAddress[]>();
        using var net = new Loopback(join: false, setUpClient: c => c.Resolver = _ => lookup.Task);
        Assert.True(net.ClientNet.Join("lan-host", net.HostNet.Port));
        net.ClientNet.Stop();
        // The answer comes after the stop and names an address where the host really listens, so a
        // client that still acted on it would connect.
        lookup.SetResult([System.Net.IPAddress.Loopback]);
        Runtime.StepFrames(20);
        Assert.Equal(NetworkState.Offline, net.ClientNet.State);
        // The recorded cause must still be the stop itself, not something the late answer put in
        // its place.
        Assert.Equal(DisconnectCause.Stopped, net.ClientNet.LastDisconnect!.Value.Cause);
    }

    [Fact]
    public void A_host_answers_a_search_with_its_name_and_port()
    {
        using var net = new Loopback(join: false, setUpHost: h => h.HostName = "Alice's table");
        using var search = new HostSearch(net.HostNet.GameName, net.HostNet.ProtocolVersion);
        search.Search(net.HostNet.Port, broadcast: false);
        // The search has no part in the frame loop here, so each pass of the wait polls it for
        // answers.
        Pump.Until(() => { search.Poll(); return search.Hosts.Count > 0; }, "the answer");
        var host = Assert.Single(search.Hosts);
        Assert.Equal("Alice's table", host.Name);
        Assert.Equal(net.HostNet.Port, host.Port);
        Assert.Equal("127.0.0.1", host.Address);
        // True because the search was built with the host's own protocol version.
        Assert.True(host.SameVersion);
    }
}

/// <summary>Transform snapshots and the client's blending towards them.</summary>
public sealed class TransformSyncTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // positions packed inside the host's play area
    public void A_client_copy_follows_the_host_object_and_settles_where_it_stands(bool playArea)
    {
        using var net = new Loopback(setUpHost: h => { if (playArea) h.PlayArea = new Bounds(new Vector3(-100, -10, -100), new Vector3(100, 10, 100)); });
        var go = net.HostNet.Spawn(Probe.Asset, Vector3.Zero, Quaternion.Identity)!;
        var copy = net.CopyOf<NetworkTransform>(net.ClientNet, go);
        // The test sets the area on the host only, so a client that has one must have received it
        // from there.
        Assert.Equal(playArea, net.ClientNet.PlayArea is not null);

        var goal = new Vector3(12.34f, 0, -5.5f);
        var turn = Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0);
        go.Transform.Position = goal;
        go.Transform.Rotation = turn;
        // The position is allowed a small error, which packing may bring. The dot product is taken
        // as an absolute value because a quaternion and its negative are the same rotation.
        Pump.Until(() => Vector3.Distance(copy.Transform.Position, goal) < 0.01f
            && MathF.Abs(Quaternion.Dot(copy.Transform.Rotation, turn)) > 0.9999f, "the copy settles on the host's pose");
    }

    /// <summary>
    /// Gives a component on a bare object with no manager running, so the tests supply the
    /// snapshots and the clock themselves through Apply and Blend.
    /// </summary>
    private static NetworkTransform Fresh()
    {
        Runtime.Reset();
        return new GameObject("t").AddComponent<NetworkTransform>();
    }

    [Fact]
    public void Blending_closes_part_of_the_gap_each_frame_and_a_far_copy_jumps()
    {
        var t = Fresh();
        t.Apply(Vector3.Zero, Quaternion.Identity, now: 0f); // the first snapshot places the copy
        t.Apply(new Vector3(1, 0, 0), null, now: 0f);
        t.Blend(now: 0f, dt: 0.1f);
        // The gap is 1, so the position equals the fraction closed. The exponential form makes
        // that fraction independent of the frame rate: two steps of 0.05 leave the same gap as one
        // of 0.1. With every time at 0, no carrying forward shifts the goal.
        float expected = 1f - MathF.Exp(-t.BlendRate * 0.1f);
        Assert.Equal(expected, t.Transform.Position.X, 4);

        t.Apply(new Vector3(50, 0, 0), null, now: 0f);
        t.Blend(now: 0f, dt: 0.1f);
        // The equality is exact because a gap of about 49 is not blended at all; the copy is
        // placed on the snapshot.
        Assert.Equal(new Vector3(50, 0, 0), t.Transform.Position);
        Runtime.Reset();
    }

    [Fact]
    public void A_moving_object_is_carried_forward_by_its_last_speed_but_never_further_than_two_intervals()
    {
        var t = Fresh();
        t.Apply(Vector3.Zero, null, now: 0f);
        t.Apply(new Vector3(1, 0, 0), null, now: 0.1f);    // 10 units a second
        // Places the copy on the last snapshot, so anything beyond 1 comes from carrying it
        // forward.
        t.Transform.Position = new Vector3(1, 0, 0);
        t.BlendRate = 1000f;                                 // follow exactly, to read the goal
        // 0.05 seconds after the last snapshot at 10 units a second: 1 + 0.5 = 1.5.
        t.Blend(now: 0.15f, dt: 1f);
        Assert.Equal(1.5f, t.Transform.Position.X, 3);
        // 4.9 seconds after the snapshot, unlimited motion would reach 50. The time counted stops
        // at two send intervals, so the copy halts at 1 + 20 times SendInterval.
        t.Blend(now: 5f, dt: 1f);
        Assert.Equal(1f + 10f * 2f * t.SendInterval, t.Transform.Position.X, 3);
        Runtime.Reset();
    }
}
