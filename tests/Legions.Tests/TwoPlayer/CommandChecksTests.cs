/*
 * Tests the server's checks on a client's spawn and bomb commands, and the reading of the match
 * settings file. A check returns null to accept a command or a text that says why it is refused,
 * and the gold and charge it goes by come from a Purse filled by PurseWith. The settings tests
 * read the packaged file from the assets folder beside the test build, first as it is and then
 * with one fragment replaced.
 */
using System.Numerics;
using Legions.Data;
using Legions.TwoPlayer;

namespace Legions.Tests.TwoPlayer;

public sealed class CommandChecksTests
{
    /// <summary>
    /// Adopt puts the purse straight at the wanted gold and charge, so no income has to build up
    /// first.
    /// </summary>
    private static Purse PurseWith(float gold, float bomb)
    {
        var p = new Purse(new MatchSettings { MaxGold = 300, AddGold = 10, AddGoldTime = 1, BombLoadingSpeed = 1, BombRange = 10 });
        p.Adopt(gold, bomb);
        return p;
    }

    /// <summary>
    /// With 100 gold every price is covered, so those refusals come from the index or the point.
    /// Only the last case runs short: troop 2 costs 90 and 89 are counted.
    /// </summary>
    public static TheoryData<string, int, Vector3, float, string?> SpawnCases => new()
    {
        // what, troop index, point, gold counted by the server, the refusal's start (null: accepted)
        { "in order", 1, new Vector3(10, 0, 3), 100f, null },
        { "index past the list", 3, new Vector3(10, 0, 3), 100f, "troop index 3" },
        { "negative index", -1, new Vector3(10, 0, 3), 100f, "troop index -1" },
        { "in the middle strip", 0, new Vector3(1.5f, 0, 3), 100f, "x = 1.5" },
        { "on the host's half", 0, new Vector3(-10, 0, 3), 100f, "x = -10" },
        { "off the field", 0, new Vector3(10, 0, 300), 100f, "(10, 0, 300) is off the field" },
        { "not a number", 0, new Vector3(float.NaN, 0, 0), 100f, "the point is not a finite position" },
        { "short of gold as the server counts it", 2, new Vector3(10, 0, 3), 89f, "90 gold needed, 89 counted" },
    };

    [Theory]
    [MemberData(nameof(SpawnCases))]
    public void Client_spawn_is_checked_on_the_server(string what, int unit, Vector3 point, float gold, string? refusal)
    {
        // The price lookup would throw for index 3 or -1, so the index has to be refused before
        // any price is asked for.
        int[] prices = [40, 50, 90];
        // A client player object stands at x = +30.
        var why = CommandChecks.Spawn(unit, prices.Length, point, 30f, ownHalfOnly: true, PurseWith(gold, 0f), i => prices[i]);
        if (refusal is null) Assert.True(why is null, what + ": " + why);
        else Assert.True(why?.StartsWith(refusal, StringComparison.Ordinal) == true, $"{what}: {why}");
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.99f, false)]
    [InlineData(0f, false)]
    public void Bomb_needs_a_full_charge_as_the_server_counts_it(float charge, bool accepted)
    {
        // The purse holds no gold and the point lies on the far half: neither may stop a fully
        // charged bomb.
        var why = CommandChecks.Bomb(new Vector3(-5, 0, 0), PurseWith(0f, charge));
        Assert.Equal(accepted, why is null);
    }

    [Fact]
    public void Packaged_settings_load_and_hold_together()
    {
        var problems = new List<DataProblem>();
        var s = MatchSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", MatchSettings.FILE)), problems);
        Assert.Empty(problems);
        Assert.NotNull(s);
        Assert.True(s!.Troops.Count >= 4);
        // Guards the order of the levels when the file is tuned: a harder bot counters more often
        // and thinks at shorter intervals.
        Assert.True(s.Hard.CounterChance > s.Normal.CounterChance && s.Normal.CounterChance > s.Easy.CounterChance);
        Assert.True(s.Hard.ThinkInterval < s.Easy.ThinkInterval);
    }

    [Theory]
    [InlineData("\"maxGold\": 300", "\"maxGold\": 0", "maxGold")]
    [InlineData("\"addGoldTime\": 1.0", "\"addGoldTime\": -1", "addGoldTime")]
    [InlineData("\"troopCosts\": 40", "\"troopCosts\": 400", "troopCosts")]
    [InlineData("\"counterChance\": 0.95", "\"counterChance\": 1.5", "hard.counterChance")]
    [InlineData("\"bombRange\": 10", "\"bombRnage\": 10", null)]
    public void Faulty_settings_name_the_field(string good, string bad, string? field)
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", MatchSettings.FILE));
        // Replace changes nothing when the fragment is absent, so a reworded settings file fails
        // here with a clear cause.
        Assert.Contains(good, json);
        var problems = new List<DataProblem>();
        // One faulty field rejects the whole file: the result is null, and the problems list tells
        // why.
        Assert.Null(MatchSettings.Parse(json.Replace(good, bad), problems));
        Assert.All(problems, p => Assert.Equal(MatchSettings.FILE, p.File));
        // A misspelt key has no expected field; exactly one problem must quote it in its message.
        if (field is not null) Assert.Contains(problems, p => p.Field == field);
        else Assert.Contains("bombRnage", Assert.Single(problems).Message);
    }
}
