using System.Globalization;
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.Engine.UI;
using Legions.Sandbox;
using Legions.UI.Framework;

namespace Legions.TwoPlayer;

/// <summary>
/// The match manager, one on each player object. When a player object starts it turns to face the other
/// side, takes its castle (the host's object is player 1, the client's player 2: every direct child but the
/// camera becomes a part tagged "Player 1 castle" or "Player 2 castle", and the flags on its half take its
/// colour), marks the host's own deployment manager, and switches on the local player's camera.
/// <para>Every frame, for the local player only:</para>
/// <list type="number">
/// <item>while there are not exactly two player objects the match is paused and only step 6 runs;</item>
/// <item>the match clock runs until the battle ends;</item>
/// <item>the connection panel fades out once both players are here (the lobby goes with it);</item>
/// <item>both castles' strength shows from this player's side: its own castle on the left;</item>
/// <item>when a castle sum reaches 0 the host ends the match for both with <c>RpcEndBattle</c>;</item>
/// <item>after the end the result panel fades in; once fully shown the game pauses and the host stops hosting.</item>
/// </list>
/// </summary>
public sealed class GameManagerMultiplayer : NetworkBehaviour
{
    public const string CAMERA = "Camera";

    public float fadespeed = 1.5f;
    public GameObject? cam;

    /// <summary>Builds the castle parts as direct children of the player object once the player number is known.</summary>
    public Action<Transform, int>? castleBuilder;

    public float player1CastleStrength, player2CastleStrength;
    public float player1CastleStrengthStart, player2CastleStrengthStart;
    public float battleDuration;
    public bool fading;
    public float alpha;

    /// <summary>1 for the host's player object, 2 for the client's.</summary>
    public int PlayerNumber { get; private set; }

    // ---- shared across the process ----
    public static GameObject? connectionPanel;
    public static bool battleEnded;

    // ---- scene elements (local player) ----
    private Text? leftText, rightText, resultTitle, durationText, killedEnemies, killedAllies;
    private Image? leftBar, rightBar;
    private GameObject? resultPanel;
    private CanvasGroup? resultGroup, connectionGroup;
    private bool connectionHandled;
    // Remembered from the spawn: after the host stops hosting, the connection is gone but this is still the player's own screen.
    private bool local;
    private bool stopped;
    private readonly List<GameObject> parts = new(32);
    private (float, float)? finalStrength;

    static GameManagerMultiplayer() => Runtime.Resetting += () => { connectionPanel = null; battleEnded = false; };

    /// <summary>Raised on each device when its local player's result panel opens (headless reporting, tests).</summary>
    public static event Action<MatchResult>? BattleEnded;

    /// <summary>The deployment manager on the same player object.</summary>
    public CharacterManagerMultiplayer? Deployment => GetComponent<CharacterManagerMultiplayer>();

    protected override void OnNetworkSpawn()
    {
        // The owner is known only once the object is networked, so ownership is settled here and not in Start.
        var x = Transform.Position.X;
        Transform.Rotation = MathUtil.Euler(0f, CastleOwnership.FacingYaw(x), 0f);
        PlayerNumber = CastleOwnership.PlayerNumber(OwnerId == NetworkManager.HostConnectionId);
        castleBuilder?.Invoke(Transform, PlayerNumber);
        TakeCastle(x);
        if (IsServer && IsLocalPlayer && Deployment is { } d) d.host = true;
        cam ??= Transform.Find(CAMERA)?.GameObject;
        local = IsLocalPlayer;
        if (local) cam?.SetActive(true);
        if (local) SetUpLocal();
    }

    private void TakeCastle(float x)
    {
        string tag = PlayerSides.CastleTag(PlayerNumber);
        foreach (var child in Transform.Children)
            if (child.GameObject.Name != CAMERA) child.GameObject.Tag = tag;
        var colour = PlayerSides.Colour(PlayerNumber);
        foreach (var flag in GameObject.FindGameObjectsWithTag(PlayerSides.FLAG))
        {
            if (!CastleOwnership.OnSameHalf(x, flag.Transform.Position.X)) continue;
            foreach (var cloth in flag.GetComponentsInChildren<FlagCloth>(true)) cloth.SetColour(colour);
        }
    }

    private void SetUpLocal()
    {
        leftText = Find<Text>("Left castle strength text");
        rightText = Find<Text>("Right castle strength text");
        leftBar = Find<Image>("Left castle strength bar");
        rightBar = Find<Image>("Right castle strength bar");
        connectionPanel = GameObject.FindIncludingInactive("Connection");
        connectionGroup = connectionPanel?.GetComponent<CanvasGroup>();
        resultPanel = GameObject.FindIncludingInactive("Battle result");
        resultGroup = resultPanel?.GetComponent<CanvasGroup>();
        resultTitle = Find<Text>("result title");
        durationText = Find<Text>("duration");
        killedEnemies = Find<Text>("killed enemies");
        killedAllies = Find<Text>("killed allies");
        resultPanel?.SetActive(false);
        alpha = connectionGroup?.Alpha ?? 1f;
        battleEnded = false;
        battleDuration = 0f;
        GetCastleStrength();
        player1CastleStrengthStart = player1CastleStrength;
        player2CastleStrengthStart = player1CastleStrength;
        bool hostSide = PlayerNumber == 1;
        if (leftBar is not null) leftBar.Color = hostSide ? PlayerSides.Red : PlayerSides.Blue;
        if (rightBar is not null) rightBar.Color = hostSide ? PlayerSides.Blue : PlayerSides.Red;
    }

    private static T? Find<T>(string name) where T : class => GameObject.FindIncludingInactive(name)?.GetComponent<T>();

    /// <summary>Player objects in the match now (the match runs while there are exactly two).</summary>
    public int PlayerCount => Manager?.PlayerObjects.Count ?? 0;

    public bool BothPresent => PlayerCount == 2;

    /// <summary>Recomputes both castle sums: the lives above 0 of every part tagged for each player.</summary>
    public void GetCastleStrength()
    {
        player1CastleStrength = Sum(PlayerSides.PLAYER_1_CASTLE);
        player2CastleStrength = Sum(PlayerSides.PLAYER_2_CASTLE);
    }

    private float Sum(string tag) => Castle.Strength(tag, parts);

    /// <summary>This device's own player object (it stays so after the connection ends).</summary>
    public bool IsLocal => local;

    protected override void Update()
    {
        if (!local) return;
        if (BothPresent)
        {
            RunMatch();
        }
        else
        {
            Time.TimeScale = 0f;
        }
        AfterTheEnd();
    }

    private void RunMatch()
    {
        if (!battleEnded) battleDuration += Time.DeltaTime;
        FadeConnectionPanel();
        // After the end both screens show the host's final count, not what their own copies of the castles still hold.
        if (finalStrength is { } last) (player1CastleStrength, player2CastleStrength) = last;
        else GetCastleStrength();
        // The second castle arrives after the first player started: its bar starts from its first full reading.
        if (player2CastleStrengthStart <= 0f || player2CastleStrength > player2CastleStrengthStart) player2CastleStrengthStart = player2CastleStrength;
        if (player1CastleStrength > player1CastleStrengthStart) player1CastleStrengthStart = player1CastleStrength;
        ShowStrength();
        if (!battleEnded && IsServer && (player1CastleStrength <= 0f || player2CastleStrength <= 0f))
        {
            var d = Deployment;
            CallRpc(nameof(RpcEndBattle), player1CastleStrength, player2CastleStrength, battleDuration, (uint)(d?.player1kills ?? 0), (uint)(d?.player2kills ?? 0));
        }
    }

    private void FadeConnectionPanel()
    {
        if (connectionPanel is null || !connectionPanel.ActiveSelf) return;
        if (!connectionHandled)
        {
            connectionHandled = true;
            Time.TimeScale = 1f;
            fading = true;
            MatchSession.Instance?.HideLobby();
        }
        if (!fading) return;
        alpha -= fadespeed * Time.UnscaledDeltaTime;
        if (connectionGroup is not null) connectionGroup.Alpha = MathF.Max(0f, alpha);
        if (alpha > 0f) return;
        fading = false;
        connectionPanel.SetActive(false);
    }

    private void ShowStrength()
    {
        bool hostSide = PlayerNumber == 1;
        float left = hostSide ? player1CastleStrength : player2CastleStrength;
        float right = hostSide ? player2CastleStrength : player1CastleStrength;
        float leftStart = hostSide ? player1CastleStrengthStart : player2CastleStrengthStart;
        float rightStart = hostSide ? player2CastleStrengthStart : player1CastleStrengthStart;
        if (leftText is not null) leftText.Value = Whole(left);
        if (rightText is not null) rightText.Value = Whole(right);
        if (leftBar is not null) leftBar.FillAmount = Fill(left, leftStart);
        if (rightBar is not null) rightBar.FillAmount = Fill(right, rightStart);
    }

    private static string Whole(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    // A castle that never stood reads as an empty bar.
    private static float Fill(float sum, float start) => start > 0f ? Math.Clamp(sum / start, 0f, 1f) : 0f;

    private void AfterTheEnd()
    {
        if (!battleEnded || resultGroup is null || stopped) return;
        if (resultGroup.Alpha < 1f)
        {
            resultGroup.Alpha = MathF.Min(1f, resultGroup.Alpha + fadespeed * Time.UnscaledDeltaTime);
            return;
        }
        stopped = true;
        Time.TimeScale = 0f;
        MatchSession.Instance?.ResultShown(IsServer);
    }

    /// <summary>Host → every device: the match is over; each device shows it on its own local player's manager.</summary>
    [ClientRpc]
    public void RpcEndBattle(float player1Castle, float player2Castle, float duration, uint player1kills, uint player2kills)
    {
        var local = LocalManager();
        local?.endBattle(player1Castle, player2Castle, duration, (int)player1kills, (int)player2kills);
    }

    /// <summary>The match manager of this device's own player (the one whose camera is on).</summary>
    public static GameManagerMultiplayer? LocalManager()
    {
        foreach (var m in GameObject.FindObjectsOfType<GameManagerMultiplayer>())
            if (m.local) return m;
        return null;
    }

    /// <summary>Shows the result panel once: the title from this player's side, the kills each way and the duration.</summary>
    public void endBattle(float player1Castle, float player2Castle, float duration, int player1kills, int player2kills)
    {
        if (battleEnded) return;
        var result = MatchResult.For(PlayerNumber, player1Castle, player2Castle, duration, player1kills, player2kills);
        if (resultGroup is not null) resultGroup.Alpha = 0f;
        if (resultTitle is not null && result.Title is not null)
        {
            resultTitle.Value = Localization.Instance.GetString(result.Outcome == MatchOutcome.Victory ? "twoplayer_victory" : "twoplayer_defeat");
            resultTitle.Color = result.TitleColour;
        }
        var loc = Localization.Instance;
        if (killedEnemies is not null) killedEnemies.Value = loc.GetFormatString("twoplayer_killed_enemies", [result.OwnKills]);
        if (killedAllies is not null) killedAllies.Value = loc.GetFormatString("twoplayer_killed_allies", [result.OpponentKills]);
        if (durationText is not null) durationText.Value = loc.GetFormatString("twoplayer_duration", [result.DurationText]);
        resultPanel?.SetActive(true);
        finalStrength = (player1Castle, player2Castle);
        battleEnded = true;
        Log.Info($"Match over for player {PlayerNumber}: {result.Line}");
        BattleEnded?.Invoke(result);
    }

    /// <summary>The result panel's button: the lobby again, over a fresh copy of the scene.</summary>
    public void backToMenu() => MatchSession.Instance?.BackToMenu();
}
