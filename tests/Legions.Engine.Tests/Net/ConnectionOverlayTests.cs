/*
 * Drives the lobby overlay as a player would, by filling fields and pressing buttons, and reads
 * the result back from its text objects. Loopback supplies a running host and a client manager;
 * the overlay is attached to the client manager, which hosts or joins at the lobby's request.
 * Network results arrive only while the engine is pumped, so tests wait with Pump.Until before
 * they check them, whereas refusals of input show at once. The helpers find objects by path, so
 * renaming a child of the panel breaks the tests.
 */
using System.Net;
using System.Net.Sockets;
using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.Net;

/// <summary>The lobby driving real managers over 127.0.0.1; texts come from a small table of its own.</summary>
public sealed class ConnectionOverlayTests
{
    /// <summary>
    /// Each text carries its own key and a slot for an argument, so a status shows both which
    /// message was chosen and what was put into it: net_status_waiting with 7777 reads
    /// "&lt;net_status_waiting 7777&gt;".
    /// </summary>
    private static readonly Dictionary<string, string> Words = ConnectionOverlay.TextKeys.ToDictionary(k => k, k => $"<{k} {{0}}>");

    private static string Say(string key) => Words.TryGetValue(key, out var t) ? t : "MISSING " + key;

    /// <summary>
    /// Without an argument the slot is emptied and the space before it stays, so net_cancel reads
    /// "&lt;net_cancel &gt;". The overlay has to fill the slot in the same way.
    /// </summary>
    private static string Expect(string key, string arg = "") => Say(key).Replace("{0}", arg);

    private static ConnectionOverlay Lobby(NetworkManager m, int port = 7777)
    {
        m.SearchBroadcast = false; // tests stay on this machine
        return ConnectionOverlay.Create(m, Say, port);
    }

    private static string Status(ConnectionOverlay o) => Find(o, "panel/status").GetComponent<Text>()!.Value;

    private static GameObject Find(ConnectionOverlay o, string path) => o.Transform.Find(path)!.GameObject;

    private static InputField Field(ConnectionOverlay o, string path) => Find(o, path).GetComponent<InputField>()!;

    /// <summary>A port nobody uses at this moment, as the system hands it out.</summary>
    private static int FreePort()
    {
        // Port 0 lets the system choose. The probe closes on return, which frees the port for the
        // manager that is to bind it.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("70000")]
    [InlineData("-5")]
    public void A_port_that_is_not_one_is_refused_in_words_and_nothing_starts(string typed)
    {
        // With join off, the client manager starts offline while the other manager already hosts,
        // so Offline afterwards proves that the lobby started nothing.
        using var net = new Loopback(join: false);
        var lobby = Lobby(net.ClientNet);
        Field(lobby, "panel/host/port").SetTextWithoutNotify(typed);
        lobby.HostGame();
        Assert.Equal(Expect("net_err_port"), Status(lobby));
        Assert.Equal(NetworkState.Offline, net.ClientNet.State);
    }

    [Fact]
    public void Hosting_shows_the_port_and_waits_then_cancel_stops_it()
    {
        using var net = new Loopback(join: false);
        // The Loopback host already holds a port of its own, so the lobby needs a different one to
        // host on.
        int port = FreePort();
        var lobby = Lobby(net.ClientNet, port);
        Find(lobby, "panel/host/host button").GetComponent<Button>()!.Press();
        Assert.True(net.ClientNet.IsServer);
        Assert.Equal(Expect("net_status_waiting", port.ToString()), Status(lobby));
        // Joining is locked while this manager is the host, until cancel takes it back to Offline.
        Assert.False(Find(lobby, "panel/join/join button").GetComponent<Button>()!.Interactable);
        Assert.Equal(Expect("net_cancel"), Find(lobby, "panel/cancel button/Text").GetComponent<Text>()!.Value);

        Find(lobby, "panel/cancel button").GetComponent<Button>()!.Press();
        Assert.Equal(NetworkState.Offline, net.ClientNet.State);
        Assert.Equal(Expect("net_status_idle"), Status(lobby));
    }

    [Fact]
    public void A_port_in_use_is_said_in_words()
    {
        using var net = new Loopback(join: false);
        // This socket stays open to the end of the test, so the manager's attempt to bind the same
        // port has to fail.
        using var busy = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        int port = ((IPEndPoint)busy.Client.LocalEndPoint!).Port;
        var lobby = Lobby(net.ClientNet, port);
        lobby.HostGame();
        Assert.Equal(Expect("net_err_port_busy", port.ToString()), Status(lobby));
    }

    /// <summary>
    /// A single colon splits host from port. An IPv6 address has several, so it needs brackets to
    /// carry a port; without them the whole text is the host and the port field's 7777 applies.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:8000", "127.0.0.1", 8000)]
    [InlineData("lan-host", "lan-host", 7777)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("fe80::1", "fe80::1", 7777)]
    public void Addresses_take_their_own_port_or_the_port_field_s(string typed, string host, int port)
    {
        Assert.True(ConnectionOverlay.SplitAddress(typed, out var h, out var p, "7777"));
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// A colon promises a port, so an empty one is refused instead of falling back to 7777. 99999
    /// is past 65535, and ":80" has no host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:")]
    [InlineData("127.0.0.1:99999")]
    [InlineData(":80")]
    public void Addresses_with_a_broken_port_are_refused(string typed) =>
        Assert.False(ConnectionOverlay.SplitAddress(typed, out _, out _, "7777"));

    [Fact]
    public void Joining_by_address_connects_and_says_so()
    {
        using var net = new Loopback(join: false);
        var lobby = Lobby(net.ClientNet);
        Field(lobby, "panel/join/address").Value = $"127.0.0.1:{net.HostNet.Port}";
        Find(lobby, "panel/join/join button").GetComponent<Button>()!.Press();
        // Checked before any pumping, so the press itself must set this status.
        Assert.Equal(Expect("net_status_connecting", $"127.0.0.1:{net.HostNet.Port}"), Status(lobby));
        Pump.Until(() => net.ClientNet.IsClient, "connected");
        // The wait can end as soon as the manager is connected; one more step gives the overlay a
        // chance to update its text.
        Runtime.Step(1f / 30f);
        Assert.Equal(Expect("net_status_connected"), Status(lobby));
    }

    [Fact]
    public void A_host_of_another_version_is_listed_as_such_and_refusal_is_said_in_words()
    {
        using var net = new Loopback(join: false, setUpHost: h => { h.HostName = "Bob"; h.ProtocolVersion = 9; });
        // The lobby gets the host's port, which both lets the search find the host and completes
        // the address typed below without a port.
        var lobby = Lobby(net.ClientNet, net.HostNet.Port);
        Pump.Until(() => Find(lobby, "panel/join/hosts/host 0").ActiveSelf, "the host is listed");
        var row = Find(lobby, "panel/join/hosts/host 0");
        Assert.Equal($"Bob   127.0.0.1:{net.HostNet.Port}   ({Expect("net_other_version")})", row.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value);
        Assert.False(row.GetComponent<Button>()!.Interactable);

        // The row cannot be pressed, so the refusal is provoked by typing the address instead.
        Field(lobby, "panel/join/address").Value = "127.0.0.1";
        lobby.JoinGame();
        Pump.Until(() => Status(lobby) == Expect("net_err_version"), "the refusal in words");
    }

    [Fact]
    public void A_host_name_with_no_address_is_said_in_words_with_the_name()
    {
        // A resolver that finds nothing stands in for name lookup, so the result does not depend
        // on the machine's DNS. The message names the host without its port.
        using var net = new Loopback(join: false, setUpClient: c =>
            c.Resolver = _ => Task.FromResult(Array.Empty<IPAddress>()));
        var lobby = Lobby(net.ClientNet);
        Field(lobby, "panel/join/address").Value = "lan-host:7000";
        lobby.JoinGame();
        Pump.Until(() => Status(lobby) == Expect("net_err_address_unknown", "lan-host"), "the problem in words");
    }

    [Fact]
    public void A_listed_host_joins_with_one_click()
    {
        using var net = new Loopback(join: false, setUpHost: h => h.HostName = "Carol");
        var lobby = Lobby(net.ClientNet, net.HostNet.Port);
        Pump.Until(() => Find(lobby, "panel/join/hosts/host 0").ActiveSelf, "the host is listed");
        Find(lobby, "panel/join/hosts/host 0").GetComponent<Button>()!.Press();
        Pump.Until(() => net.ClientNet.IsClient, "connected");
        // Pressing a row also copies its address and port into the address field.
        Assert.Equal($"127.0.0.1:{net.HostNet.Port}", Field(lobby, "panel/join/address").Value);
    }

    [Fact]
    public void Losing_the_host_is_said_in_words_and_back_leaves_the_lobby()
    {
        // This Loopback joins at once, so the lobby is created on a client that is already
        // connected.
        using var net = new Loopback();
        var lobby = Lobby(net.ClientNet);
        bool left = false;
        lobby.Cancelled += () => left = true;
        net.HostNet.Stop();
        Pump.Until(() => Status(lobby) == Expect("net_err_closed"), "the loss in words");
        // The same button reads "cancel" while something is running and "back" once nothing is;
        // only then does it raise Cancelled.
        Assert.Equal(Expect("net_back"), Find(lobby, "panel/cancel button/Text").GetComponent<Text>()!.Value);
        lobby.CancelOrBack();
        Assert.True(left);
    }

    [Fact]
    public void Hidden_overlay_stops_searching_and_shows_again_as_it_was()
    {
        using var net = new Loopback(join: false);
        var lobby = Lobby(net.ClientNet, net.HostNet.Port);
        Pump.Until(() => net.ClientNet.DiscoveredHosts.Count == 1, "the search finds the host");
        Assert.Same(lobby, ConnectionOverlay.Current); // how a match finds the overlay to hide it
        ConnectionOverlay.Current!.Hide();
        Assert.False(lobby.Visible);
        // Hiding also empties the list of found hosts, so no outdated entry is left when the lobby
        // is shown again.
        Assert.Empty(net.ClientNet.DiscoveredHosts);
        lobby.Show();
        Assert.True(lobby.Visible);
        Assert.Equal(Expect("net_status_idle"), Status(lobby));
        // Current is static; destroying the overlay has to clear it, or later callers would reach
        // a dead object.
        EngineObject.DestroyImmediate(lobby.GameObject);
        Assert.Null(ConnectionOverlay.Current);
    }

    [SkippableFact]
    public void The_lobby_is_drawn_inside_the_screen_with_its_texts()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        using var net = new Loopback(join: false, setUpHost: h => h.HostName = "Dana's computer");
        // Real wording for two keys, with Chinese and Latin letters in the title; other keys are
        // shown as they are.
        var lobby = ConnectionOverlay.Create(net.ClientNet, key => key switch
        {
            "net_title" => "双人对战 Two players",
            "net_status_idle" => "Host a game, or join one on your network.",
            _ => key,
        }, net.HostNet.Port);
        // Create is called directly here, so broadcasting is switched off by hand, still before
        // the first pump.
        net.ClientNet.SearchBroadcast = false;
        Pump.Until(() => Find(lobby, "panel/join/hosts/host 0").ActiveSelf, "the host is listed");
        Screen.Width = 1334;
        Screen.Height = 750;
        var picture = UiCapture.Capture(1334, 750, new Color(0.3f, 0.5f, 0.3f));
        UiCapture.SavePng(picture, Path.Combine(Path.GetTempPath(), "legions-net-lobby.png"));

        // The panel covers the middle of the screen in its own colour, with light text on it.
        int light = 0, panel = 0;
        // Every second pixel in both directions gives 275 × 445 = 122,375 samples, so the panel
        // must fill about a third of them. The greenish background has more green than blue and is
        // too dark to pass as text, so it counts as neither.
        for (int y = 100; y < 650; y += 2)
            for (int x = 220; x < 1110; x += 2)
            {
                var c = picture.GetPixel(x, y);
                if (c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) light++;
                if (c.B > c.G && c.B < 0.3f) panel++;
            }
        Assert.True(panel > 40_000, $"panel pixels {panel}");
        Assert.True(light > 500, $"light text pixels {light}");
    }
}
