using Legions.Battle.Simulation;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;

namespace Legions.Tests.Battle;

/// <summary>The campaign player's policy on a tiny fixture campaign of two chapters.</summary>
public sealed class CampaignSimulatorTests : IDisposable
{
    public CampaignSimulatorTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        GameData.RegisterAssets();
    }

    public void Dispose() => Runtime.Reset();

    private static UnitBase Unit(int id, int price, int tag1, int hp = 100, int atk = 10, int type = 1, int subType = 1, int build = 5, int hpAdd = 10, int atkAdd = 2) => new()
    {
        Id = id, Name = "u" + id, Model = "Swordsman", Type = type, SubType = subType, Tag1 = tag1, Price = price,
        Hp = hp, HpAdd = hpAdd, Attack = atk, AttackAdd = atkAdd, BuildTime = build, LevelUpCost = 50, LevelUpCostAdd = 10, IsShow = 1,
    };

    private static CampaignBook With(CampaignBook fixture, IReadOnlyList<UnitBase> units, params LevelDesign[] levels) => new()
    {
        Units = units, Levels = levels.Length > 0 ? levels : fixture.Levels,
        Counters = fixture.Counters, Hp = fixture.Hp, Attack = fixture.Attack, UpgradeCost = fixture.UpgradeCost,
    };

    private static Fighter At(CampaignBook book, int id, int level = 1) => new(book.Unit(id)!, book.Hp(book.Unit(id)!, level), book.Attack(book.Unit(id)!, level));

    private static LevelDesign Level(int id, int chapter, int e1, int e2, int e3, int cap) => new()
    {
        Id = id, ChapterId = chapter, Scene = "Battle_Grassland", Enemy1 = e1, Enemy1Level = 1, Enemy2 = e2, Enemy2Level = 1, Enemy3 = e3, Enemy3Level = 1, MaxLevel = cap,
    };

    // Tags 6 and 4 counter 1; tag 1 counters 7; type 5 flies.
    private static CampaignBook Book(params LevelDesign[] levels) => new()
    {
        Units = [Unit(1, 0, 1), Unit(2, 0, 6, subType: 2), Unit(3, 150, 6, subType: 2), Unit(4, 5000, 1), Unit(5, 300, 4, type: 2, subType: 2)],
        Levels = levels,
        Counters = (a, b) => (a.Tag1 == 6 && b.Tag1 == 1) || (a.Tag1 == 1 && b.Tag1 == 7) || (a.Tag1 == 4 && b.Tag1 == 1),
        Hp = (u, lv) => u.Hp + (lv - 1) * u.HpAdd,
        Attack = (u, lv) => u.Attack + (lv - 1) * u.AttackAdd,
        UpgradeCost = (u, lv) => u.LevelUpCost + lv * u.LevelUpCostAdd,
    };

    /// <summary>A battle that is won when the team's levels add up to the level's need; pays a fixed purse.</summary>
    private sealed class ScriptedRunner(Func<BattleJob, bool> wins, int width = 1, int gold = 60, Func<BattleJob, SlotLosses>? lost = null, Func<BattleJob, int>? pay = null) : IBattleRunner
    {
        public List<BattleJob> Played { get; } = [];
        public int Width => width;

        public IReadOnlyList<SimResult> Run(IReadOnlyList<BattleJob> jobs)
        {
            Played.AddRange(jobs);
            return [.. jobs.Select(j => new SimResult(wins(j) ? SimOutcome.Win : SimOutcome.Loss, 50f, pay?.Invoke(j) ?? gold, lost?.Invoke(j) ?? default))];
        }
    }

    [Fact]
    public void The_player_buys_an_affordable_counter_type_and_spends_the_rest_on_upgrades_lowest_first()
    {
        var book = Book(Level(1, 1, 1, 1, 1, cap: 3));
        var player = new CampaignPlayer(book) { Gold = 400 };
        var team = player.ChooseTeam(book.Levels[0]);
        // Enemies tagged 1: the tag-6 types and the flier counter them; after the 150-gold archer the
        // 300-gold flier is out of reach, and so is the 5000-gold type.
        Assert.Equal(3, team.Count);
        Assert.Contains(3, team);
        Assert.DoesNotContain(4, team);
        Assert.Equal(1, player.UnitLevels[3]);
        Assert.Equal(250, player.Gold);

        int steps = player.Upgrade(team);
        Assert.True(steps > 0);
        Assert.All(team, id => Assert.InRange(player.UnitLevels[id], 1, 3));
        // Lowest first: no member is two levels above another while gold was left for the lower one.
        Assert.True(team.Max(id => player.UnitLevels[id]) - team.Min(id => player.UnitLevels[id]) <= 1);
        Assert.True(player.Gold < player.NextUpgradeCost(team) || player.NextUpgradeCost(team) == 0);
    }

    [Fact]
    public void A_type_that_cannot_reach_the_enemy_fliers_is_left_out()
    {
        var book = Book(Level(1, 1, 5, 5, 5, cap: 3));
        var player = new CampaignPlayer(book) { Gold = 1000 };
        var team = player.ChooseTeam(book.Levels[0]);
        Assert.DoesNotContain(1, team); // ground-only swordsman against an all-flier set
    }

    [Fact]
    public void Defeats_count_against_the_types_that_fought_them_so_a_retry_tries_another_team()
    {
        var fixture = Book(Level(1, 1, 1, 1, 1, cap: 1));
        // A third cheap counter of tag 1 (beside the archers 2 and 3): on paper the swordsman is left out,
        // but only a team with him wins here.
        var book = new CampaignBook
        {
            Units = [.. fixture.Units, Unit(6, 20, 6, subType: 2)], Levels = fixture.Levels,
            Counters = fixture.Counters, Hp = fixture.Hp, Attack = fixture.Attack, UpgradeCost = fixture.UpgradeCost,
        };
        var runner = new ScriptedRunner(j => j.Team.Contains(1));
        var sim = new CampaignSimulator(book, runner) { GiveUpAfter = 30 };
        var log = Assert.Single(sim.Run(seed: 5).Levels);
        Assert.DoesNotContain(1, runner.Played[0].Team);
        Assert.False(log.Wall);
        Assert.InRange(log.Attempts, 2, 10);
        Assert.Contains(1, log.Team);
    }

    [Fact]
    public void Levels_are_played_chapter_by_chapter_normal_before_trial_and_rows_count_first_try_wins()
    {
        var book = Book(Level(2, 1, 1, 1, 1, 3), Level(1001, 1, 1, 1, 1, 3), Level(1, 1, 1, 1, 1, 3), Level(3, 2, 1, 1, 1, 4));
        var runner = new ScriptedRunner(_ => true);
        var report = new CampaignSimulator(book, runner).Run(seed: 4);
        Assert.Equal([1, 2, 1001, 3], report.Levels.Select(l => l.Level));
        Assert.Equal([1, 2], report.Chapters.Select(c => c.Chapter));
        Assert.Equal(3, report.Chapters[0].Levels);
        Assert.Equal(1.0, report.Chapters[0].FirstTryWinRate);
        Assert.Equal(0, report.Chapters.Sum(c => c.Walls));
    }

    [Fact]
    public void When_stuck_the_player_farms_the_best_paying_cleared_level_then_gives_up_at_the_limit()
    {
        var book = Book(Level(1, 1, 1, 1, 1, 2), Level(2, 1, 1, 1, 1, 2), Level(3, 1, 1, 1, 1, 9));
        // Level 3 needs levels nobody reaches under the cap of 2: a wall.
        var runner = new ScriptedRunner(j => j.Level != 3, gold: 40);
        var sim = new CampaignSimulator(book, runner) { GiveUpAfter = 12, FarmAfterLosses = 2 };
        var report = sim.Run(seed: 1);
        var wall = report.Levels.Single(l => l.Level == 3);
        Assert.True(wall.Wall);
        Assert.Equal(12, wall.Attempts + wall.Farm);
        var row = report.Chapters.Single();
        Assert.Equal(1, row.Walls);
        Assert.Equal(row.FarmBattles, wall.Farm);
        Assert.Equal(3, row.Levels);
        // Once the team is at the cap there is nothing to farm for: the player only retries.
        Assert.All(runner.Played.Where(j => j.Level == 3), j => Assert.All(j.Levels, lv => Assert.True(lv <= 2)));
    }

    [Fact]
    public void Farming_happens_on_a_cleared_level_and_pays_for_the_upgrade_that_wins()
    {
        var book = Book(Level(1, 1, 1, 1, 1, 4), Level(2, 1, 1, 1, 1, 4));
        // Level 2 is won once the team's levels add up to 9 or more; upgrades cost more than a battle pays.
        var runner = new ScriptedRunner(j => j.Level == 1 || j.Levels.Sum() >= 9, gold: 30);
        var report = new CampaignSimulator(book, runner) { GiveUpAfter = 200 }.Run(seed: 2);
        var hard = report.Levels.Single(l => l.Level == 2);
        Assert.False(hard.Wall);
        Assert.True(hard.Farm > 0);
        // The farming was done on level 1, the only cleared one, after the first try at level 2.
        int firstHard = runner.Played.FindIndex(j => j.Level == 2);
        Assert.True(runner.Played.Skip(firstHard).Count(j => j.Level == 1) >= hard.Farm);
        Assert.True(runner.Played.Last(j => j.Level == 2).Levels.Sum() >= 9);
    }

    [Fact]
    public void A_campaign_report_does_not_depend_on_how_many_battles_run_at_once()
    {
        var book = Book(Level(1, 1, 1, 1, 1, 3), Level(2, 1, 6, 6, 6, 3), Level(3, 2, 1, 5, 1, 6), Level(4, 2, 1, 1, 1, 6));
        // Poor pay and hard later levels: the narrow run retries, upgrades and farms several times.
        bool Wins(BattleJob j) => j.Level == 1 || (j.Levels.Sum() * 3 + j.Seed % 11) >= j.Level * 9;
        var narrowRunner = new ScriptedRunner(Wins, width: 1, gold: 25);
        var narrow = new CampaignSimulator(book, narrowRunner) { GiveUpAfter = 80 }.Run(seed: 9);
        var wide = new CampaignSimulator(book, new ScriptedRunner(Wins, width: 6, gold: 25)) { GiveUpAfter = 80 }.Run(seed: 9);
        Assert.True(narrow.Chapters.Sum(c => c.FarmBattles) > 0);
        Assert.True(narrow.Chapters.Sum(c => c.Retries) > 2);
        Assert.Equal(narrow.Levels, wide.Levels, (a, b) => a.Level == b.Level && a.Attempts == b.Attempts && a.Farm == b.Farm && a.Team.SequenceEqual(b.Team));
        Assert.Equal(narrow.Chapters.Select(c => (c.Battles, c.FarmBattles, c.FirstTryWins)), wide.Chapters.Select(c => (c.Battles, c.FarmBattles, c.FirstTryWins)));
    }

    [Fact]
    public void Real_battles_of_the_packaged_first_level_are_won_by_the_starting_player_and_printed_as_csv()
    {
        var packaged = CampaignCommand.PackagedBook();
        var book = new CampaignBook
        {
            Units = packaged.Units, Levels = [.. packaged.Levels.Where(l => l.Id == 1)],
            Counters = packaged.Counters, Hp = packaged.Hp, Attack = packaged.Attack, UpgradeCost = packaged.UpgradeCost,
        };
        var sim = new CampaignSimulator(book, new InProcessRunner()) { GiveUpAfter = 6 };
        var report = sim.Run(seed: 3);
        var row = Assert.Single(report.Chapters);
        Assert.Equal(0, row.Walls);
        Assert.InRange(row.Battles, 1, 6);
        Assert.True(row.Seconds > 10);
        var text = new StringWriter();
        sim.Print(report, text, csv: true, sim.OverheadSeconds);
        var lines = text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("chapter,battles,first_try_win_rate,farm_battles,walls,hours", lines[0]);
        Assert.Matches(@"^1,\d+,(0|1)\.\d\d,0,0,\d+\.\d\d$", lines[1]);
    }

    [Fact]
    public void The_rush_check_tells_a_level_a_lone_fast_unit_walks_into_from_one_it_does_not()
    {
        // Level 1 lies before the checked chapters; on level 2 (all fliers) only the rusher wins, on level 3 only a team.
        var book = Book(Level(1, 1, 1, 1, 1, 3), Level(2, 3, 5, 5, 5, 4), Level(3, 4, 1, 1, 1, 5));
        book.Unit(2)!.Speed = 6;
        var runner = new ScriptedRunner(j => j.Rush ? j.Level == 2 : j.Level == 3);
        var text = new StringWriter();

        int rushBest = CampaignCommand.RushCheck(book, runner, seed: 7, runs: 2, text);

        Assert.Equal(1, rushBest);
        var lines = text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^\s+2\s+100 %.*RUSH IS BEST$", Assert.Single(lines, l => l.TrimStart().StartsWith("2 ")));
        Assert.Matches(@"^\s+3\s+0 %.*100 %\s+rush is worse$", Assert.Single(lines, l => l.TrimStart().StartsWith("3 ")));
        Assert.Equal("levels where rushing is the best play: 1 of 2", lines[^1]);
        // The rusher is the fastest type, at the cap the player has on reaching the level (level 1's);
        // level 1 itself is never played.
        Assert.All(runner.Played.Where(j => j.Rush), j => Assert.Equal(2, j.Team[0]));
        Assert.Equal([3, 3, 3], runner.Played.First(j => j.Rush && j.Level == 2).Levels);
        Assert.DoesNotContain(runner.Played, j => j.Level == 1);
    }

    [Fact]
    public void The_first_try_check_replays_each_level_with_the_team_first_fielded_there_and_reports_how_often_it_wins()
    {
        var book = Book(Level(1, 1, 1, 1, 1, 4), Level(2, 1, 1, 1, 1, 4), Level(3, 1, 1, 1, 1, 4));
        // Level 1 always falls; level 2 only once the team's levels add up to 6, which the first try lacks;
        // level 3 on every other battle seed.
        bool Wins(BattleJob j) => j.Level switch { 1 => true, 2 => j.Levels.Sum() >= 6, _ => j.Seed % 2 == 0 };
        var runner = new ScriptedRunner(Wins, gold: 80);
        var report = new CampaignSimulator(book, runner) { GiveUpAfter = 40 }.Run(seed: 11);
        var second = report.Levels.Single(l => l.Level == 2);
        Assert.True(second.Attempts > 1);
        Assert.True(second.First!.Levels.Sum() < 6);
        Assert.Equal(runner.Played.First(j => j.Level == 2).Levels, second.First.Levels);

        runner.Played.Clear();
        var text = new StringWriter();
        var rates = CampaignCommand.FirstTryCheck(book, report, runner, seed: 11, runs: 40, text);

        Assert.Equal(1.0, rates[0]);
        Assert.Equal(0.0, rates[1]);
        Assert.InRange(rates[2], 0.2, 0.8);
        double expected = runner.Played.Where(j => j.Level == 3).Count(j => j.Seed % 2 == 0) / 40.0;
        Assert.Equal(expected, rates[2]);
        // Every replay of a level fields that level's first team; the first replay is the campaign's own first battle.
        foreach (var log in report.Levels)
        {
            var replays = runner.Played.Where(j => j.Level == log.Level).ToList();
            Assert.Equal(40, replays.Count);
            Assert.All(replays, j => Assert.Equal(log.First!.Levels, j.Levels));
            Assert.Equal(CampaignSimulator.BattleSeed(11, log.Level, 0), replays[0].Seed);
        }
        Assert.Contains(text.ToString().Split(Environment.NewLine), l => l.Trim().StartsWith('1') && l.Contains("100 %"));
    }

    // Fixture: 1 a ground fighter (tag 1), 2 an archer (tag 6, hits the air), 5 a flier (tag 4), 7 a ground unit of tag 7, which tag 1 counters.
    [Theory]
    // A tag-7 soldier (the fighter counters it) beside a flier (which counters the fighter): counting counters
    // ties at 0 and gave slot 1, a fighter that cannot touch the flier; the archer hurts both.
    [InlineData(new[] { 1, 2 }, new[] { 7, 5 }, 1, 2)]
    // The same team against tag-7 soldiers only: the fighter's counter bonus wins it.
    [InlineData(new[] { 2, 1 }, new[] { 7, 7 }, 1, 2)]
    // Fliers only: a ground fighter is worthless, whatever slot it is in.
    [InlineData(new[] { 1, 1, 2 }, new[] { 5, 5, 5 }, 1, 3)]
    // Two slots of the same type tie: the one producing now keeps on rather than falling back to slot 1.
    [InlineData(new[] { 2, 2, 1 }, new[] { 5 }, 2, 2)]
    public void The_battle_produces_the_slot_that_hurts_the_enemies_on_the_field(int[] team, int[] field, int current, int expected)
    {
        var book = With(Book(), [.. Book().Units, Unit(7, 0, 7)]);
        var slots = team.Select(id => (Fighter?)At(book, id)).ToList();
        var enemies = field.Select(id => At(book, id)).ToList();
        Assert.Equal(expected, SlotPolicy.Choose(slots, enemies, book.Counters, current));
    }

    [Fact]
    public void Before_any_enemy_is_on_the_field_the_battle_produces_against_the_levels_enemies()
    {
        var book = Book(Level(1, 1, 5, 5, 1, cap: 3));
        var expected = SlotPolicy.Expected(book.Levels[0], book.Unit, book.Hp, book.Attack);
        Assert.Equal([0.3, 0.3, 0.4], expected.Select(f => f.Weight));
        // Mostly fliers: the archer in slot 2 goes first, not the fighter in slot 1.
        Assert.Equal(2, SlotPolicy.Choose([At(book, 1), At(book, 2)], expected, book.Counters, current: 1));
    }

    [Fact]
    public void A_type_is_weighed_at_the_level_this_battles_upgrades_give_it_so_gold_goes_to_levels_rather_than_a_weak_counter()
    {
        // Three owned fighters that grow fast with levels; a 300-gold archer counters the enemy. Weighed at
        // level 1 against the fighters at level 1, the archer wins the third place and takes all the gold;
        // weighed against the fighters after 300 gold of upgrades, it does not.
        var units = new[] { Unit(1, 0, 1, hpAdd: 100, atkAdd: 10), Unit(2, 0, 1, hpAdd: 100, atkAdd: 10), Unit(6, 0, 1, hpAdd: 100, atkAdd: 10), Unit(3, 300, 6, subType: 2) };
        var book = With(Book(), units, Level(1, 1, 1, 1, 1, cap: 9));
        var player = new CampaignPlayer(book) { Gold = 300 };
        player.UnitLevels[6] = 1;
        var team = player.ChooseTeam(book.Levels[0]);
        Assert.Equal([1, 2, 6], team.Order());
        Assert.Equal(0, player.UnitLevels[3]);
        Assert.Equal(300, player.Gold);
        player.Upgrade(team);
        Assert.All(team, id => Assert.True(player.UnitLevels[id] >= 2));
    }

    [Fact]
    public void A_type_bought_for_the_battle_does_not_lead_against_stronger_enemies_while_a_stronger_owned_type_fits()
    {
        // The archer's counter bonus outweighs its being four levels below the owned fighters, so it is
        // worth its place, but a level-1 archer first against level-5 enemies is thrown away.
        var units = new[] { Unit(1, 0, 1), Unit(2, 0, 1), Unit(6, 0, 1), Unit(3, 150, 6, subType: 2) };
        var level = Level(1, 1, 1, 1, 1, cap: 5);
        level.Enemy1Level = level.Enemy2Level = level.Enemy3Level = 5;
        var book = With(Book(), units, level);
        var player = new CampaignPlayer(book) { Gold = 150 };
        foreach (int id in new[] { 1, 2, 6 }) player.UnitLevels[id] = 5;
        Assert.True(player.Score(book.Unit(3)!, 1, level) > player.Score(book.Unit(1)!, 5, level));
        var team = player.ChooseTeam(level);
        Assert.Contains(3, team);
        Assert.Equal(1, player.UnitLevels[3]);
        Assert.Equal(1, team[0]);
    }

    [Theory]
    // A strong flier sent third is most of the enemy's strength: the archer goes first, not the stronger fighter.
    // (Weighed by its place in the list, the fliers' 30 % made the fighter lead.)
    [InlineData(3, 600, 40, 100, 10, 300, 20, 2)]
    // A weak flier sent first is little of it: the fighter goes first (its place's 40 % made the archer lead).
    [InlineData(1, 50, 5, 600, 40, 200, 15, 1)]
    public void The_cannot_reach_fliers_malus_weighs_the_fliers_by_their_share_of_the_enemys_strength(int flierSlot, int flierHp, int flierAtk, int soldierHp, int soldierAtk, int fighterHp, int fighterAtk, int expectedFirst)
    {
        var units = new[] { Unit(1, 0, 2, hp: fighterHp, atk: fighterAtk), Unit(2, 0, 2, subType: 2), Unit(8, 0, 2, hp: soldierHp, atk: soldierAtk), Unit(9, 0, 2, hp: flierHp, atk: flierAtk, type: 2, subType: 2) };
        units[2].IsShow = units[3].IsShow = 0;
        var set = new[] { 8, 8, 8 };
        set[flierSlot - 1] = 9;
        var book = With(Book(), units, Level(1, 1, set[0], set[1], set[2], cap: 3));
        var team = new CampaignPlayer(book).ChooseTeam(book.Levels[0]);
        Assert.Equal(expectedFirst, team[0]);
    }

    [Fact]
    public void A_defeat_counts_mostly_against_the_type_whose_units_fell_so_the_retry_keeps_the_right_leader()
    {
        // Five free fighters a little apart in strength; the level falls to a team led by 1 without 2, and in
        // the lost battle only type 2's units fell. Counted against all three alike, the defeat would push
        // the right leader below two untried types.
        var units = new[] { Unit(1, 0, 2, hp: 130), Unit(2, 0, 2, hp: 125), Unit(3, 0, 2, hp: 120), Unit(4, 0, 2, hp: 115), Unit(5, 0, 2, hp: 110), Unit(9, 0, 2) };
        units[5].IsShow = 0;
        var book = With(Book(), units, Level(1, 1, 9, 9, 9, cap: 1));
        var runner = new ScriptedRunner(j => j.Team[0] == 1 && !j.Team.Contains(2),
            lost: j => new SlotLosses(j.Team[0] == 2 ? 5 : 0, j.Team[1] == 2 ? 5 : 0, j.Team[2] == 2 ? 5 : 0));
        var log = Assert.Single(new CampaignSimulator(book, runner) { GiveUpAfter = 20 }.Run(seed: 3).Levels);
        Assert.Equal([1, 2, 3], runner.Played[0].Team);
        Assert.Equal(2, log.Attempts);
        Assert.Equal(1, log.Team[0]);

        // Without a count of who fell, each type takes the same share as before.
        var player = new CampaignPlayer(book);
        double before = player.Score(units[0], 1, book.Levels[0]);
        player.NoteLoss(book.Levels[0], [1, 2, 3], default);
        Assert.Equal(before - CampaignPlayer.LOSS_WEIGHT, player.Score(units[0], 1, book.Levels[0]), 9);
    }

    [Fact]
    public void The_tables_first_try_rate_is_the_replayed_rate_and_one_replay_is_the_players_own_draw()
    {
        var book = Book(Level(1, 1, 1, 1, 1, 4), Level(2, 1, 1, 1, 1, 4), Level(3, 2, 1, 1, 1, 4));
        // Level 1 always falls; level 2 on one battle seed in three, level 3 on every other one.
        bool Wins(BattleJob j) => j.Level switch { 1 => true, 2 => j.Seed % 3 == 0, _ => j.Seed % 2 == 0 };
        var runner = new ScriptedRunner(Wins, gold: 80);
        var report = new CampaignSimulator(book, runner) { GiveUpAfter = 40 }.Run(seed: 8);
        var own = report.Chapters.Select(c => c.FirstTryWinRate).ToList();

        var one = CampaignCommand.ReplayFirstTries(report, runner, seed: 8, runs: 1);
        Assert.Equal(own, report.Chapters.Select(c => c.FirstTryRate));
        Assert.Equal(report.Levels.Select(l => l.Attempts == 1 ? 1.0 : 0.0), one);

        runner.Played.Clear();
        var rates = CampaignCommand.ReplayFirstTries(report, runner, seed: 8, runs: 30);
        Assert.Equal(90, runner.Played.Count);
        double Rate(int level) => runner.Played.Where(j => j.Level == level).Count(Wins) / 30.0;
        Assert.Equal([Rate(1), Rate(2), Rate(3)], rates);
        Assert.Equal((Rate(1) + Rate(2)) / 2, report.Chapters[0].FirstTryRate, 9);
        Assert.Equal(Rate(3), report.Chapters[1].FirstTryRate, 9);
        Assert.Equal(own, report.Chapters.Select(c => c.FirstTryWinRate));

        var text = new StringWriter();
        new CampaignSimulator(book, runner).Print(report, text, csv: true, 20);
        var row = text.ToString().Split(Environment.NewLine)[1].Split(',');
        Assert.Equal(((Rate(1) + Rate(2)) / 2).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), row[2]);
        text = new StringWriter();
        new CampaignSimulator(book, runner).Print(report, text, csv: false, 20);
        Assert.Matches($@"^\s+2\s+\d+\s+{Math.Round(Rate(3) * 100)} %\s+{Math.Round(own[1] * 100)} %", text.ToString().Split(Environment.NewLine)[3]);
    }

    [Fact]
    public void Summoner_pay_is_the_mean_of_the_first_teams_replays_against_the_chapters_levels_without_a_summoner()
    {
        // Type 10 summons. Levels 2 and 4 hold it; 1 and 3 pay 100 a battle. The campaign's own (first)
        // battle of level 2 pays 100 and every other one 250; level 4's pays 300 and the others 120. By
        // its own battle alone level 2 would look in band and level 4 out of it; the replays tell the truth.
        var units = Book().Units.Append(Unit(10, 0, 3)).ToList();
        units[^1].SpawnCount = 2;
        units[^1].IsShow = 0;
        var book = With(Book(), units, Level(1, 1, 1, 1, 1, 4), Level(2, 1, 10, 1, 1, 4), Level(3, 1, 1, 1, 1, 4), Level(4, 1, 1, 10, 1, 4));
        const int seed = 6;
        int Pay(BattleJob j) => (j.Level, j.Seed == CampaignSimulator.BattleSeed(seed, j.Level, 0)) switch
        {
            (2, true) => 100, (2, false) => 250, (4, true) => 300, (4, false) => 120, _ => 100,
        };
        var runner = new ScriptedRunner(_ => true, pay: Pay);
        var report = new CampaignSimulator(book, runner).Run(seed);
        Assert.All(report.Levels, l => Assert.Equal(1, l.Attempts));

        string Lines()
        {
            var text = new StringWriter();
            CampaignCommand.PrintSummonerPay(book, report, text);
            return text.ToString();
        }
        string SummonerLine(string text, int level) => Assert.Single(text.Split(Environment.NewLine), l => l.TrimStart().StartsWith($"{level} "));

        // No replays yet: the campaign's own battles.
        string own = Lines();
        Assert.Matches(@"^\s+2\s+100\s+before\s+100\s+after\s+100\s+chapter\s+100\s+1\.00x$", SummonerLine(own, 2));
        Assert.EndsWith("3.00x  OUT OF BAND", SummonerLine(own, 4));

        CampaignCommand.ReplayFirstTries(report, runner, seed, runs: 10);
        Assert.Equal([100, 235, 100, 138], report.Levels.Select(l => l.Pay));
        string replayed = Lines();
        Assert.Contains("mean of the first team's replays", replayed);
        Assert.Matches(@"^\s+2\s+235\s+before\s+100\s+after\s+100\s+chapter\s+100\s+2\.35x  OUT OF BAND$", SummonerLine(replayed, 2));
        Assert.Matches(@"^\s+4\s+138\s+before\s+100\s+after\s+138\s+chapter\s+100\s+1\.38x$", SummonerLine(replayed, 4));
        Assert.DoesNotContain(replayed.Split(Environment.NewLine), l => l.TrimStart().StartsWith("1 ") || l.TrimStart().StartsWith("3 "));
    }

    [Fact]
    public void Worker_lines_carry_a_job_and_its_result_unchanged()
    {
        var job = new BattleJob(1012, [4, 1, 2], [7, 7, 6], 123456, Rush: true);
        Assert.Equal(job.ToLine(), BattleJob.Parse(job.ToLine())!.ToLine());
        Assert.Null(BattleJob.Parse("12 x 0 1:1,2:1,3:1"));
        Assert.Null(BattleJob.Parse("12 1 0 1:1,2:1"));
        var r = new SimResult(SimOutcome.Timeout, 61.25f, 340, new SlotLosses(4, 0, 11));
        Assert.Equal(r, WorkerPool.ParseResult(WorkerPool.FormatResult(r)));
    }
}
