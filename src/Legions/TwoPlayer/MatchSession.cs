using System.Globalization;
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.TwoPlayer;

/// <summary>
/// The two-player screen's connection: it owns the scene's network manager and its lobby panel
/// ("Connection"). From the lobby (or the command line) a player hosts on a port, joins an address, or
/// practises against the computer (a host whose second player is a computer player on the same machine).
/// It watches the match's ends: the other player leaving mid-match sends the remaining player back to the
/// lobby with a message; the result panel fully shown stops the host hosting; "back to menu" reloads the
/// scene with the lobby showing. A headless run writes one line for each of these and quits after the result.
/// </summary>
public sealed class MatchSession : Component
{
    public const string GAME_NAME = "Legions";
    public const int PROTOCOL_VERSION = 1;
    public const string PLAYER_ASSET = "TwoPlayer/Player";

    public NetworkManager? network;
    public GameObject? lobby;
    public Text? status;
    public InputField? portField;
    public InputField? addressField;
    public Transform? hostList;
    public Func<DiscoveredHost, GameObject>? hostEntry;

    public static MatchSession? Instance { get; private set; }

    /// <summary>A message carried over the scene reload that brings the lobby back ("the other player left").</summary>
    private static string? carriedNotice;

    private MatchStart? current;
    private int computerConnection = NetworkManager.NoConnection;
    private MatchResult? result;
    private bool resultReported;
    private int shownHosts = -1;

    static MatchSession() => Runtime.Resetting += () => { carriedNotice = null; Instance = null; };

    public MatchStart? Current => current;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        GameManagerMultiplayer.BattleEnded -= OnBattleEnded;
        if (network is null) return;
        network.ClientConnected -= OnClientConnected;
        network.ClientDisconnected -= OnClientDisconnected;
        network.Disconnected -= OnHostLost;
        network.Connected -= OnJoined;
        network.ObjectSpawned -= OnObjectSpawned;
    }

    protected override void Start()
    {
        if (network is null) return;
        network.GameName = GAME_NAME;
        network.ProtocolVersion = PROTOCOL_VERSION;
        network.PlayerAsset = PLAYER_ASSET;
        network.MaxClients = 1;
        network.PlayerStart = PlayerStart;
        network.PlayArea = new Bounds(Vector3.Zero, new Vector3(FieldShape.HALF_LENGTH * 2f, FieldShape.MAX_HEIGHT * 2f, FieldShape.HALF_WIDTH * 2f));
        network.ClientConnected += OnClientConnected;
        network.ClientDisconnected += OnClientDisconnected;
        network.Disconnected += OnHostLost;
        network.Connected += OnJoined;
        network.ObjectSpawned += OnObjectSpawned;
        GameManagerMultiplayer.BattleEnded += OnBattleEnded;
        portField?.SetTextWithoutNotify(MatchStart.DEFAULT_PORT.ToString(CultureInfo.InvariantCulture));
        Say(carriedNotice ?? Tr("twoplayer_waiting_choice"));
        carriedNotice = null;
        if (MatchLaunch.Take() is { } start) Begin(start);
    }

    /// <summary>The host stands at x = −30 facing +x, the client at x = +30 facing −x.</summary>
    public static (Vector3 Position, Quaternion Rotation) PlayerStart(int index)
    {
        float x = index == 0 ? -FieldShape.PLAYER_X : FieldShape.PLAYER_X;
        return (new Vector3(x, 0f, 0f), MathUtil.Euler(0f, CastleOwnership.FacingYaw(x), 0f));
    }

    private static string Tr(string key) => Localization.Instance.GetString(key);

    private void Say(string text)
    {
        if (status is not null) status.Value = text;
    }

    // ---- starting ----

    /// <summary>Starts the match asked for: hosting, joining, or against the computer.</summary>
    public bool Begin(MatchStart start)
    {
        if (network is null) return false;
        network.StopSearch();
        current = start;
        bool ok;
        switch (start.Role)
        {
            case MatchRole.Host:
                ok = network.Host(start.Port);
                if (ok)
                {
                    Say(Localization.Instance.GetFormatString("twoplayer_hosting", [network.Port, string.Join(", ", NetworkManager.LocalAddresses())]));
                    MatchLaunch.Note($"hosting on port {network.Port}");
                }
                break;
            case MatchRole.Join:
                ok = network.Join(start.Address, start.Port);
                if (ok) Say(Localization.Instance.GetFormatString("twoplayer_connecting", [$"{start.Address}:{start.Port}"]));
                break;
            default:
                // Nobody joins a practice match: a host on the loopback address that takes no one else.
                network.MaxClients = 0;
                ok = network.Host(0, "127.0.0.1");
                if (ok)
                {
                    computerConnection = network.AddLocalPlayer(1);
                    // Its player object was spawned inside the call, before its connection id was known here.
                    foreach (var p in network.PlayerObjects)
                        if (p.OwnerId == computerConnection) Play(p.GameObject, start.Opponent ?? BotDifficulty.Normal);
                }
                break;
        }
        if (!ok)
        {
            string why = network.LastError ?? "?";
            Say(Localization.Instance.GetFormatString("twoplayer_start_failed", [why]));
            MatchLaunch.Note("match: could not start: " + why);
            if (MatchLaunch.Headless) QuitHeadless(1);
            current = null;
        }
        return ok;
    }

    public void HostFromLobby()
    {
        int port = int.TryParse(portField?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= 65535 ? p : -1;
        if (port < 0)
        {
            Say(Localization.Instance.GetFormatString("twoplayer_bad_port", [portField?.Value ?? ""]));
            return;
        }
        Begin(new MatchStart(MatchRole.Host, "", port));
    }

    /// <summary>"Find hosts": asks the local network for hosts of this game; they appear in the list as they answer.</summary>
    public void FindHosts()
    {
        network?.SearchHosts(MatchStart.DEFAULT_PORT);
        Say(Tr("twoplayer_searching"));
    }

    public void JoinFromLobby() => JoinAddress(addressField?.Value ?? "");

    /// <summary>Joins "ADDRESS" or "ADDRESS:PORT" typed in the lobby.</summary>
    public void JoinAddress(string text)
    {
        var (address, port, ok) = SplitAddress(text.Trim());
        if (!ok)
        {
            Say(Localization.Instance.GetFormatString("twoplayer_bad_address", [text]));
            return;
        }
        Begin(new MatchStart(MatchRole.Join, address, port));
    }

    /// <summary>"host", "host:port", "[v6]:port" → address and port (the default port when none is given).</summary>
    public static (string Address, int Port, bool Ok) SplitAddress(string text)
    {
        if (text.Length == 0) return ("", 0, false);
        string address = text;
        string? port = null;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 0) return ("", 0, false);
            address = text[1..close];
            if (close + 1 < text.Length)
            {
                if (text[close + 1] != ':') return ("", 0, false);
                port = text[(close + 2)..];
            }
        }
        else if (text.Count(c => c == ':') == 1)
        {
            int colon = text.IndexOf(':');
            address = text[..colon];
            port = text[(colon + 1)..];
        }
        if (address.Length == 0) return ("", 0, false);
        if (port is null) return (address, MatchStart.DEFAULT_PORT, true);
        return int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= 65535 ? (address, p, true) : ("", 0, false);
    }

    public void PracticeAgainstComputer(BotDifficulty difficulty) => Begin(new MatchStart(MatchRole.VsComputer, "", 0, difficulty));

    /// <summary>Stops hosting or joining and shows the lobby's choices again.</summary>
    public void Cancel()
    {
        if (network is null || GameManagerMultiplayer.battleEnded) return;
        BackToLobby(Tr("twoplayer_waiting_choice"), rehost: false);
    }

    public void BackToMap()
    {
        network?.Stop();
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadScene("Main");
    }

    private void OnJoined() => Say(Tr("twoplayer_waiting"));

    private void OnClientConnected(int id)
    {
        MatchLaunch.Note("player joined");
        Say(Tr("twoplayer_starting"));
    }

    // The computer plays its side once its player object (or, with --bot, the local player's) is in the scene.
    private void OnObjectSpawned(NetworkIdentity identity)
    {
        if (!identity.IsPlayerObject || current is null) return;
        if (identity.OwnerId == computerConnection && current.Opponent is { } opponent) Play(identity.GameObject, opponent);
        else if (identity.IsLocalPlayer && current.LocalBot is { } bot) Play(identity.GameObject, bot);
    }

    private static void Play(GameObject player, BotDifficulty difficulty)
    {
        if (player.GetComponent<ComputerOpponent>() is not null) return;
        var bot = player.AddComponent<ComputerOpponent>();
        bot.difficulty = difficulty;
    }

    /// <summary>The match has both players: the lobby goes (the connection panel fades on its own).</summary>
    public void HideLobby()
    {
        network?.StopSearch();
        MatchLaunch.Note("match started");
    }

    // ---- ends ----

    private void OnClientDisconnected(int id, NetDisconnect why)
    {
        if (GameManagerMultiplayer.battleEnded) return;
        MatchLaunch.Note($"opponent left: {why.Cause}");
        BackToLobby(Tr("twoplayer_opponent_left"), rehost: MatchLaunch.Headless);
    }

    private void OnHostLost(NetDisconnect why)
    {
        if (GameManagerMultiplayer.battleEnded) return;
        string text = why.Cause switch
        {
            DisconnectCause.DifferentVersion => Tr("twoplayer_refused_version"),
            DisconnectCause.Full => Tr("twoplayer_refused_full"),
            DisconnectCause.NoAnswer => Tr("twoplayer_no_answer"),
            DisconnectCause.Kicked => Localization.Instance.GetFormatString("twoplayer_kicked", [why.Detail]),
            DisconnectCause.Stopped => Tr("twoplayer_waiting_choice"),
            _ => Tr("twoplayer_host_left"),
        };
        MatchLaunch.Note($"match: the connection to the host ended: {why.Cause}");
        if (MatchLaunch.Headless)
        {
            QuitHeadless(1);
            return;
        }
        BackToLobby(text, rehost: false);
    }

    /// <summary>Leaves the network and reloads the scene with the lobby up and <paramref name="notice"/> on it.</summary>
    private void BackToLobby(string notice, bool rehost)
    {
        var again = current;
        network?.Stop();
        carriedNotice = notice;
        if (rehost && again is { Role: MatchRole.Host })
        {
            MatchLaunch.Pending = again;
            MatchLaunch.Note("back in the lobby");
        }
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadScene(MatchLaunch.SCENE);
    }

    private void OnBattleEnded(MatchResult r) => result = r;

    /// <summary>The local result panel is fully shown: the host stops hosting; a headless run reports and quits.</summary>
    public void ResultShown(bool host)
    {
        if (host) network?.Stop();
        if (resultReported || result is not { } r) return;
        resultReported = true;
        MatchLaunch.Report(r.Line);
        if (MatchLaunch.Headless) QuitHeadless(0);
    }

    /// <summary>The result panel's "back to menu": the lobby again, over a fresh copy of the scene.</summary>
    public void BackToMenu()
    {
        network?.Stop();
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadScene(MatchLaunch.SCENE);
    }

    private static void QuitHeadless(int code)
    {
        MatchLaunch.ExitCode = code;
        Runtime.Quit();
    }

    protected override void Update()
    {
        RefreshHostList();
        if (lobby is not null && current is null && !lobby.ActiveSelf) lobby.SetActive(true);
    }

    // The lobby lists the hosts found on the local network; pressing one joins it.
    private void RefreshHostList()
    {
        if (network is null || hostList is null || hostEntry is null || current is not null) return;
        var hosts = network.DiscoveredHosts;
        int signature = hosts.Count == 0 ? 0 : hosts.Aggregate(17, (h, d) => h * 31 + HashCode.Combine(d.Name, d.Address, d.Port));
        if (signature == shownHosts) return;
        shownHosts = signature;
        foreach (var child in hostList.Children.ToArray()) Destroy(child.GameObject);
        foreach (var h in hosts)
        {
            var entry = hostEntry(h);
            entry.Transform.SetParent(hostList, false);
        }
    }
}
