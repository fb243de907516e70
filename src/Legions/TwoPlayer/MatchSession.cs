using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.TwoPlayer;

/// <summary>
/// The two-player screen's connection: it owns the scene's network manager and the networking layer's
/// lobby (<see cref="ConnectionOverlay"/>: host on a port, join an address or a host found on the network),
/// and beside it the game's own choice of practising against the computer (a host whose second player is a
/// computer player on the same machine). A match can also start from the command line.
/// <para>It watches the match's ends: the other player leaving mid-match sends the remaining player back to
/// the lobby with a message; the result panel fully shown stops the host hosting; "back to menu" reloads the
/// scene with the lobby showing. A headless run notes each step in the log, prints its result line and quits.</para>
/// </summary>
public sealed class MatchSession : Component
{
    public const string GAME_NAME = "Legions";
    public const int PROTOCOL_VERSION = 1;
    public const string PLAYER_ASSET = "TwoPlayer/Player";

    public NetworkManager? network;
    /// <summary>The game's part of the lobby, over the layer's overlay: the practice buttons.</summary>
    public GameObject? practice;
    /// <summary>A line over the lobby for what happened last ("The other player left the game.").</summary>
    public Text? notice;

    public static MatchSession? Instance { get; private set; }

    /// <summary>A message carried over the scene reload that brings the lobby back.</summary>
    private static string? carriedNotice;

    private ConnectionOverlay? overlay;
    private MatchStart? current;
    private int computerConnection = NetworkManager.NoConnection;
    private MatchResult? result;
    private bool resultReported;
    private bool matchStarted;
    private bool leaving;

    static MatchSession() => Runtime.Resetting += () => { carriedNotice = null; Instance = null; };

    public MatchStart? Current => current;

    public ConnectionOverlay? Overlay => overlay;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        GameManagerMultiplayer.BattleEnded -= OnBattleEnded;
        if (network is null) return;
        network.ClientConnected -= OnClientConnected;
        network.ClientDisconnected -= OnClientDisconnected;
        network.Disconnected -= OnHostLost;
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
        network.ObjectSpawned += OnObjectSpawned;
        GameManagerMultiplayer.BattleEnded += OnBattleEnded;
        overlay = ConnectionOverlay.Create(network, Tr, MatchStart.DEFAULT_PORT);
        overlay.Cancelled += BackToMap;
        Notice(carriedNotice);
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

    private void Notice(string? text)
    {
        if (notice is null) return;
        notice.Value = text ?? "";
        notice.GameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    // ---- starting ----

    /// <summary>Starts the match asked for: hosting, joining, or against the computer.</summary>
    public bool Begin(MatchStart start)
    {
        if (network is null) return false;
        network.StopSearch();
        Notice(null);
        current = start;
        bool ok;
        switch (start.Role)
        {
            case MatchRole.Host:
                ok = network.Host(start.Port);
                if (ok) MatchLaunch.Note($"hosting on port {network.Port}");
                break;
            case MatchRole.Join:
                ok = network.Join(start.Address, start.Port);
                if (ok) MatchLaunch.Note($"joining {start.Address}:{start.Port}");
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
            Notice(Localization.Instance.GetFormatString("twoplayer_start_failed", [why]));
            MatchLaunch.Note("could not start: " + why);
            MatchLaunch.Fail("the match could not start: " + why);
            if (MatchLaunch.Headless) QuitHeadless(1);
            current = null;
        }
        return ok;
    }

    public void PracticeAgainstComputer(BotDifficulty difficulty) => Begin(new MatchStart(MatchRole.VsComputer, "", 0, difficulty));

    public void BackToMap()
    {
        leaving = true;
        network?.Stop();
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadScene("Main");
    }

    private void OnClientConnected(int id) => MatchLaunch.Note("player joined");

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
        matchStarted = true;
        overlay?.Hide();
        practice?.SetActive(false);
        Notice(null);
        MatchLaunch.Note("match started");
    }

    // ---- ends ----

    private void OnClientDisconnected(int id, NetDisconnect why)
    {
        if (GameManagerMultiplayer.battleEnded || leaving) return;
        MatchLaunch.Note($"opponent left: {why.Cause}");
        BackToLobby(Tr("net_err_player_left"), rehost: MatchLaunch.Headless);
    }

    // A connection that never got as far as a player object is the overlay's to explain; one that did leaves
    // this player's copies of the match behind, so the scene starts afresh with the reason on it.
    private void OnHostLost(NetDisconnect why)
    {
        if (GameManagerMultiplayer.battleEnded || leaving) return;
        MatchLaunch.Note($"the connection to the host ended: {why.Cause}");
        if (MatchLaunch.Headless)
        {
            string where = current is { Role: MatchRole.Join } j ? $" at {j.Address}:{j.Port}" : "";
            MatchLaunch.Fail(why.Cause == DisconnectCause.NoAnswer ? $"no host answered{where}" : $"the connection to the host{where} ended ({why.Cause})");
            QuitHeadless(1);
            return;
        }
        if (GameManagerMultiplayer.LocalManager() is null) return;
        string key = why.Cause switch
        {
            DisconnectCause.Timeout => "net_err_timeout",
            DisconnectCause.Kicked => "net_err_kicked",
            DisconnectCause.NetworkError => "net_err_network",
            DisconnectCause.Stopped => "",
            _ => "net_err_closed",
        };
        BackToLobby(key.Length == 0 ? null : Tr(key), rehost: false);
    }

    /// <summary>Leaves the network and reloads the scene with the lobby up and <paramref name="text"/> on it.</summary>
    private void BackToLobby(string? text, bool rehost)
    {
        leaving = true;
        var again = current;
        network?.Stop();
        carriedNotice = text;
        // Nobody is there to press "host" again in a headless run: it hosts again by itself.
        if (rehost && again is { Role: MatchRole.Host }) MatchLaunch.Pending = again;
        MatchLaunch.Note("back in the lobby");
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadScene(MatchLaunch.SCENE);
    }

    private void OnBattleEnded(MatchResult r) => result = r;

    /// <summary>The local result panel is fully shown: the host stops hosting; a headless run reports and quits.</summary>
    public void ResultShown(bool host)
    {
        if (host)
        {
            leaving = true;
            network?.Stop();
        }
        if (resultReported || result is not { } r) return;
        resultReported = true;
        MatchLaunch.Report(r.Line);
        if (MatchLaunch.Headless) QuitHeadless(0);
    }

    /// <summary>The result panel's "back to menu": the lobby again, over a fresh copy of the scene.</summary>
    public void BackToMenu()
    {
        leaving = true;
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
        if (network is null || overlay is null || leaving) return;
        // Practising needs a free manager; while hosting or joining the overlay tells what is going on.
        bool idle = !matchStarted && overlay.Visible && network.State == NetworkState.Offline;
        if (practice is not null && practice.ActiveSelf != idle) practice.SetActive(idle);
        // Hosting stopped from the overlay before anyone came: the lone player object and its castle go with a fresh scene.
        if (!matchStarted && network.State == NetworkState.Offline && GameManagerMultiplayer.LocalManager() is not null)
            BackToLobby(null, rehost: false);
    }
}
