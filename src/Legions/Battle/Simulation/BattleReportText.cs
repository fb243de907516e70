using System.Globalization;
using Legions.Data;
using Legions.UI.Battle;
using Legions.UI.Framework;

namespace Legions.Battle.Simulation;

/// <summary>
/// The battle report as text for <c>simulate --report</c>, with the result panel's words from the English
/// table: a table per side (produced, lost and damage per type, and totals), the gold earned, and both
/// sides' units on the field as bars at evenly spaced moments.
/// </summary>
public static class BattleReportText
{
    /// <summary>Moments shown in the field chart at the most.</summary>
    public const int CHART_ROWS = 16;

    /// <summary>Characters of the longest bar.</summary>
    public const int BAR_WIDTH = 20;

    public static void Write(BattleStats stats, SimResult result, int seed, TextWriter output)
    {
        var loc = Localization.Instance;
        if (loc.CurrentLanguage != Localization.ENGLISH) loc.SetLanguage(Localization.ENGLISH);
        string outcome = result.Outcome switch { SimOutcome.Win => "won", SimOutcome.Loss => "lost", _ => "undecided" };
        output.WriteLine($"{Localization.Get("report_title")} (seed {seed.ToString(CultureInfo.InvariantCulture)}): {outcome}");
        output.WriteLine("  " + Localization.Format("report_length", BattleReportUI.Clock(stats.Duration)));
        output.WriteLine("  " + Localization.Format("battle_gold_earned", stats.GoldEarned));
        Side(stats, Camp.OWN, output);
        Side(stats, Camp.ENEMY, output);
        Field(stats, output);
        output.WriteLine();
    }

    private static void Side(BattleStats stats, Camp side, TextWriter output)
    {
        output.WriteLine($"  {Localization.Get(side == Camp.OWN ? "report_own" : "report_enemy"),-22}{Localization.Get("report_produced"),10}{Localization.Get("report_lost"),8}{Localization.Get("report_damage"),10}");
        var db = DBManager.Instance;
        foreach (var line in stats.Lines(side))
        {
            var unit = db.GetUnitBaseById(line.UnitId);
            string name = unit is null ? line.UnitId.ToString(CultureInfo.InvariantCulture) : TableTexts.UnitName(unit);
            Row(output, "    " + name, line.Produced, line.Lost, line.Damage);
        }
        Row(output, "    " + Localization.Get("report_total"), stats.Produced(side), stats.Lost(side), stats.Damage(side));
    }

    private static void Row(TextWriter output, string name, int produced, int lost, float damage) =>
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-24}{1,10}{2,8}{3,10}", name, produced, lost, BattleReportUI.Damage(damage)));

    private static void Field(BattleStats stats, TextWriter output)
    {
        output.WriteLine($"  {Localization.Get("report_field")} ({Localization.Get("report_own")} / {Localization.Get("report_enemy")}):");
        if (stats.SampleCount == 0) return;
        int peak = Math.Max(1, stats.PeakOnField());
        int rows = Math.Min(CHART_ROWS, stats.SampleCount);
        string end = BattleReportUI.Clock(stats.Duration);
        for (int r = 0; r < rows; r++)
        {
            // Evenly spaced samples from the first, then the field at the end (once, when the last sample is that moment).
            int i = r * (stats.SampleCount - 1) / Math.Max(1, rows - 1);
            if (r == rows - 1 && BattleReportUI.Clock(i * stats.SampleInterval) == end) break;
            Bar(output, i * stats.SampleInterval, stats.OwnSample(i), stats.EnemySample(i), peak);
        }
        Bar(output, stats.Duration, stats.OwnAtEnd, stats.EnemyAtEnd, peak);
    }

    private static void Bar(TextWriter output, float at, int own, int enemy, int peak)
    {
        string Bars(int n) => new string('#', (int)MathF.Round(n * BAR_WIDTH / (float)peak)).PadRight(BAR_WIDTH);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0,6}  {1,3} {2}  {3,3} {4}", BattleReportUI.Clock(at), own, Bars(own), enemy, Bars(enemy).TrimEnd()));
    }
}
