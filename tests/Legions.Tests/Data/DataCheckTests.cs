/*
 * Tests DataCheck, which validates the unit and level tables and reports each problem with its
 * file, record and field. The starting point is the sound pair from TestTables.Valid: a test
 * changes one thing and expects just the matching complaint. DataCheck.Check takes record lists
 * already in memory and covers rules on values and links between tables. DataCheck.Run takes the
 * JSON text of both files, so it also covers syntax errors, wrong value types, missing fields and
 * absent files, and returns counts along with the problems.
 */
using Legions.Data;
using Legions.Tests.Support;

namespace Legions.Tests.Data;

public sealed class DataCheckTests
{
    private const string U = GameData.UNIT_FILE;
    private const string L = GameData.LEVEL_FILE;

    [Fact]
    public void A_sound_fixture_has_no_problem()
    {
        var (units, levels) = TestTables.Valid();
        // The other tests lean on this result: if the untouched tables had a problem of their own,
        // the exact counts below would no longer point to the change under test.
        Assert.Empty(DataCheck.Check(units, levels));
    }

    // Each case breaks one thing; the problem must name the file, the record id and the field.
    [Theory]
    [InlineData("unit id 0", U, 0, "id")]
    [InlineData("duplicate unit id", U, 2, "id")]
    [InlineData("tag above 8", U, 2, "tag1")]
    [InlineData("negative tag", U, 3, "tag2")]
    [InlineData("unknown summon", U, 3, "spawnUnitId")]
    [InlineData("summon cycle", U, 2, "spawnUnitId")]
    [InlineData("summoner without interval", U, 2, "spawnWaitTime")]
    [InlineData("build time 0", U, 1, "buildTime")]
    [InlineData("empty model", U, 2, "model")]
    [InlineData("empty icon", U, 3, "icon")]
    [InlineData("bad type", U, 1, "type")]
    [InlineData("bad ground sub type", U, 1, "subType")]
    [InlineData("unknown enemy", L, 7, "enemy2")]
    [InlineData("enemy level 0", L, 8, "enemy3Level")]
    [InlineData("cap above 25", L, 9, "maxLevel")]
    [InlineData("cap 0", L, 9, "maxLevel")]
    [InlineData("duplicate level id", L, 4, "id")]
    [InlineData("trial without normal level", L, 1070, "id")]
    [InlineData("trial in another chapter", L, 1002, "chapterId")]
    [InlineData("level in the wrong chapter", L, 12, "chapterId")]
    [InlineData("unnamed chapter", L, 6, "chapterName")]
    [InlineData("id between normal and trial", L, 61, "id")]
    [InlineData("trial gap", L, 1004, "id")]
    [InlineData("empty scene", L, 3, "scene")]
    [InlineData("summon type with count 0", U, 3, "spawnCount")]
    [InlineData("negative attack", U, 1, "attack")]
    [InlineData("negative attack growth", U, 2, "attackAdd")]
    [InlineData("negative drop gold", U, 3, "dropGold")]
    [InlineData("negative drop gold growth", U, 1, "dropGoldAdd")]
    public void Each_kind_of_problem_names_file_record_and_field(string fault, string file, int id, string field)
    {
        var (units, levels) = TestTables.Valid();
        Break(fault, units, levels);

        var problems = DataCheck.Check(units, levels);

        // Exactly one problem may match file, id and field together. Others may stand beside it,
        // as in the summon cycle, where unit 3 reports its own loop as well as unit 2.
        var p = Assert.Single(problems, p => p.File == file && p.RecordId == id && p.Field == field);
        Assert.StartsWith(file, p.ToString());
        Assert.Contains($"id {id}", p.ToString());
        Assert.Contains(field, p.ToString());
    }

    /// <summary>
    /// Applies the named fault to the lists in place, before the check runs. Fields that a rule
    /// reads together are set together, so the intended one is the one that is wrong.
    /// </summary>
    private static void Break(string fault, List<UnitBase> units, List<LevelDesign> levels)
    {
        // First picks the earliest record with the id and throws when there is none, so a fault
        // aimed at a missing record stops the test at once.
        UnitBase Unit(int id) => units.First(u => u.Id == id);
        LevelDesign Level(int id) => levels.First(l => l.Id == id);
        switch (fault)
        {
            case "unit id 0": units.Add(TestTables.Unit(0)); break;
            case "duplicate unit id": units.Add(TestTables.Unit(2)); break;
            case "tag above 8": Unit(2).Tag1 = 9; break;
            case "negative tag": Unit(3).Tag2 = -1; break;
            // Count and interval are given valid values here, which leaves the link to unit 77,
            // absent from the table, as the fault.
            case "unknown summon": Unit(3).SpawnCount = 2; Unit(3).SpawnUnitId = 77; Unit(3).SpawnWaitTime = 5; break;
            case "summon cycle":
                // 2 → 3 → 2: each member reports its own loop.
                Unit(2).SpawnCount = 1; Unit(2).SpawnUnitId = 3; Unit(2).SpawnWaitTime = 5;
                Unit(3).SpawnCount = 1; Unit(3).SpawnUnitId = 2; Unit(3).SpawnWaitTime = 5;
                break;
            // The summoned unit exists and the count is positive, but the interval stays as the
            // sound table has it, so spawnWaitTime is the field to be named.
            case "summoner without interval": Unit(2).SpawnCount = 3; Unit(2).SpawnUnitId = 1; break;
            case "build time 0": Unit(1).BuildTime = 0; break;
            // A single blank counts as empty: the rule looks at whether the name has visible
            // characters, not just at its length.
            case "empty model": Unit(2).Model = " "; break;
            case "empty icon": Unit(3).Icon = ""; break;
            case "bad type": Unit(1).Type = 3; break;
            case "bad ground sub type": Unit(1).SubType = 0; break;
            case "unknown enemy": Level(7).Enemy2 = 44; break;
            case "enemy level 0": Level(8).Enemy3Level = 0; break;
            // 25 is the highest cap allowed, so 26 is the first value over it; the next case takes
            // 0, just under the lowest.
            case "cap above 25": Level(9).MaxLevel = 26; break;
            case "cap 0": Level(9).MaxLevel = 0; break;
            case "duplicate level id": levels.Add(TestTables.Level(4, 1)); break;
            // Trial ids are the normal id plus 1000, so 1070 asks for a normal level 70. With five
            // levels to a chapter, level 70 would fall in chapter 14, so the chapter number given
            // here is consistent and the missing level is the fault.
            case "trial without normal level": levels.Add(TestTables.Level(1070, 14, "fourteen")); break;
            // Trial 1002 belongs to normal level 2, which is in chapter 1, so chapter 2
            // contradicts it.
            case "trial in another chapter": Level(1002).ChapterId = 2; break;
            // Levels run five to a chapter: 11 to 15 make up chapter 3, so level 12 does not
            // belong in chapter 2.
            case "level in the wrong chapter": Level(12).ChapterId = 2; break;
            // Level 6 is the first record of chapter 2, and the first record is the one that gives
            // a chapter its name, so blanking it leaves the chapter unnamed.
            case "unnamed chapter": Level(6).ChapterName = ""; break;
            // Id 61 is past the 60 normal levels and below the trial range, so it fits neither
            // kind.
            case "id between normal and trial": levels.Add(TestTables.Level(61, 12)); break;
            // The last trial in the sound table is 1002, so adding 1004 skips 1003.
            case "trial gap": levels.Add(TestTables.Level(1004, 1)); break;
            case "empty scene": Level(3).Scene = ""; break;
            // Naming a unit to summon while the count is 0 is a contradiction and is reported on
            // spawnCount. With both values 0 the unit simply summons nothing, which is allowed.
            case "summon type with count 0": Unit(3).SpawnUnitId = 1; Unit(3).SpawnCount = 0; Unit(3).SpawnWaitTime = 5; break;
            case "negative attack": Unit(1).Attack = -4; break;
            case "negative attack growth": Unit(2).AttackAdd = -1; break;
            case "negative drop gold": Unit(3).DropGold = -10; break;
            case "negative drop gold growth": Unit(1).DropGoldAdd = -2; break;
            // A fault name without a case throws, so a misspelt InlineData row cannot run the
            // check on unbroken tables.
            default: throw new ArgumentException(fault);
        }
    }

    [Fact]
    public void Summoning_nothing_is_fine_and_a_chain_without_loop_passes()
    {
        var (units, levels) = TestTables.Valid();
        units[2].SpawnCount = 0;
        units[2].SpawnUnitId = 0;
        // Unit 2 summons unit 1, which summons nothing, so following the links comes to an end. A
        // link to another unit is only a problem when it leads back to where it started.
        units[1].SpawnCount = 2;
        units[1].SpawnUnitId = 1;
        units[1].SpawnWaitTime = 8;
        Assert.Empty(DataCheck.Check(units, levels));
    }

    [Fact]
    public void Missing_normal_levels_and_starting_units_are_each_reported()
    {
        var (units, levels) = TestTables.Valid();
        levels.RemoveAll(l => l.Id is 33 or 60);
        units.RemoveAll(u => u.Id == 2);
        // With unit 2 gone only units 1 and 3 are offered; unit 4 brings the number back to three,
        // so the rule about making a team stays quiet.
        units.Add(TestTables.Unit(4));
        // Levels that used unit 2 as their second enemy are pointed at unit 3. Otherwise each of
        // them would add an unknown enemy problem and the total of three would not hold.
        levels.ForEach(l => { if (l.Enemy2 == 2) l.Enemy2 = 3; });

        var text = DataCheck.Check(units, levels).Select(p => p.ToString()).ToList();

        Assert.Contains(text, t => t.StartsWith(L) && t.Contains("normal level 33 is missing"));
        Assert.Contains(text, t => t.StartsWith(L) && t.Contains("normal level 60 is missing"));
        Assert.Contains(text, t => t.StartsWith(U) && t.Contains("unit id 2 is missing"));
        Assert.Equal(3, text.Count);
    }

    [Fact]
    public void A_table_with_fewer_than_three_offered_units_cannot_make_a_team()
    {
        var (units, levels) = TestTables.Valid();
        // The table has three units, so hiding one leaves two on offer, one short of a full team.
        units[2].IsShow = 0;
        var p = Assert.Single(DataCheck.Check(units, levels));
        Assert.Contains("three", p.Message);
    }

    [Fact]
    public void A_syntax_error_names_line_and_position()
    {
        var (units, levels) = TestTables.Valid();
        // The comma between the name and "type" is missing on the third line of the text.
        var unitJson = "{\n  \"unitBaseList\": [\n    {\"id\": 1, \"name\": \"剑士\" \"type\": 1}\n  ]\n}";

        var report = DataCheck.Run(unitJson, GameData.ToJson(new LevelDesignAsset { LevelDesignList = levels }));

        // One problem in all: while the unit table cannot be read, the enemies named by the sound
        // level table are not reported as unknown.
        var p = Assert.Single(report.Problems);
        Assert.Equal(U, p.File);
        Assert.Equal(3, p.Line);
        // Counting from 1, four blanks put the brace at 5, the name's opening quote at 23, its two
        // characters at 24 and 25, the closing quote at 26, a blank at 27 and the quote of "type"
        // at 28. In UTF-8 bytes the two characters take six places, which would give 32.
        Assert.Equal(28, p.Position); // where "type" starts, counted in characters with the Chinese name
        Assert.StartsWith(U + ", line 3, position 28", p.ToString());
        Assert.Contains("invalid", p.Message);
    }

    // Each case spoils one value of the second record of a sound table; the check must name file, record and
    // field instead of crashing or reading the value as 0, and report a second spoilt record as well.
    [Theory]
    [InlineData(U, "id", "null", null)]
    [InlineData(U, "id", "\"seven\"", null)]
    [InlineData(U, "id", "true", null)]
    [InlineData(U, "id", "1.5", null)]
    [InlineData(L, "id", "null", null)]
    [InlineData(L, "id", "\"2\"", null)]
    [InlineData(U, "hp", "\"many\"", 2)]
    [InlineData(U, "attack", "99999999999", 2)]
    [InlineData(U, "model", "7", 2)]
    [InlineData(L, "enemy1", "false", 2)]
    [InlineData(L, "scene", "null", 2)]
    [InlineData(U, "dropGold", null, 2)]      // missing: would be read as 0
    [InlineData(L, "maxLevel", null, 2)]
    [InlineData(U, "hpp", "3", 2)]            // no such field
    public void A_malformed_value_is_a_problem_naming_file_record_and_field(string file, string field, string? json, int? id)
    {
        var (units, levels) = TestTables.Valid();
        var unitJson = GameData.ToJson(new UnitBaseAsset { UnitBaseList = units });
        var levelJson = GameData.ToJson(new LevelDesignAsset { LevelDesignList = levels });
        // Parses the text into a node tree, spoils the same field in two records and writes it
        // back, which allows values that the typed record classes could not hold.
        string Spoil(string text, string list)
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(text)!;
            // Indexes 1 and 2 are records #2 and #3, because problems number records from 1. In
            // the sound tables these records also carry the ids 2 and 3.
            foreach (var index in new[] { 1, 2 })
            {
                var record = root[list]![index]!.AsObject();
                // A C# null removes the field altogether, while the text "null" writes a JSON
                // null; both must be reported.
                if (json is null) record.Remove(field);
                else record[field] = System.Text.Json.Nodes.JsonNode.Parse(json);
            }
            return root.ToJsonString();
        }
        if (file == U) unitJson = Spoil(unitJson, "unitBaseList");
        else levelJson = Spoil(levelJson, "levelDesignList");

        var report = DataCheck.Run(unitJson, levelJson);

        Assert.False(report.Ok);
        foreach (var number in new[] { 2, 3 })
        {
            // One problem per record number over both files together: the spoilt value must not
            // bring a second complaint for the same record, nor one from the other table under
            // that number.
            var p = Assert.Single(report.Problems, p => p.RecordNumber == number);
            Assert.Equal((file, field), (p.File, p.Field));
            // The id column only tells whether the record's id can still be read; the value
            // compared is the record number. Where the id itself is spoilt, the number alone
            // identifies the record.
            if (id is not null) Assert.Equal(number, p.RecordId);
            Assert.Contains($"record #{number}", p.ToString());
        }
    }

    [Fact]
    public void Models_and_scenes_the_game_cannot_build_are_problems()
    {
        var (units, levels) = TestTables.Valid();
        // The known names are gathered before the two records are changed, so "Dragon" and
        // "Battle_Moon" are missing from them while the rest still match. Without this argument,
        // the check has no list to compare names with.
        var names = new KnownNames(units.Select(u => u.Model).ToHashSet(), levels.Select(l => l.Scene).ToHashSet());
        units[1].Model = "Dragon";
        levels[4].Scene = "Battle_Moon";

        var problems = DataCheck.Check(units, levels, names);

        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => (p.File, p.RecordId, p.Field) == (U, 2, "model") && p.Message.Contains("Dragon"));
        Assert.Contains(problems, p => (p.File, p.RecordId, p.Field) == (L, 5, "scene") && p.Message.Contains("Battle_Moon"));
    }

    [Fact]
    public void Null_records_are_reported_not_crashed_on()
    {
        var (units, levels) = TestTables.Valid();
        // Puts a null ahead of the first record. This relies on ToJson writing the list's bracket
        // and first brace next to each other; with a space or line break between them nothing
        // would be replaced and the count of two would fail.
        var unitJson = GameData.ToJson(new UnitBaseAsset { UnitBaseList = units }).Replace("[{", "[null,{");
        var levelJson = GameData.ToJson(new LevelDesignAsset { LevelDesignList = levels }).Replace("[{", "[null,{");

        var report = DataCheck.Run(unitJson, levelJson);

        Assert.Equal(2, report.Problems.Count);
        Assert.Contains(report.Problems, p => p.File == U && p.RecordNumber == 1 && p.Message.Contains("null"));
        Assert.Contains(report.Problems, p => p.File == L && p.RecordNumber == 1 && p.Message.Contains("null"));
        // The null entry is not counted as a level and does not stop the 60 real ones behind it
        // from being read.
        Assert.Equal(60, report.NormalLevelCount);
    }

    [Fact]
    public void Missing_files_are_reported_and_counts_cover_what_loaded()
    {
        var (units, levels) = TestTables.Valid();
        // Passing null for the level text means that the file is absent.
        var report = DataCheck.Run(GameData.ToJson(new UnitBaseAsset { UnitBaseList = units }), null);

        Assert.False(report.Ok);
        Assert.Equal(3, report.UnitCount);
        Assert.Equal(0, report.NormalLevelCount);
        // The absent file is one problem, not sixty missing normal levels on top, and the unit
        // table is still read and counted.
        var p = Assert.Single(report.Problems);
        Assert.Equal(L, p.File);
        Assert.Contains("not found", p.Message);
    }

    [Fact]
    public void Written_tables_read_back_the_same()
    {
        var (units, levels) = TestTables.Valid();
        var report = DataCheck.Run(GameData.ToJson(new UnitBaseAsset { UnitBaseList = units }), GameData.ToJson(new LevelDesignAsset { LevelDesignList = levels }));

        // The problems are joined into the failure message, so a failed run shows what the check
        // objected to.
        Assert.True(report.Ok, string.Join("\n", report.Problems));
        Assert.Equal((3, 60, 2, 12), (report.UnitCount, report.NormalLevelCount, report.TrialLevelCount, report.ChapterCount));
    }
}
