using System.Globalization;
using Legions.Engine.Core;

namespace Legions.TwoPlayer;

public enum MatchOutcome
{
    /// <summary>Neither castle has fallen: the title keeps its previous text.</summary>
    Undecided,
    Victory,
    Defeat,
}

/// <summary>
/// The end of a match as one player sees it, built from the host's <c>RpcEndBattle</c> payload. A player
/// whose own castle has fallen lost, even when the opponent's fell in the same frame, so a double fall
/// reads DEFEAT on both devices.
/// </summary>
public readonly record struct MatchResult(MatchOutcome Outcome, float Duration, int OwnKills, int OpponentKills)
{
    public static readonly Color VictoryColour = new(0f, 0.7f, 0.8f, 0.95f);
    public static readonly Color DefeatColour = new(0.9f, 0.2f, 0.2f, 0.95f);

    public static MatchResult For(int localPlayer, float player1Castle, float player2Castle, float duration, int player1Kills, int player2Kills)
    {
        bool host = localPlayer == 1;
        float own = host ? player1Castle : player2Castle;
        float opponent = host ? player2Castle : player1Castle;
        var outcome = own <= 0f ? MatchOutcome.Defeat : opponent <= 0f ? MatchOutcome.Victory : MatchOutcome.Undecided;
        return new MatchResult(outcome, duration, host ? player1Kills : player2Kills, host ? player2Kills : player1Kills);
    }

    /// <summary>The title word; shown as the game's own text in every language.</summary>
    public string? Title => Outcome switch
    {
        MatchOutcome.Victory => "VICTORY",
        MatchOutcome.Defeat => "DEFEAT",
        _ => null,
    };

    public Color TitleColour => Outcome == MatchOutcome.Victory ? VictoryColour : DefeatColour;

    public string DurationText => FormatDuration(Duration);

    /// <summary>The duration with one decimal and "s": 83.44 → "83.4s".</summary>
    public static string FormatDuration(float seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture) + "s";

    /// <summary>The one line a headless match prints when it ends: "result: VICTORY duration 83.4s kills 12/9".</summary>
    public string Line => $"result: {Title ?? "UNDECIDED"} duration {DurationText} kills {OwnKills}/{OpponentKills}";
}
