/*
 * Walks one lobby overlay through its found, hosting, connecting and refused states, with two
 * network managers in the same process talking over real sockets. The states run in order on the
 * same objects, and hosting and connecting are each left through CancelOrBack before the next
 * begins. Every state is drawn, saved as a picture and has its visible texts checked, but text
 * problems are only collected and judged at the end, so one bad text does not hide the later
 * states. Network replies need real time, so waiting is limited by the wall clock, not by game
 * time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.Tests.Support;
using Legions.UI.Framework;
using Screen = Legions.Engine.Core.Screen;

namespace Legions.Tests.UI.Framework;

/// <summary>
/// The network lobby in a real window (Xvfb in CI) with the game's own language tables: a host found on the
/// network, hosting, connecting and a refusal, in every language; each picture is saved for a look and every
/// text must read as the player's language and fit its box. Managers talk over 127.0.0.1 only.
/// </summary>
public sealed class LobbyWindowTests : IDisposable
{
    /// <summary>
    /// Lies beside the test binaries; the file names hold only language and state, so a new run
    /// overwrites the old pictures.
    /// </summary>
    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "net-lobby");

    public LobbyWindowTests()
    {
        Runtime.Reset();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    public void Dispose() => Runtime.Reset();

    [SkippableTheory]
    [InlineData(Localization.ENGLISH)]
    [InlineData(Localization.CHINESE_S)]
    [InlineData(Localization.CHINESE_T)]
    public void Every_state_of_the_lobby_fits_its_texts(string language)
    {
        // Without a display the test is reported as skipped, not failed.
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        var loc = NetworkTextsTests.Table(language);
        // Indexing throws on a missing key, so a text the lobby asks for and the table lacks fails
        // the test at once.
        string Say(string key) => loc.CurLanguageDic[key];

        // Another player's game of another build, hosting on this machine, so the lobby finds it.
        var other = Manager("other host");
        other.HostName = "Dana's computer";
        // A version different from this player's still lets the game be listed, but makes it
        // refuse the join at the end.
        other.ProtocolVersion = 2;
        // Port 0 lets the system choose a free port; other.Port then tells the lobby where to
        // search and join.
        Assert.True(other.Host(0, "127.0.0.1"), other.LastError);

        var mine = Manager("my network");
        mine.SearchBroadcast = false; // the search asks this machine only
        var lobby = ConnectionOverlay.Create(mine, Say, other.Port);
        var texts = new ScreenTexts(language);

        Pump(() => Row(lobby, 0).ActiveSelf, "the other game is listed");
        Shoot("found");
        Assert.Contains("Dana's computer", Row(lobby, 0).GetComponentInChildren<Text>()!.Value);

        // The other game is still hosting on its own port, so this one needs a different number.
        Field(lobby, "panel/host/port").Value = FreePort().ToString();
        lobby.HostGame();
        Assert.True(mine.IsServer);
        Shoot("hosting");
        lobby.CancelOrBack();

        Field(lobby, "panel/join/address").Value = $"127.0.0.1:{FreePort()}"; // nobody answers there
        lobby.JoinGame();
        Shoot("connecting");
        // With no answer the attempt stays open, so the state and its text can be checked after
        // the picture is taken.
        Assert.Equal(NetworkState.Connecting, mine.State);
        Assert.Equal(Say("net_status_connecting").Replace("{0}", Field(lobby, "panel/join/address").Value), Status(lobby));
        lobby.CancelOrBack();

        Field(lobby, "panel/join/address").Value = $"127.0.0.1:{other.Port}";
        lobby.JoinGame();
        Pump(() => mine.LastDisconnect?.Cause == DisconnectCause.DifferentVersion, "the refusal");
        // The disconnect may be known before the lobby shows it; one more frame lets the status
        // text catch up.
        Runtime.Step(1f / 30f);
        Assert.Equal(Say("net_err_version"), Status(lobby));
        Shoot("refused");

        Assert.True(texts.Problems.Count == 0, string.Join("\n", texts.Problems));
        mine.Stop();
        other.Stop();

        // Steps a frame first so that the picture shows the current state. A screen with only the
        // background would have far fewer than 20 colours, so the count proves that the lobby was
        // drawn. Texts on inactive objects are left out.
        void Shoot(string state)
        {
            Runtime.Step(1f / 30f);
            var picture = UiCapture.Capture(1334, 750, new Color(0.3f, 0.45f, 0.3f));
            Directory.CreateDirectory(ShotFolder);
            UiCapture.SavePng(picture, Path.Combine(ShotFolder, $"{language}-{state}.png"));
            Assert.True(Pictures.DistinctColours(picture) > 20, $"{state}: the lobby is drawn");
            foreach (var text in lobby.GameObject.GetComponentsInChildren<Text>()) texts.Check(state, text);
        }
    }

    private static NetworkManager Manager(string name) => new GameObject(name).AddComponent<NetworkManager>();

    private static GameObject Row(ConnectionOverlay o, int i) => o.Transform.Find($"panel/join/hosts/host {i}")!.GameObject;

    private static InputField Field(ConnectionOverlay o, string path) => o.Transform.Find(path)!.GameObject.GetComponent<InputField>()!;

    private static string Status(ConnectionOverlay o) => o.Transform.Find("panel/status")!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Binds to port 0 on loopback, reads the number the system gave, and closes the socket on
    /// return, so the port is free again for the caller to use.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Steps frames until the condition holds, for at most 8 real seconds. The short sleep gives
    /// the sockets time to deliver; each round still advances the game by a thirtieth of a second,
    /// so game time can run well ahead of the clock.
    /// </summary>
    private static void Pump(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 8000)
        {
            Runtime.Step(1f / 30f);
            if (condition()) return;
            Thread.Sleep(2);
        }
        Assert.Fail($"timed out waiting for: {what}");
    }
}
