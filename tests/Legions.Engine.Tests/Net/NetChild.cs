/*
 * Plays a host and a client in separate processes and checks what crosses between them.
 * HostOneMatch is the child's side: it prints its port, steps frames until its client leaves or
 * time runs out, and reports the outcome as an exit code. The tests start that child through
 * StartHost, read the port from its output, join from this process and pump frames until the
 * awaited event shows. One test lets the child end by itself, the other kills it to see the client
 * time out.
 */
using System.Diagnostics;
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.Engine.Tests.Storage;

namespace Legions.Engine.Tests.Net;

/// <summary>
/// A host in a process of its own: it prints its port, gives the first client a probe it owns, answers that
/// probe's move command with a remote call, and ends when the client leaves (or after 30 s).
/// </summary>
public static class NetChild
{
    /// <summary>
    /// Returns 1 when the host cannot open, 0 when the client was answered and then left, and 3
    /// when time ran out or the client left unanswered.
    /// </summary>
    public static int HostOneMatch()
    {
        Runtime.Reset();
        Loopback.RegisterTemplates();
        var host = Loopback.NewManager("child host");
        host.PlayerAsset = Probe.PlayerAsset;
        // Port 0 lets the system pick a free port, so the number is known only after Host
        // succeeds.
        if (!host.Host(0, "127.0.0.1")) return 1;
        Console.WriteLine($"port {host.Port}");
        // The parent blocks in ReadLine until this line reaches it, so it must not wait in a
        // buffer.
        Console.Out.Flush();
        Probe? given = null;
        bool answered = false, left = false;
        // Owned by the joining connection, which is how JoinAndFindMine recognises it.
        host.ClientConnected += id => given = host.Spawn(Probe.Asset, new Vector3(1, 0, 1), Quaternion.Identity, owner: id)!.GetComponent<Probe>();
        host.ClientDisconnected += (_, _) => left = true;
        var watch = Stopwatch.StartNew();
        while (!left && watch.Elapsed.TotalSeconds < 30)
        {
            Runtime.Step(1f / 30f);
            // Calls gets its first entry when CmdMove runs here, and answered keeps the reply to a
            // single one. A move to (6, 0, 2) is answered with "moved to 6".
            if (given is { Calls.Count: > 0 } && !answered)
            {
                given.SendLabel(null, $"moved to {given.Clicked.Value.X}");
                answered = true;
            }
            Thread.Sleep(5);
        }
        host.Stop();
        return left && answered ? 0 : 3;
    }
}

/// <summary>A host and a client in two processes, as two players' machines are.</summary>
public sealed class TwoProcessTests
{
    private static (Process Child, int Port) StartHost()
    {
        var child = ChildProcess.Start("net-host");
        // A child that exits without printing gives null, turned into an empty text so that the
        // assertion below fails instead of the parse.
        var line = child.StandardOutput.ReadLine() ?? "";
        Assert.StartsWith("port ", line);
        return (child, int.Parse(line[5..], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static Probe JoinAndFindMine(NetworkManager client, int port)
    {
        Assert.True(client.Join("127.0.0.1", port));
        // The client owns its player object too, so that one is filtered out.
        Pump.Until(() => client.Objects.Any(o => o.IsOwner && !o.IsPlayerObject), "the host gives this client a probe", 20_000);
        return client.Objects.First(o => o.IsOwner && !o.IsPlayerObject).GetComponent<Probe>()!;
    }

    [Fact]
    public void A_client_commands_its_object_on_a_host_in_another_process_and_hears_back()
    {
        Runtime.Reset();
        Loopback.RegisterTemplates();
        var (child, port) = StartHost();
        using (child)
        {
            var client = Loopback.NewManager("client");
            var mine = JoinAndFindMine(client, port);
            mine.Move(new Vector3(6, 0, 2));
            Pump.Until(() => mine.Label == "moved to 6", "the host's remote call");
            // Read right after the label shows, so the synchronised field must have arrived no
            // later than the remote call.
            Assert.Equal(new Vector3(6, 0, 2), mine.Clicked.Value);
            // Leaving is what ends the child's loop, so this has to come before the wait for its
            // exit.
            client.Stop();
            Assert.True(child.WaitForExit(20_000));
            Assert.Equal(0, child.ExitCode);
        }
        Runtime.Reset();
    }

    [Fact]
    public void A_host_process_that_dies_is_reported_to_the_client_within_its_timeout()
    {
        Runtime.Reset();
        Loopback.RegisterTemplates();
        var (child, port) = StartHost();
        using (child)
        {
            var client = Loopback.NewManager("client");
            // Kept well under the 8 s that Pump.Until allows by default.
            client.DisconnectTimeoutMs = 1500;
            JoinAndFindMine(client, port);
            NetDisconnect? end = null;
            client.Disconnected += d => end = d;
            // A killed host never reaches its Stop call, so the client can learn of the end only
            // from silence.
            child.Kill();
            child.WaitForExit();
            Pump.Until(() => end is not null, "the client notices the host is gone");
            Assert.Equal(DisconnectCause.Timeout, end!.Value.Cause);
            Assert.False(client.IsActive);
        }
        Runtime.Reset();
    }
}
