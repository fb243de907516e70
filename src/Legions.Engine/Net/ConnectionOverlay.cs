/*
 * Builds the lobby screen from code and keeps it matched to a NetworkManager by polling. Create
 * makes the widgets, subscribes to the manager's disconnect events and shows the overlay; from
 * then on Update calls Refresh, which rewrites the texts, the switches and the host rows from the
 * manager's current state. Buttons lead to the action methods, which check the typed text, call
 * the manager and turn a failed start into a notice. Notices are kept as a text key plus argument
 * and reach the status line while the manager is offline. The searching flag pairs the manager's
 * SearchHosts with StopSearch, so a search is started once and ended before hosting, joining,
 * hiding or destruction.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.UI;

namespace Legions.Engine.Net;

/// <summary>
/// The lobby over a <see cref="NetworkManager"/>: host (a port field, this machine's addresses), join (an
/// address field, the hosts found on the local network), a status line and a cancel button. It only reads the
/// manager's state and calls <see cref="NetworkManager.Host"/>, <see cref="NetworkManager.Join"/> and
/// <see cref="NetworkManager.Stop"/>, so a match started another way (the command line) shows here too.
/// Every visible text comes from <see cref="Texts"/>, keyed by the names in <see cref="TextKeys"/>; "{0}" in a
/// text is replaced by the port, address or detail it talks about. The game hides the overlay once the match
/// runs and shows it again when the player goes back.
/// </summary>
public sealed class ConnectionOverlay : Component
{
    /// <summary>Every text key the overlay asks for.</summary>
    public static readonly IReadOnlyList<string> TextKeys =
    [
        "net_title", "net_host_header", "net_port", "net_host_button", "net_your_addresses", "net_no_addresses",
        "net_join_header", "net_address", "net_address_hint", "net_join_button", "net_found_hosts", "net_searching",
        "net_other_version", "net_cancel", "net_back",
        "net_status_idle", "net_status_waiting", "net_status_connecting", "net_status_connected",
        "net_err_port", "net_err_port_busy", "net_err_address", "net_err_address_unknown", "net_err_no_answer",
        "net_err_version", "net_err_full", "net_err_kicked", "net_err_timeout", "net_err_closed", "net_err_network",
        "net_err_busy", "net_err_no_local_port", "net_err_player_left",
    ];

    /// <summary>
    /// Number of rows Build creates; hosts beyond it stay in the list without a row. The row box
    /// height and the first row's offset in Build are written for four rows, so a change here needs
    /// new layout numbers there.
    /// </summary>
    public const int MaxListedHosts = 4;

    private static readonly Color PanelColor = new(0.12f, 0.14f, 0.19f, 0.97f);
    private static readonly Color FrameColor = new(0.47f, 0.53f, 0.64f);
    private static readonly Color Ink = new(0.95f, 0.96f, 0.98f);
    private static readonly Color SoftInk = new(0.72f, 0.76f, 0.84f);
    private static readonly Color FieldColor = new(0.96f, 0.95f, 0.9f);
    private static readonly Color ButtonColor = new(0.95f, 0.72f, 0.25f);
    private static readonly Color QuietButton = new(0.3f, 0.35f, 0.45f);
    private static readonly Color ProblemInk = new(1f, 0.55f, 0.45f);
    private static readonly Color BusyInk = new(1f, 0.86f, 0.45f);

    /// <summary>
    /// Null until Create assigns it just after AddComponent; the null checks in Refresh and
    /// OnDestroy cover that gap.
    /// </summary>
    private NetworkManager manager = null!;
    private Text title = null!, hostHeader = null!, portLabel = null!, addresses = null!, joinHeader = null!,
        addressLabel = null!, foundLabel = null!, status = null!, hostLabel = null!, joinLabel = null!, cancelLabel = null!;
    private InputField portField = null!, addressField = null!;
    private Text addressHint = null!;
    private Button hostButton = null!, joinButton = null!;
    /// <summary>
    /// Filled once by Build; row i shows entry i of the listed hosts.
    /// </summary>
    private readonly List<(Button Button, Text Label)> hostRows = [];
    /// <summary>
    /// Replaced on each refresh, and empty unless the manager is offline, so JoinListed then finds
    /// no valid index.
    /// </summary>
    private IReadOnlyList<DiscoveredHost> listed = [];
    /// <summary>
    /// Null means no notice. The key is stored instead of the finished text, so Refresh looks it up
    /// again and follows a change in what Texts returns.
    /// </summary>
    private string? noticeKey;
    private string noticeArg = "";
    private bool noticeIsProblem;
    /// <summary>
    /// Target of the last join made through this overlay, as "host:port". It is display text for
    /// the connecting status and the no-answer notice and is not parsed again.
    /// </summary>
    private string connectingTo = "";
    /// <summary>
    /// True from SearchHosts until StopSearch; without it Update would start a search every frame.
    /// </summary>
    private bool searching;

    /// <summary>
    /// The overlay made last and not destroyed: what a match hides once both players are in and shows again
    /// when the player goes back to the menu.
    /// </summary>
    public static ConnectionOverlay? Current => current.Alive() ? current : null;

    private static ConnectionOverlay? current;

    /// <summary>The game's texts by key; shows the key itself until the game gives its own.</summary>
    public Func<string, string> Texts { get; set; } = key => key;

    /// <summary>Port the port field starts with.</summary>
    public int DefaultPort { get; private set; }

    public NetworkManager Manager => manager;

    public bool Visible => GameObject.ActiveSelf;

    /// <summary>Back pressed while nothing is running: the player leaves the lobby.</summary>
    public event Action? Cancelled;

    /// <summary>Builds the overlay on its own canvas (drawn above the game's canvases) and shows it.</summary>
    public static ConnectionOverlay Create(NetworkManager manager, Func<string, string> texts, int defaultPort, int sortingOrder = 900)
    {
        var root = new GameObject("Connection overlay", rect: true);
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334, 750);
        scaler.MatchWidthOrHeight = 0.5f;
        var overlay = root.AddComponent<ConnectionOverlay>();
        overlay.manager = manager;
        overlay.Texts = texts;
        overlay.DefaultPort = defaultPort;
        // Order matters: Build reads DefaultPort for the port field, and Show refreshes at once,
        // which needs the manager, the texts and the finished widgets.
        overlay.Build(root.Transform);
        current = overlay;
        // These stay subscribed while the overlay is hidden, so a connection lost during a match
        // has its notice stored by the time the lobby is shown again.
        manager.Disconnected += overlay.OnDisconnected;
        manager.ClientDisconnected += overlay.OnClientLeft;
        overlay.Show();
        return overlay;
    }

    public void Show()
    {
        GameObject.SetActive(true);
        Refresh();
    }

    /// <summary>Hides the overlay; a search for hosts stops with it.</summary>
    public void Hide()
    {
        // Clearing the search here also lets Update start a new one when the overlay is next shown
        // with the manager offline.
        StopSearching();
        GameObject.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        // A later Create may already have put a newer overlay here, which must not be cleared by
        // the old one's destruction.
        if (current == this) current = null;
        if (manager is null) return;
        // The manager can outlive the overlay; left subscribed, it would go on calling handlers
        // that write to destroyed widgets.
        manager.Disconnected -= OnDisconnected;
        manager.ClientDisconnected -= OnClientLeft;
        StopSearching();
    }

    // ----- actions (bound to the buttons; callable by the game and tests) -----

    /// <summary>Hosts on the port typed in the port field.</summary>
    public void HostGame()
    {
        ClearNotice();
        // A value such as "0" or "70000" ends here, with the search still running and the manager
        // not called.
        if (!TryPort(portField.Value, out int port)) { Problem("net_err_port"); return; }
        // If the start fails and the manager is still offline, Update begins the search again.
        StopSearching();
        if (!manager.Host(port)) ProblemFromStart(port.ToString());
        Refresh();
    }

    /// <summary>Joins the address typed in the address field ("host" or "host:port"; the port field otherwise).</summary>
    public void JoinGame()
    {
        ClearNotice();
        var typed = addressField.Value.Trim();
        if (typed.Length == 0) { Problem("net_err_address"); return; }
        if (!SplitAddress(typed, out var host, out var port, portField.Value)) { Problem("net_err_port"); return; }
        Join(host, port);
    }

    /// <summary>Joins one of the listed hosts (index in the list as shown).</summary>
    public void JoinListed(int index)
    {
        // Checked here as well as on the row buttons, because the game can call this directly with
        // any index and the list can change between refreshes.
        if (index < 0 || index >= listed.Count || !listed[index].SameVersion) return;
        ClearNotice();
        var h = listed[index];
        // Shows the player what was picked; the join below uses the host entry itself, not this
        // text.
        addressField.Value = $"{h.Address}:{h.Port}";
        Join(h.Address, h.Port);
    }

    /// <summary>Cancel: stops hosting or connecting; with nothing running, leaves the lobby.</summary>
    public void CancelOrBack()
    {
        // A running session takes the first press and the method returns, so leaving the lobby
        // needs another press once the manager is offline.
        if (manager.State != NetworkState.Offline)
        {
            manager.Stop();
            // Comes after Stop so that a notice set by a disconnect event during the stop is wiped
            // too, and the status line returns to its idle text.
            ClearNotice();
            Refresh();
            return;
        }
        Cancelled?.Invoke();
    }

    private void Join(string host, int port)
    {
        StopSearching();
        // Set before the manager is called, because a disconnect reported during the call and the
        // refresh after it both read this text.
        connectingTo = $"{host}:{port}";
        if (!manager.Join(host, port)) ProblemFromStart(host);
        Refresh();
    }

    /// <summary>A port field's value: a whole number from 1 to 65535.</summary>
    public static bool TryPort(string text, out int port) =>
        int.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;

    /// <summary>
    /// Splits "host:port", "[v6 address]:port" or a bare host (which takes <paramref name="fallbackPort"/>).
    /// False when a port is given but is not one.
    /// </summary>
    public static bool SplitAddress(string text, out string host, out int port, string fallbackPort)
    {
        // Starts from the bare-host case; the branches below replace the host and port text when
        // the input has brackets or a single colon.
        host = text;
        string portText = fallbackPort;
        if (text.StartsWith('[') && text.IndexOf(']') is int close and > 0)
        {
            // For "[fe80::1]:7777" the closing bracket is at index 8, so the host is "fe80::1" and
            // the port text starts at index 10. "[::1]" has nothing after the bracket and keeps
            // the fallback port.
            host = text[1..close];
            if (close + 1 < text.Length)
            {
                // Anything but a colon after the bracket, as in "[::1]7777", is refused; the out
                // port must still be given a value.
                if (text[close + 1] != ':') { port = 0; return false; }
                portText = text[(close + 2)..];
            }
        }
        else if (text.Count(c => c == ':') == 1)
        {
            // Just one colon means "host:port". Text with more, such as "fe80::1", skips this
            // branch and is taken whole as a v6 address with the fallback port.
            int colon = text.IndexOf(':');
            host = text[..colon];
            portText = text[(colon + 1)..];
        }
        // An empty host also gives false, as in ":7777" or "[]:7777". So does "localhost:", whose
        // port text is empty.
        return TryPort(portText, out port) && host.Length > 0;
    }

    // ----- what the overlay shows -----

    private string T(string key, string arg = "") => (Texts(key) ?? key).Replace("{0}", arg);

    /// <summary>
    /// The notice is stored even while a session runs, but Refresh gives the running state
    /// precedence, so it becomes visible when the manager is offline.
    /// </summary>
    private void Problem(string key, string arg = "")
    {
        noticeKey = key;
        noticeArg = arg;
        noticeIsProblem = true;
        Refresh();
    }

    private void ClearNotice() => noticeKey = null;

    /// <summary>
    /// Reads the manager's LastProblem, so it belongs directly after a Host or Join that returned
    /// false. The subject is the port for hosting and the host for joining, and fills "{0}" where
    /// the message names it.
    /// </summary>
    private void ProblemFromStart(string subject)
    {
        switch (manager.LastProblem)
        {
            case StartProblem.BadPort: Problem("net_err_port"); break;
            case StartProblem.PortInUse: Problem("net_err_port_busy", subject); break;
            case StartProblem.NoAddress: Problem("net_err_address"); break;
            case StartProblem.UnknownAddress: Problem("net_err_address_unknown", subject); break;
            case StartProblem.AlreadyRunning: Problem("net_err_busy"); break;
            default: Problem("net_err_no_local_port"); break;
        }
    }

    private void OnDisconnected(NetDisconnect end)
    {
        switch (end.Cause)
        {
            // A plain stop is not reported as a problem. This case does not refresh by itself; the
            // caller or the next Update does.
            case DisconnectCause.Stopped: ClearNotice(); break;
            case DisconnectCause.NoAnswer: Problem("net_err_no_answer", connectingTo); break;
            case DisconnectCause.DifferentVersion: Problem("net_err_version"); break;
            case DisconnectCause.Full: Problem("net_err_full"); break;
            case DisconnectCause.Kicked: Problem("net_err_kicked"); break;
            // Takes the address from the event, unlike the no-answer case, which relies on the
            // address remembered by Join.
            case DisconnectCause.UnknownAddress: Problem("net_err_address_unknown", end.Detail); break;
            case DisconnectCause.Timeout: Problem("net_err_timeout"); break;
            case DisconnectCause.ClosedByOtherSide: Problem("net_err_closed"); break;
            default: Problem("net_err_network"); break;
        }
    }

    private void OnClientLeft(int id, NetDisconnect why) => Problem("net_err_player_left");

    protected internal override void Update()
    {
        // While an input field has the focus, Escape does not also cancel the session or leave the
        // lobby.
        if (Input.Input.GetKeyDown(KeyCode.Escape) && InputField.Focused is null) CancelOrBack();
        // Also restarts the search after a cancel or a finished match. An empty or invalid port
        // field just postpones it, since the test is repeated every frame.
        if (manager.State == NetworkState.Offline && !searching && TryPort(portField.Value, out int port))
        {
            manager.SearchHosts(port);
            searching = true;
        }
        // Polling picks up new clients, found hosts and sessions started elsewhere without an
        // event for each.
        Refresh();
    }

    /// <summary>
    /// Does nothing when this overlay has no search running, so callers need not check first.
    /// </summary>
    private void StopSearching()
    {
        if (!searching) return;
        manager.StopSearch();
        searching = false;
    }

    /// <summary>Puts every text and switch in line with the manager's state.</summary>
    private void Refresh()
    {
        if (manager is null) return;
        var state = manager.State;
        bool idle = state == NetworkState.Offline;
        title.Value = T("net_title");
        hostHeader.Value = T("net_host_header");
        portLabel.Value = T("net_port");
        hostLabel.Value = T("net_host_button");
        joinHeader.Value = T("net_join_header");
        addressLabel.Value = T("net_address");
        addressHint.Value = T("net_address_hint");
        joinLabel.Value = T("net_join_button");
        cancelLabel.Value = T(idle ? "net_back" : "net_cancel");
        hostButton.Interactable = idle;
        joinButton.Interactable = idle;
        portField.Interactable = idle;
        addressField.Interactable = idle;

        var mine = NetworkManager.LocalAddresses();
        // Lists at most four addresses, on one line under the heading.
        addresses.Value = mine.Count == 0 ? T("net_no_addresses") : T("net_your_addresses") + "\n" + string.Join("   ", mine.Take(4));

        (string text, Color colour) = state switch
        {
            NetworkState.Hosting when manager.ClientIds.Count == 0 => (T("net_status_waiting", manager.Port.ToString()), BusyInk),
            NetworkState.Hosting or NetworkState.Connected => (T("net_status_connected"), Ink),
            NetworkState.Connecting => (T("net_status_connecting", connectingTo), BusyInk),
            _ when noticeKey is not null => (T(noticeKey, noticeArg), noticeIsProblem ? ProblemInk : Ink),
            _ => (T("net_status_idle"), SoftInk),
        };
        // The cases above are tried in order. Hosting with no client yet reads as waiting, hosting
        // with at least one reads as connected, and a stored notice is reached only when no
        // session state matched; idle text is the last resort.
        status.Value = text;
        status.Color = colour;
        RefreshHostList(idle);
    }

    private void RefreshHostList(bool idle)
    {
        // Emptying the list while a session runs makes the loop below hide all the rows.
        listed = idle ? manager.DiscoveredHosts : [];
        foundLabel.Value = T("net_found_hosts") + (listed.Count == 0 && idle ? "\n" + T("net_searching") : "");
        for (int i = 0; i < hostRows.Count; i++)
        {
            var (button, label) = hostRows[i];
            bool shown = i < listed.Count;
            // Refresh runs every frame, so the row is switched only when its visibility really
            // changes.
            if (button.GameObject.ActiveSelf != shown) button.GameObject.SetActive(shown);
            // A hidden row has no host behind it; reading the list at this index would be out of
            // range.
            if (!shown) continue;
            var h = listed[i];
            label.Value = $"{h.Name}   {h.Address}:{h.Port}" + (h.SameVersion ? "" : $"   ({T("net_other_version")})");
            // Hosts of another version stay visible with a remark but cannot be clicked, matching
            // the check in JoinListed.
            button.Interactable = h.SameVersion;
        }
    }

    // ----- layout (reference 1334 × 750; y grows upwards) -----

    private void Build(Transform root)
    {
        // Created before the panel so that it lies behind it and darkens the game around it.
        var dim = Box(root, "dim", Vector2.Zero, Vector2.Zero, stretch: true);
        dim.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

        var panel = Box(root, "panel", new Vector2(940, 600), Vector2.Zero);
        var look = panel.AddComponent<Image>();
        look.Color = PanelColor;
        look.CornerRadius = 24;
        look.OutlineWidth = 3;
        look.OutlineColor = FrameColor;
        look.ShadowColor = new Color(0, 0, 0, 0.5f);
        var p = panel.Transform;

        title = Label(p, "title", new Vector2(860, 60), new Vector2(0, 255), 40, Ink, TextAnchor.MiddleCenter);
        title.Bold = true;

        Box(p, "divider", new Vector2(2, 400), new Vector2(0, 10)).AddComponent<Image>().Color = FrameColor.WithAlpha(0.35f);

        // Positions are offsets from the parent's centre. Both columns are 420 wide, so their left
        // edge is at -210; a 200 wide button or field lines up with it at x -110.
        var host = Box(p, "host", new Vector2(420, 420), new Vector2(-225, 10)).Transform;
        hostHeader = Label(host, "header", new Vector2(420, 44), new Vector2(0, 185), 30, Ink, TextAnchor.MiddleLeft);
        portLabel = Label(host, "port label", new Vector2(420, 34), new Vector2(0, 135), 24, SoftInk, TextAnchor.MiddleLeft);
        (portField, _) = Field(host, "port", new Vector2(200, 56), new Vector2(-110, 90));
        portField.ContentType = InputContentType.IntegerNumber;
        // Five characters hold 65535 but also 70000, so the range is still checked by TryPort.
        portField.CharacterLimit = 5;
        portField.Value = DefaultPort.ToString();
        (hostButton, hostLabel) = ButtonAt(host, "host button", new Vector2(200, 60), new Vector2(-110, 15), ButtonColor, HostGame);
        addresses = Label(host, "addresses", new Vector2(420, 150), new Vector2(0, -100), 22, SoftInk, TextAnchor.UpperLeft);

        var join = Box(p, "join", new Vector2(420, 420), new Vector2(225, 10)).Transform;
        joinHeader = Label(join, "header", new Vector2(420, 44), new Vector2(0, 185), 30, Ink, TextAnchor.MiddleLeft);
        addressLabel = Label(join, "address label", new Vector2(420, 34), new Vector2(0, 135), 24, SoftInk, TextAnchor.MiddleLeft);
        (addressField, addressHint) = Field(join, "address", new Vector2(420, 56), new Vector2(0, 90));
        addressField.CharacterLimit = 80;
        (joinButton, joinLabel) = ButtonAt(join, "join button", new Vector2(200, 60), new Vector2(-110, 15), ButtonColor, JoinGame);
        foundLabel = Label(join, "found", new Vector2(420, 60), new Vector2(0, -50), 22, SoftInk, TextAnchor.UpperLeft);
        // Four rows at a pitch of 46 make 184; with rows 40 high, the centres fall at 69, 23, -23
        // and -69, leaving gaps of 6.
        var list = Box(join, "hosts", new Vector2(420, 4 * 46), new Vector2(0, -178)).Transform;
        for (int i = 0; i < MaxListedHosts; i++)
        {
            // The lambda needs its own copy: the loop variable is shared, so after the loop every
            // row would call JoinListed(4).
            int index = i;
            var row = ButtonAt(list, $"host {i}", new Vector2(420, 40), new Vector2(0, 69 - i * 46), QuietButton, () => JoinListed(index), 20);
            row.Label.Color = Ink;
            row.Label.Alignment = TextAnchor.MiddleLeft;
            // Rows stay hidden until RefreshHostList has a host for them.
            row.Button.GameObject.SetActive(false);
            hostRows.Add(row);
        }

        status = Label(p, "status", new Vector2(640, 70), new Vector2(-110, -255), 24, Ink, TextAnchor.MiddleLeft);
        (_, cancelLabel) = ButtonAt(p, "cancel button", new Vector2(180, 60), new Vector2(350, -255), QuietButton, CancelOrBack);
        cancelLabel.Color = Ink;
    }

    /// <summary>
    /// Base of all the elements below the root. With stretch the anchors sit on the parent's
    /// corners and the size is added to the parent's, so a zero size fills it exactly.
    /// </summary>
    private static GameObject Box(Transform parent, string name, Vector2 size, Vector2 position, bool stretch = false)
    {
        var go = new GameObject(name, rect: true);
        var rt = go.RectTransform!;
        rt.SetParent(parent, false);
        if (stretch)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
        }
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    private static Text Label(Transform parent, string name, Vector2 size, Vector2 position, int fontSize, Color colour, TextAnchor align)
    {
        var t = Box(parent, name, size, position).AddComponent<Text>();
        t.FontSize = fontSize;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMaxSize = fontSize;
        // Text shrinks to fit longer translations, down to 14; the Min keeps the lower bound from
        // exceeding the upper one for smaller fonts.
        t.ResizeTextMinSize = Math.Min(fontSize, 14);
        t.Color = colour;
        t.Alignment = align;
        // Lets clicks pass through to the button or field the text lies on.
        t.RaycastTarget = false;
        return t;
    }

    private static (InputField Field, Text Hint) Field(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var go = Box(parent, name, size, position);
        var bg = go.AddComponent<Image>();
        bg.Color = FieldColor;
        bg.CornerRadius = 12;
        var inner = size - new Vector2(28, 8);
        // Hint and typed text share the same rectangle, inset by 14 at the sides and 4 above and
        // below; the input field gets both to manage.
        var hint = Label(go.Transform, "Hint", inner, Vector2.Zero, 24, new Color(0.35f, 0.38f, 0.45f, 0.7f), TextAnchor.MiddleLeft);
        var text = Label(go.Transform, "Text", inner, Vector2.Zero, 26, new Color(0.1f, 0.1f, 0.14f), TextAnchor.MiddleLeft);
        // Typed text keeps its size and runs on sideways instead of shrinking or wrapping as it
        // grows.
        text.ResizeTextForBestFit = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var field = go.AddComponent<InputField>();
        field.TextComponent = text;
        field.Hint = hint;
        field.TargetGraphic = bg;
        return (field, hint);
    }

    private static (Button Button, Text Label) ButtonAt(Transform parent, string name, Vector2 size, Vector2 position, Color colour, Action onClick, int fontSize = 26)
    {
        var go = Box(parent, name, size, position);
        var bg = go.AddComponent<Image>();
        bg.Color = colour;
        bg.CornerRadius = 14;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(onClick);
        var label = Label(go.Transform, "Text", size - new Vector2(24, 8), Vector2.Zero, fontSize, new Color(0.12f, 0.1f, 0.08f), TextAnchor.MiddleCenter);
        return (button, label);
    }
}
