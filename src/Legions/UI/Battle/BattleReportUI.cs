using System.Globalization;
using Legions.Battle;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.UI.Battle;

/// <summary>
/// The battle report, opened from the result: for each side the units produced and lost and the damage
/// dealt per type with their totals, the battle's length, the gold earned, and a chart of both sides'
/// units on the field over time. Esc, Enter or the close button close it.
/// </summary>
public sealed class BattleReportUI : Component
{
    /// <summary>Type rows per side; a side with more types shows the rest together in its last row.</summary>
    public const int ROWS = 6;

    public Button? closeBtn;
    public Text? lengthText, goldText, topLabel, middleTime, endTime;
    public FieldChart? chart;
    private bool initialised;

    /// <summary>The figures shown, or none before the first <see cref="Show"/>.</summary>
    public BattleStats? Stats { get; private set; }

    public bool IsShown => GameObject.ActiveSelf;

    protected override void Awake() => Init();

    public void Init()
    {
        if (initialised) return;
        initialised = true;
        closeBtn = Find<Button>("bg/close btn");
        lengthText = Find<Text>("bg/length");
        goldText = Find<Text>("bg/gold");
        chart = Find<FieldChart>("bg/field/plot");
        topLabel = Find<Text>("bg/field/top");
        middleTime = Find<Text>("bg/field/middle time");
        endTime = Find<Text>("bg/field/end time");
        closeBtn?.OnClick.AddListener(() => { BattleUI.ClickSound(); Hide(); });
        // Opened over the result, it answers Esc and Enter while it shows; the result waits below.
        DialogKeys.Attach(GameObject, () => closeBtn?.Press());
    }

    private T? Find<T>(string path) where T : Component => Transform.Find(path)?.GetComponent<T>();

    public void Show(BattleStats stats)
    {
        Init();
        Stats = stats;
        GameObject.SetActive(true);
        if (lengthText is not null) lengthText.Value = Localization.Format("report_length", Clock(stats.Duration));
        if (goldText is not null) goldText.Value = Localization.Format("battle_gold_earned", stats.GoldEarned);
        Fill(Camp.OWN, "bg/own");
        Fill(Camp.ENEMY, "bg/enemy");
        if (chart is not null) chart.Stats = stats;
        if (topLabel is not null) topLabel.Value = (chart?.Top ?? 1).ToString(CultureInfo.InvariantCulture);
        if (middleTime is not null) middleTime.Value = Clock(stats.Duration / 2f);
        if (endTime is not null) endTime.Value = Clock(stats.Duration);
    }

    public void Hide() => GameObject.SetActive(false);

    private void Fill(Camp side, string table)
    {
        var lines = Stats!.Lines(side);
        var db = DBManager.Instance;
        for (int row = 1; row <= ROWS; row++)
        {
            var node = Transform.Find(table + "/row" + row);
            if (node is null) continue;
            int index = row - 1;
            bool rest = row == ROWS && lines.Count > ROWS;
            node.GameObject.SetActive(index < lines.Count);
            if (index >= lines.Count) continue;
            if (rest)
            {
                // Rarely reached: a side that fielded more types than rows shows the others as one.
                int produced = 0, lost = 0;
                float damage = 0f;
                for (int i = index; i < lines.Count; i++)
                {
                    produced += lines[i].Produced;
                    lost += lines[i].Lost;
                    damage += lines[i].Damage;
                }
                Row(node, Localization.Get("report_others"), produced, lost, damage);
                continue;
            }
            var line = lines[index];
            var unit = db.GetUnitBaseById(line.UnitId);
            Row(node, unit is null ? line.UnitId.ToString(CultureInfo.InvariantCulture) : TableTexts.UnitName(unit), line.Produced, line.Lost, line.Damage);
        }
        if (Transform.Find(table + "/total") is { } total)
            Row(total, Localization.Get("report_total"), Stats.Produced(side), Stats.Lost(side), Stats.Damage(side));
    }

    private static void Row(Transform row, string name, int produced, int lost, float damage)
    {
        Set(row, "name", name);
        Set(row, "produced", produced.ToString(CultureInfo.InvariantCulture));
        Set(row, "lost", lost.ToString(CultureInfo.InvariantCulture));
        Set(row, "damage", Damage(damage));
    }

    private static void Set(Transform row, string cell, string value)
    {
        if (row.Find(cell)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    /// <summary>Whole points of damage, as the hits show them.</summary>
    public static string Damage(float damage) => MathF.Round(damage).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Game time as minutes and seconds ("1:05"), the same in every language.</summary>
    public static string Clock(float seconds)
    {
        int s = (int)MathF.Round(Math.Max(0f, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
