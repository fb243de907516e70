using Legions.Battle.Simulation;
using Legions.Data;

namespace Legions.Tests.Battle;

/// <summary>The unit-type survey on a tiny fixture campaign whose battles are decided by the team alone.</summary>
public sealed class TypeSurveyTests
{
    private const int SEED = 3;
    private const int RUNS = 4;

    private static UnitBase Unit(int id, int price, int tag1, int hp = 100, int atk = 10, int subType = 1) => new()
    {
        Id = id, Name = "u" + id, Model = "Swordsman", Type = 1, SubType = subType, Tag1 = tag1, Price = price,
        Hp = hp, HpAdd = 10, Attack = atk, AttackAdd = 2, BuildTime = 5, LevelUpCost = 50, LevelUpCostAdd = 10, IsShow = 1,
    };

    private static UnitBase Hidden(UnitBase u)
    {
        u.IsShow = 0;
        return u;
    }

    private static LevelDesign Level(int id) => new()
    {
        Id = id, ChapterId = 1, Scene = "Battle_Grassland", Enemy1 = 1, Enemy1Level = 1, Enemy2 = 1, Enemy2Level = 1, Enemy3 = 1, Enemy3Level = 1, MaxLevel = 3,
    };

    // Eight types on offer, two of them free; the hidden type 7 (a summoned one) is never on offer.
    private static CampaignBook Book(params LevelDesign[] levels) => new()
    {
        Units = [Unit(1, 0, 1, hp: 150, atk: 14), Unit(2, 0, 6, subType: 2), Unit(3, 150, 3), Unit(4, 5000, 2, hp: 400, atk: 30), Unit(5, 300, 8), Unit(6, 400, 3), Hidden(Unit(7, 0, 1)), Unit(8, 700, 5), Unit(9, 900, 7)],
        Levels = levels,
        Counters = (a, b) => a.Tag1 == 6 && b.Tag1 == 1,
        Hp = (u, lv) => u.Hp + (lv - 1) * u.HpAdd,
        Attack = (u, lv) => u.Attack + (lv - 1) * u.AttackAdd,
        UpgradeCost = (u, lv) => u.LevelUpCost + lv * u.LevelUpCostAdd,
    };

    /// <summary>
    /// Each level wins a number of its battles that depends on the team only: the battle with the r-th
    /// seed of a level is won when r is below that number.
    /// </summary>
    private sealed class TeamRunner(Func<int, IReadOnlyList<int>, int> wins) : IBattleRunner
    {
        public int Width => 1;
        public List<BattleJob> Played { get; } = [];

        public IReadOnlyList<SimResult> Run(IReadOnlyList<BattleJob> jobs)
        {
            Played.AddRange(jobs);
            return [.. jobs.Select(j =>
            {
                int r = Enumerable.Range(0, RUNS).Single(n => CampaignSimulator.BattleSeed(SEED, j.Level, n) == j.Seed);
                Assert.All(j.Levels, lv => Assert.Equal(3, lv)); // every type at the level's cap
                return new SimResult(r < wins(j.Level, j.Team) ? SimOutcome.Win : SimOutcome.Loss, 40f, 50, default);
            })];
        }
    }

    private static int Has(IReadOnlyList<int> team, int id) => team.Contains(id) ? 1 : 0;

    // Level 1 is won only with both 3 and 5; level 2 wants 3, and 6 is a weaker stand-in for it.
    private static int Fixture(int level, IReadOnlyList<int> team) => level switch
    {
        1 => 1 + Has(team, 3) + Has(team, 5) + Has(team, 3) * Has(team, 5),
        _ => 1 + 2 * Has(team, 3) + (Has(team, 3) == 0 ? Has(team, 6) : 0),
    };

    [Fact]
    public void The_survey_plays_every_team_at_the_cap_on_the_same_seeds_and_finds_the_known_best_team()
    {
        var book = Book(Level(1), Level(2));
        var runner = new TeamRunner(Fixture);
        var report = new TypeSurvey(book, runner) { Runs = RUNS }.Run(SEED);

        Assert.Equal([1, 2, 3, 4, 5, 6, 8, 9], report.Pool); // the hidden type is never fielded
        Assert.Equal(56, report.Levels[0].Tried.Count);
        Assert.Equal(2 * 56 * RUNS, runner.Played.Count);
        // Level 1: both 3 and 5, and the third member the cheapest (a free type; the lower id on the tie).
        Assert.Equal("1,3,5", LevelSurvey.Key(report.Levels[0].Best.Team));
        Assert.Equal(1.0, report.Levels[0].Best.WinRate);
        // Level 2: 3 with the free pair, the stand-in 6 not needed.
        Assert.Equal("1,2,3", LevelSurvey.Key(report.Levels[1].Best.Team));
        Assert.Equal(0.75, report.Levels[1].Best.WinRate);
    }

    [Fact]
    public void A_type_that_another_stands_in_for_or_that_a_better_one_beats_is_never_the_best_choice()
    {
        var book = Book(Level(1), Level(2));
        var report = new TypeSurvey(book, new TeamRunner(Fixture)) { Runs = RUNS }.Run(SEED);
        Assert.Equal([3, 5], report.Levels[0].BestChoice()); // 1 could be the other free type
        Assert.Equal([3], report.Levels[1].BestChoice());

        var shield = report.Types.Single(t => t.Type.Id == 3);
        Assert.Equal([1, 2], shield.BestLevels);
        // Level 1: 100 % with it against 50 % without; level 2: 75 % against 50 % (with the weaker 6).
        Assert.Equal((1.0 + 0.75) / 2, shield.With, 6);
        Assert.Equal(0.5, shield.Without, 6);
        Assert.Equal([1], report.Types.Single(t => t.Type.Id == 5).BestLevels);
        // 6 is always beaten by 3; 4, 8 and 9 win nothing; the free pair can always stand in for each other.
        Assert.Equal([1, 2, 4, 6, 8, 9], report.NeverBest);

        var text = new StringWriter();
        TypeSurvey.Print(report, text, csv: false);
        Assert.Contains("never the best choice: 1, 2, 4, 6, 8, 9", text.ToString());
        var csv = new StringWriter();
        TypeSurvey.Print(report, csv, csv: true);
        Assert.Contains(csv.ToString().Split('\n'), l => l.StartsWith("3,150,1 2,2,", StringComparison.Ordinal));
    }

    [Fact]
    public void A_type_no_swap_can_replace_is_not_the_best_choice_when_a_dearer_team_without_it_wins_as_often()
    {
        var book = Book(Level(1));
        // Every team with 3 wins all its battles, and so does the dear 4,5,6, which is no swap away from 1,2,3.
        var report = new TypeSurvey(book, new TeamRunner((_, team) => team.Contains(3) || LevelSurvey.Key(team) == "4,5,6" ? 4 : 1)) { Runs = RUNS }.Run(SEED);
        Assert.Equal("1,2,3", LevelSurvey.Key(report.Levels[0].Best.Team));
        Assert.Equal(0, report.Levels[0].Worth(3));
        Assert.Empty(report.Levels[0].BestChoice());
        Assert.Contains(3, report.NeverBest);
    }

    // Level 1 needs the dear type 4 and the cheap 3 in turn; which one a swap hurts more is the row's.
    [Theory]
    [InlineData(1, 2, true)]  // swapping out 4 costs a battle, swapping out the 150-gold 3 costs two: 4 is worth less
    [InlineData(2, 1, false)] // the dear type is the one the level needs most
    [InlineData(1, 1, false)] // worth the same: not less
    public void A_dearer_type_worth_less_than_a_cheaper_one_on_its_own_levels_is_reported(int dearWeight, int cheapWeight, bool reported)
    {
        var book = Book(Level(1));
        var report = new TypeSurvey(book, new TeamRunner((_, team) => 4 - dearWeight - cheapWeight + dearWeight * Has(team, 4) + cheapWeight * Has(team, 3))) { Runs = RUNS }.Run(SEED);
        Assert.Equal("1,3,4", LevelSurvey.Key(report.Levels[0].Best.Team));
        Assert.Equal([3, 4], report.Levels[0].BestChoice());
        Assert.Equal(dearWeight / 4.0, report.Types.Single(t => t.Type.Id == 4).Value, 6);
        Assert.Equal(reported, report.DearerWorthLess.Any(p => p.Dearer == 4 && p.Cheaper == 3));
        // No type is dearer than the dearest, and a type is never compared with itself.
        Assert.DoesNotContain(report.DearerWorthLess, p => p.Cheaper == 4 || p.Dearer == p.Cheaper);
    }
}
