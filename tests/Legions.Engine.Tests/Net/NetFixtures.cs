/*
 * Gives the network tests a behaviour to exchange, a host and client pair to run it on, and a way
 * to wait for messages. Loopback resets the runtime, registers templates holding a Probe, starts a
 * host and usually joins a client to it, all in one process. A test then calls Probe's public
 * methods, which send its private messages, and uses Pump.Until to step frames until Label, Calls
 * or a synchronised field shows the effect. Both managers share the one Runtime, so a single step
 * drives both, and disposing the Loopback stops them before resetting it.
 */
using System.Diagnostics;
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Net;

namespace Legions.Engine.Tests.Net;

/// <summary>A networked test behaviour: three synchronised fields and a few messages that record their calls.</summary>
public sealed class Probe : NetworkBehaviour
{
    public const string Asset = "Test/Probe";
    public const string PlayerAsset = "Test/Player";

    public readonly SyncField<Vector3> Clicked;
    public readonly SyncField<Vector3> TargetPos;
    public readonly SyncField<bool> Going;
    public readonly List<string> Calls = [];
    public string Label = "";
    /// <summary>
    /// Connection the last command came from; NoConnection until a command has run on this copy.
    /// </summary>
    public int Senders = NetworkManager.NoConnection;

    /// <summary>
    /// The order of the Sync calls sets each field's place in a full state and its bit in the
    /// change mask: Clicked 1, TargetPos 2, Going 4.
    /// </summary>
    public Probe()
    {
        Clicked = Sync(Vector3.Zero);
        TargetPos = Sync(Vector3.Zero);
        Going = Sync(false);
    }

    public static readonly string[] Choices = ["a", "b", "c"];

    /// <summary>
    /// Changes two synchronised fields, so from a clean start the mask becomes 1 + 4 = 5 and both
    /// travel back to the clients.
    /// </summary>
    [Command]
    private void CmdMove([InPlayArea] Vector3 to)
    {
        Senders = CommandSender;
        Calls.Add($"CmdMove {to}");
        Clicked.Value = to;
        Going.Value = true;
    }

    [Command(Open = true, Validator = nameof(CanPick))]
    private void CmdPick(uint index, string note)
    {
        Senders = CommandSender;
        Calls.Add($"CmdPick {index} {note}");
    }

    /// <summary>
    /// Takes the command's own parameters and returns null to accept or a reason to refuse. Index 2
    /// passes; index 3 gives "index 3 past the 3 choices".
    /// </summary>
    private string? CanPick(uint index, string note) => index < Choices.Length ? null : $"index {index} past the {Choices.Length} choices";

    /// <summary>
    /// With both managers in one process, a reference could resolve to the wrong side's object, so
    /// the record tells whether the object belongs to the server's manager. A null target is
    /// recorded as "none" and "other".
    /// </summary>
    [Command(Open = true)]
    private void CmdAim(GameObject? at)
    {
        Senders = CommandSender;
        Calls.Add($"CmdAim {(at is null ? "none" : at.GetComponent<NetworkIdentity>()!.NetId)} {(at?.GetComponent<NetworkIdentity>()?.Manager?.IsServer == true ? "host copy" : "other")}");
    }

    [ClientRpc]
    private void RpcLabel(GameObject? other, string label, Color colour, uint count)
    {
        Label = label;
        Calls.Add($"RpcLabel {other?.Name ?? "none"} {label} {colour.R} {count}");
    }

    public void Move(Vector3 to) => CallCommand(nameof(CmdMove), to);
    public void Pick(uint index, string note) => CallCommand(nameof(CmdPick), index, note);
    public void Aim(GameObject? at) => CallCommand(nameof(CmdAim), at);
    /// <summary>
    /// Colour and count are fixed, so a test can predict the recorded text; 7u is a uint, as the
    /// parameter of RpcLabel is.
    /// </summary>
    public void SendLabel(GameObject? other, string label) => CallRpc(nameof(RpcLabel), other, label, new Color(0.25f, 0, 1), 7u);
}

/// <summary>A host and a client manager in this process on 127.0.0.1, with the probe templates registered.</summary>
public sealed class Loopback : IDisposable
{
    public NetworkManager HostNet { get; }
    public NetworkManager ClientNet { get; }
    public LogCapture Log { get; } = new();

    /// <summary>
    /// The set-up actions run before hosting and joining, so their settings are in place when the
    /// connection starts. With join false the client manager exists but stays unconnected, for
    /// tests that join later.
    /// </summary>
    public Loopback(bool join = true, Action<NetworkManager>? setUpHost = null, Action<NetworkManager>? setUpClient = null)
    {
        Runtime.Reset();
        RegisterTemplates();
        HostNet = NewManager("host network");
        HostNet.PlayerAsset = Probe.PlayerAsset;
        HostNet.PlayerStart = i => (new Vector3(i == 0 ? -30 : 30, 0, 0), Quaternion.Identity);
        setUpHost?.Invoke(HostNet);
        ClientNet = NewManager("client network");
        setUpClient?.Invoke(ClientNet);
        Assert.True(HostNet.Host(0, "127.0.0.1"), HostNet.LastError);
        if (join) JoinAndWait(ClientNet);
    }

    public static NetworkManager NewManager(string name) => new GameObject(name).AddComponent<NetworkManager>();

    /// <summary>
    /// Needed in each process that spawns or receives a probe. Host and client build from the same
    /// template, so both copies carry the same components in the same order.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(Probe.Asset, () => Build("probe"));
        Resources.RegisterTemplate(Probe.PlayerAsset, () => Build("player"));
        static GameObject Build(string name)
        {
            var go = new GameObject(name);
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Probe>();
            go.AddComponent<NetworkTransform>();
            return go;
        }
    }

    public void JoinAndWait(NetworkManager client)
    {
        Assert.True(client.Join("127.0.0.1", HostNet.Port), client.LastError);
        // IsClient is tested as well because two equal counts, such as zero and zero, would not
        // show that the client was welcomed. The host's count is read afresh each frame.
        Pump.Until(() => client.IsClient && client.PlayerObjects.Count == HostNet.PlayerObjects.Count, "client welcomed with every player object");
    }

    /// <summary>The client's copy of a host object.</summary>
    public T CopyOf<T>(NetworkManager on, GameObject hostObject) where T : class
    {
        // The net id is the key both managers share; the object itself differs on each side.
        uint id = hostObject.GetComponent<NetworkIdentity>()!.NetId;
        Pump.Until(() => on.Find(id) is not null, $"object {id} reaches the client");
        return on.Find(id)!.GetComponent<T>()!;
    }

    public void Dispose()
    {
        ClientNet.Stop();
        HostNet.Stop();
        Log.Dispose();
        Runtime.Reset();
    }
}

/// <summary>Steps frames until a condition holds; loopback messages need real time to cross the socket.</summary>
public static class Pump
{
    /// <summary>
    /// Steps before testing, so at least one frame runs even if the condition already holds. The
    /// limit is real time, while each pass advances the game by 1/30 s and sleeps only about 2 ms,
    /// so game time can run ahead of the clock.
    /// </summary>
    public static void Until(Func<bool> condition, string what, int timeoutMs = 8000)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            Runtime.Step(1f / 30f);
            if (condition()) return;
            Thread.Sleep(2);
        }
        Assert.Fail($"timed out waiting for: {what}");
    }
}
