using System.Globalization;
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.Sandbox;
using Legions.UI.Framework;

namespace Legions.TwoPlayer;

/// <summary>
/// What the deployment manager shows the local player: the troop buttons (price, damage and lives, the
/// outline on the selected one, grey when unaffordable), the gold bar and text, the bomb's charge bar and
/// range marker, the gold and deploy warnings, and the kill feed.
/// </summary>
public sealed partial class CharacterManagerMultiplayer
{
    public const int KILL_FEED_LINES = 6;
    public const float KILL_LINE_SHOWN = 5f;

    private GameObject? killsList, goldWarning, bombRange, deployWarning1, deployWarning2;
    private Image? selectionButton, loadingBar, goldBar;
    private Transform? characterButtons;
    private Button? bombButton;
    private Text? goldText;
    private Light? bombLight;
    private readonly TroopButtons troopButtons = new();
    private readonly List<GameObject> killLines = [];
    private int shownGold = int.MinValue;

    private void FindElements()
    {
        killsList = Find("Kills list");
        selectionButton = Find("Character selection button")?.GetComponent<Image>();
        characterButtons = Find("Character buttons")?.Transform;
        goldWarning = Find("gold warning");
        loadingBar = Find("Loading bar")?.GetComponent<Image>();
        bombButton = Find("Bomb button")?.GetComponent<Button>();
        bombRange = Find("Bomb range");
        bombLight = bombRange?.GetComponent<Light>();
        goldBar = Find("Gold bar")?.GetComponent<Image>();
        goldText = Find("Gold text")?.GetComponent<Text>();
        deployWarning1 = Find("Unit deploy warning 1");
        deployWarning2 = Find("Unit deploy warning 2");
    }

    private static GameObject? Find(string name) => GameObject.FindIncludingInactive(name);

    private void BuildButtons()
    {
        troopButtons.Highlight = buttonHighlight;
        troopButtons.HighlightSelected = highlightSelectedButton;
        troopButtons.Build(characterButtons, troops, button, selectUnit);
    }

    /// <summary>A troop button: selects its entry and moves the outline to it.</summary>
    public void selectUnit(int index)
    {
        troopButtons.Select(index);
        selectedUnit = index;
    }

    /// <summary>The troop buttons as shown (tests).</summary>
    public TroopButtons TroopButtons => troopButtons;

    private void ShowBombCharge()
    {
        bool charged = purse!.BombCharged;
        if (loadingBar is not null)
        {
            loadingBar.Color = charged ? BombReady : Color.Red;
            loadingBar.FillAmount = purse.BombProgress;
        }
        if (bombButton is not null) bombButton.Interactable = charged;
    }

    private void ShowBombRange(Vector3 point)
    {
        if (bombRange is null) return;
        bombRange.Transform.Position = new Vector3(point.X, BombRules.MARKER_HEIGHT, point.Z);
        if (bombLight is not null) bombLight.SpotAngle = BombRange;
        if (!bombRange.ActiveSelf) bombRange.SetActive(true);
    }

    private void ShowGold()
    {
        float g = purse!.Gold;
        if (goldBar is not null) goldBar.FillAmount = maxGold > 0f ? Math.Clamp(g / maxGold, 0f, 1f) : 0f;
        int whole = (int)g;
        if (goldText is not null && whole != shownGold)
        {
            shownGold = whole;
            goldText.Value = Localization.Instance.GetFormatString("twoplayer_gold", [whole]);
        }
        troopButtons.ShowAffordable(g, troops);
    }

    /// <summary>"gold warning" for 2 s, unless it already shows.</summary>
    public void ShowGoldWarning()
    {
        if (goldWarning is null || goldWarning.ActiveSelf) return;
        ShowFor(goldWarning, GOLD_WARNING_SHOWN);
    }

    private void ShowFor(GameObject? element, float seconds)
    {
        if (element is null || !IsLocalPlayer) return;
        element.SetActive(true);
        Invoke(() => { if (element.Alive()) element.SetActive(false); }, seconds);
    }

    /// <summary>A kill-feed line "ENEMY ARCHER KILLED" under "Kills list"; the oldest goes when the list is full.</summary>
    private void AddKillLine(string unitType)
    {
        killsList ??= Find("Kills list");
        if (killsList is null || killLabel is null) return;
        string name = Localization.Instance.GetString(SoldierNameKey(unitType));
        if (name.Length == 0) name = unitType;
        var line = killLabel(Localization.Instance.GetFormatString("twoplayer_kill_feed", [name.ToUpper(CultureInfo.CurrentCulture)]));
        line.Transform.SetParent(killsList.Transform, false);
        killLines.Add(line);
        while (killLines.Count > KILL_FEED_LINES) DropKillLine(killLines[0]);
        Runtime.Timers.Schedule(KILL_LINE_SHOWN, () => DropKillLine(line), line);
    }

    /// <summary>The sandbox's name of a soldier type ("Archer"), shared by both modes.</summary>
    public static string SoldierNameKey(string unitType) => "sandbox_soldier_" + unitType;

    private void DropKillLine(GameObject line)
    {
        killLines.Remove(line);
        if (line.Alive()) Destroy(line);
    }

    /// <summary>The kill-feed lines shown now, oldest first.</summary>
    public IEnumerable<string> KillFeed => killLines.Where(l => l.Alive()).Select(l => l.GetComponentInChildren<Text>()?.Value ?? "");
}
