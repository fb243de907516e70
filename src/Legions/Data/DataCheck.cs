/*
 * Validates the unit and level tables and collects each fault as a DataProblem instead of stopping
 * at the first. Run parses both JSON texts through GameData.Parse, fills in the counts and, when
 * both lists loaded, passes them to Check, which runs CheckUnits and then CheckLevels on one
 * shared problem list. The order matters because levels are judged against the set of unit ids.
 * Null records are reported and then skipped, so later steps must keep filtering them out. Model
 * and scene names are compared only when KnownNames is supplied.
 */
using Legions.Engine.Core;
using Legions.Progress;

namespace Legions.Data;

/// <summary>Counts and faults of the two tables, as found by <see cref="DataCheck"/>.</summary>
public sealed class DataCheckReport
{
    /// <summary>
    /// Counts list entries, null ones included, whereas the level and chapter counts below leave
    /// null records out.
    /// </summary>
    public int UnitCount { get; init; }
    /// <summary>
    /// Takes in every level id below TRIAL_ID_ADD, even one outside 1..60, which CheckLevels
    /// reports as a fault.
    /// </summary>
    public int NormalLevelCount { get; init; }
    public int TrialLevelCount { get; init; }
    public int ChapterCount { get; init; }
    public List<DataProblem> Problems { get; } = [];
    /// <summary>
    /// Worked out on each read, so it follows problems added after the report was created, such as
    /// the sandbox ones.
    /// </summary>
    public bool Ok => Problems.Count == 0;
}

/// <summary>
/// Everything the game takes for granted about its tables, checked before anything runs on them:
/// references between records, id ranges, the chapter layout, tags, caps, timers and looks.
/// </summary>
public static class DataCheck
{
    /// <summary>
    /// With LEVELS_PER_CHAPTER at 5 this makes 12 chapters; ChapterOf and the check for missing
    /// levels both depend on these two constants.
    /// </summary>
    public const int NORMAL_LEVEL_COUNT = 60;
    public const int LEVELS_PER_CHAPTER = 5;
    /// <summary>
    /// A trial level's id is its normal level's id plus this: level 7 has trial 1007.
    /// </summary>
    public const int TRIAL_ID_ADD = 1000;
    public const int MAX_UNIT_LEVEL = 25;

    /// <summary>Checks the packaged tables, against the models and battle scenes the game can build, and the sandbox table.</summary>
    public static DataCheckReport Run()
    {
        var report = Run(Resources.LoadText(GameData.UNIT_FILE), Resources.LoadText(GameData.LEVEL_FILE), KnownNames.Packaged);
        // Added to the same report, so a sandbox fault alone makes Ok false even when both main
        // tables pass.
        report.Problems.AddRange(Legions.Sandbox.SandboxData.Run());
        return report;
    }

    /// <summary>Checks tables given as JSON text (none = the file is missing); model and scene names only when <paramref name="names"/> are given.</summary>
    public static DataCheckReport Run(string? unitJson, string? levelJson, KnownNames? names = null)
    {
        // Parsing comes before the report exists because the counts are init-only, so its faults
        // wait in this list and are copied over afterwards.
        var problems = new List<DataProblem>();
        var units = GameData.Parse<UnitBaseAsset>(unitJson, GameData.UNIT_FILE, problems)?.UnitBaseList;
        var levels = GameData.Parse<LevelDesignAsset>(levelJson, GameData.LEVEL_FILE, problems)?.LevelDesignList;
        // Null records are dropped here so that the counting lambdas can read ids safely; a table
        // that did not load counts as empty.
        var present = levels?.Where(l => l is not null).ToList() ?? [];
        var report = new DataCheckReport
        {
            UnitCount = units?.Count ?? 0,
            NormalLevelCount = present.Count(l => l.Id < TRIAL_ID_ADD),
            TrialLevelCount = present.Count(l => l.Id >= TRIAL_ID_ADD),
            ChapterCount = present.Select(l => l.ChapterId).Distinct().Count(),
        };
        report.Problems.AddRange(problems);
        // Cross references cannot be judged against a table that did not load.
        if (units is not null && levels is not null) report.Problems.AddRange(Check(units, levels, names));
        return report;
    }

    /// <summary>The faults of two loaded tables; empty when the game can rely on them.</summary>
    public static List<DataProblem> Check(IReadOnlyList<UnitBase> units, IReadOnlyList<LevelDesign> levels, KnownNames? names = null)
    {
        var problems = new List<DataProblem>();
        CheckUnits(units, names, problems);
        // CheckLevels needs only the ids, to test that each enemy of a level refers to an existing
        // unit.
        CheckLevels(levels, units.Where(u => u is not null).Select(u => u.Id).ToHashSet(), names, problems);
        return problems;
    }

    /// <summary>
    /// Works in two passes: the first checks each record by itself and fills byId, the second
    /// follows summon references. They cannot be merged, since a summoner may name a unit that
    /// stands later in the table.
    /// </summary>
    private static void CheckUnits(IReadOnlyList<UnitBase> units, KnownNames? names, List<DataProblem> problems)
    {
        const string file = GameData.UNIT_FILE;
        var seen = new HashSet<int>();
        var byId = new Dictionary<int, UnitBase>();
        for (var i = 0; i < units.Count; i++)
        {
            var u = units[i];
            // Reads u at the moment it is called, so it may be used only below the null check.
            // Record numbers count from 1, hence i + 1.
            void Add(string? field, string message) => problems.Add(DataProblem.ForRecord(file, i + 1, u.Id, field, message));
            if (u is null)
            {
                // A null record has no id to report, so the problem is built directly with its
                // position alone.
                problems.Add(new DataProblem(file, "null instead of a unit record") { RecordNumber = i + 1 });
                continue;
            }
            if (u.Id <= 0) Add("id", "unit ids must be greater than 0");
            if (!seen.Add(u.Id)) Add("id", $"unit id {u.Id} is used by an earlier record");
            // With duplicate ids the first record stays, and that is the one summon references
            // resolve to.
            byId.TryAdd(u.Id, u);
            if (string.IsNullOrWhiteSpace(u.Name)) Add("name", "the name is empty");
            // The lookup is an else branch, so an empty model name gives one fault and not a
            // second about an unknown model.
            if (string.IsNullOrWhiteSpace(u.Model)) Add("model", "the model name is empty");
            else if (names is not null && !names.Models.Contains(u.Model)) Add("model", $"there is no model '{u.Model}'; known: {string.Join(", ", names.Models.Order(StringComparer.Ordinal))}");
            if (string.IsNullOrWhiteSpace(u.Icon)) Add("icon", "the icon name is empty");
            if (u.Type != ConstVar.UNIT_TYPE_GROUND && u.Type != ConstVar.UNIT_TYPE_AIR) Add("type", $"type {u.Type} is neither 1 (ground) nor 2 (air)");
            if (u.Type == ConstVar.UNIT_TYPE_GROUND && u.SubType is not (1 or 2)) Add("subType", $"a ground unit needs subType 1 (hits ground) or 2 (hits ground and air), not {u.SubType}");
            // The bound comes from the constant but the message spells out 0..8, so a new highest
            // tag means changing both, here and for tag2.
            if (u.Tag1 is < 0 or > ConstVar.UNIT_TAG_SPEED) Add("tag1", $"tag {u.Tag1} is outside 0..8");
            if (u.Tag2 is < 0 or > ConstVar.UNIT_TAG_SPEED) Add("tag2", $"tag {u.Tag2} is outside 0..8");
            if (u.Hp < 1) Add("hp", "hit points below 1 die at once");
            if (u.Speed <= 0) Add("speed", "speed must be greater than 0");
            if (u.BuildTime <= 0) Add("buildTime", "the spawn interval must be greater than 0");
            if (u.AttackDistance <= 0) Add("attackDistance", "the attack reach must be greater than 0");
            if (u.Price < 0) Add("price", "the price is negative");
            if (u.AoeRadius < 0) Add("aoeRadius", "the splash radius is negative");
            // Count and unit id must be both set or both unset. Count 3 with id 0 fails here,
            // count 0 with id 7 fails two checks further down, and 0 with 0 is simply a unit that
            // does not summon.
            if (u.SpawnCount > 0 && u.SpawnUnitId <= 0) Add("spawnUnitId", $"spawnCount is {u.SpawnCount} but no unit type to summon is given");
            if (u.SpawnCount > 0 && u.SpawnWaitTime <= 0) Add("spawnWaitTime", "a summoner needs a summon interval greater than 0");
            if (u.SpawnUnitId > 0 && u.SpawnCount <= 0) Add("spawnCount", $"unit type {u.SpawnUnitId} is to be summoned but spawnCount is {u.SpawnCount}: every summon phase would call up nobody");
            foreach (var (field, value) in NonNegative(u))
                if (value < 0) Add(field, $"{field} is {value}; it must not be negative");
        }
        for (var i = 0; i < units.Count; i++)
        {
            var u = units[i];
            // Half-filled summon settings were already reported in the first pass, so only
            // complete ones are followed.
            if (u is null || u.SpawnCount <= 0 || u.SpawnUnitId <= 0) continue;
            if (!byId.ContainsKey(u.SpawnUnitId))
                problems.Add(DataProblem.ForRecord(file, i + 1, u.Id, "spawnUnitId", $"summons unit id {u.SpawnUnitId}, which does not exist"));
            else if (SummonCycle(u, byId) is { } cycle)
                problems.Add(DataProblem.ForRecord(file, i + 1, u.Id, "spawnUnitId", "summon chain leads back to itself: " + string.Join(" -> ", cycle)));
        }
        foreach (var starter in new[] { 1, 2 })
            if (!byId.ContainsKey(starter)) problems.Add(new DataProblem(file, $"unit id {starter} is missing; the player starts with units 1 and 2"));
        // Records with an id of 0 or less do not count towards the three, even when marked as
        // shown.
        if (units.Count(u => u is not null && u.Id > 0 && u.IsShow > 0) < 3)
            problems.Add(new DataProblem(file, "fewer than three unit types are offered (isShow > 0); a team needs three"));
    }

    // Values a battle turns absurd when negative: attacks that heal, drops that take gold, upgrades that pay.
    private static (string, int)[] NonNegative(UnitBase u) =>
    [
        ("attack", u.Attack), ("attackAdd", u.AttackAdd), ("hpAdd", u.HpAdd), ("speedAdd", u.SpeedAdd),
        ("defense", u.Defense), ("desfenseAdd", u.DesfenseAdd), ("attackWaitTime", u.AttackWaitTime),
        ("dropGold", u.DropGold), ("dropGoldAdd", u.DropGoldAdd), ("priceAdd", u.PriceAdd),
        ("levelUpCost", u.LevelUpCost), ("levelUpCostAdd", u.LevelUpCostAdd), ("spawnUnitLevel", u.SpawnUnitLevel),
        ("spawnCount", u.SpawnCount), ("spawnWaitTime", u.SpawnWaitTime),
    ];

    // The chain of ids from a summoner when it comes back to one already visited, else none.
    private static List<int>? SummonCycle(UnitBase start, Dictionary<int, UnitBase> byId)
    {
        // Follows the summons one by one: if 5 calls 7 and 7 calls 5, the chain grows from [5] to
        // [5, 7] to [5, 7, 5] and is returned. A unit that summons itself gives [5, 5]. The walk
        // must end, because each step either adds an id not yet in the chain or returns.
        var chain = new List<int> { start.Id };
        var current = start;
        while (current.SpawnCount > 0 && current.SpawnUnitId > 0 && byId.TryGetValue(current.SpawnUnitId, out var next))
        {
            // Tested before the id is added; afterwards it would be true every time.
            var repeat = chain.Contains(next.Id);
            chain.Add(next.Id);
            if (repeat) return next.Id == start.Id ? chain : null; // a cycle further down is reported on its own members
            current = next;
        }
        return null;
    }

    /// <summary>
    /// Goes over the records one by one, then looks at the table as a whole for gaps among the
    /// trials and for missing normal levels.
    /// </summary>
    private static void CheckLevels(IReadOnlyList<LevelDesign> levels, HashSet<int> unitIds, KnownNames? names, List<DataProblem> problems)
    {
        const string file = GameData.LEVEL_FILE;
        var seen = new HashSet<int>();
        var normalById = new Dictionary<int, LevelDesign>();
        var chaptersNamed = new HashSet<int>();
        // Filled before the main loop so that a trial level can be matched with a normal level
        // that comes later in the file.
        foreach (var l in levels)
            if (l is not null && l.Id is >= 1 and <= NORMAL_LEVEL_COUNT) normalById.TryAdd(l.Id, l);
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            void Add(string? field, string message) => problems.Add(DataProblem.ForRecord(file, i + 1, l.Id, field, message));
            if (l is null)
            {
                problems.Add(new DataProblem(file, "null instead of a level record") { RecordNumber = i + 1 });
                continue;
            }
            if (!seen.Add(l.Id)) Add("id", $"level id {l.Id} is used by an earlier record");
            // An id from 61 to 999, or below 1, is neither kind: it gets the id fault and skips
            // the checks specific to normal and trial levels.
            var isNormal = l.Id is >= 1 and <= NORMAL_LEVEL_COUNT;
            var isTrial = l.Id >= TRIAL_ID_ADD;
            if (!isNormal && !isTrial) Add("id", $"level id {l.Id} is neither a normal level (1..{NORMAL_LEVEL_COUNT}) nor a trial level (a normal id + {TRIAL_ID_ADD})");
            if (l.ChapterId <= 0) Add("chapterId", "the chapter id must be greater than 0");
            else if (isNormal && l.ChapterId != ChapterOf(l.Id)) Add("chapterId", $"level {l.Id} belongs to chapter {ChapterOf(l.Id)} ({LEVELS_PER_CHAPTER} levels a chapter), not {l.ChapterId}");
            if (isTrial)
            {
                // Trial 1007 is compared with level 7. Ids such as 1000 or 1061 lead to 0 and 61,
                // which normalById never holds, so they are reported as matching no level.
                var baseId = l.Id - TRIAL_ID_ADD;
                if (!normalById.TryGetValue(baseId, out var normal)) Add("id", $"trial level {l.Id} matches no normal level {baseId}");
                else if (normal.ChapterId != l.ChapterId) Add("chapterId", $"trial level {l.Id} must share chapter {normal.ChapterId} of level {baseId}, not {l.ChapterId}");
            }
            // Add returns true only the first time a chapter id turns up, so just the first record
            // of a chapter must carry the title. That is the record DBManager takes it from; later
            // ones may leave it empty.
            if (l.ChapterId > 0 && chaptersNamed.Add(l.ChapterId) && string.IsNullOrWhiteSpace(l.ChapterName))
                Add("chapterName", $"the first record of chapter {l.ChapterId} names the chapter, but its chapterName is empty");
            if (string.IsNullOrWhiteSpace(l.LevelName)) Add("levelName", "the level name is empty");
            if (string.IsNullOrWhiteSpace(l.Scene)) Add("scene", "the battle scene name is empty");
            else if (names is not null && !names.Scenes.Contains(l.Scene)) Add("scene", $"there is no battle scene '{l.Scene}'; known: {string.Join(", ", names.Scenes.Order(StringComparer.Ordinal))}");
            // Passing Add along ties the faults to the current record. All three enemy slots are
            // required, since an id missing from the unit table is a fault in any of them.
            CheckEnemy(l.Enemy1, l.Enemy1Level, "enemy1", unitIds, Add);
            CheckEnemy(l.Enemy2, l.Enemy2Level, "enemy2", unitIds, Add);
            CheckEnemy(l.Enemy3, l.Enemy3Level, "enemy3", unitIds, Add);
            if (l.MaxLevel is < 1 or > MAX_UNIT_LEVEL) Add("maxLevel", $"the unit level cap {l.MaxLevel} is outside 1..{MAX_UNIT_LEVEL}");
        }
        // A trial unlocks when the one just below it is cleared, so a gap locks the rest for good.
        foreach (var chapter in levels.Where(l => l is not null && l.Id >= TRIAL_ID_ADD).GroupBy(l => l.ChapterId))
        {
            // Duplicates are removed first, or two equal ids would look like a jump. Ids 1006,
            // 1007 and 1009 in one chapter give one fault, naming 1009 after 1007. Where a
            // chapter's trials begin is not tested.
            var ids = chapter.Select(l => l.Id).Distinct().Order().ToList();
            for (var k = 1; k < ids.Count; k++)
                if (ids[k] != ids[k - 1] + 1)
                    problems.Add(new DataProblem(file, $"trial levels of chapter {chapter.Key} jump from {ids[k - 1]} to {ids[k]}; trial {ids[k]} could never be unlocked") { RecordId = ids[k], Field = "id" });
        }
        // A missing level has no position in the list, so only the expected id goes into the
        // problem.
        for (var id = 1; id <= NORMAL_LEVEL_COUNT; id++)
            if (!normalById.ContainsKey(id)) problems.Add(new DataProblem(file, $"normal level {id} is missing; levels 1..{NORMAL_LEVEL_COUNT} must all exist") { RecordId = id });
    }

    /// <summary>
    /// The two tests are independent, so one slot can yield two faults; the second is filed under
    /// the level's own field, such as "enemy1Level".
    /// </summary>
    private static void CheckEnemy(int unitId, int level, string field, HashSet<int> unitIds, Action<string?, string> add)
    {
        if (!unitIds.Contains(unitId)) add(field, $"unit id {unitId} does not exist");
        if (level < 1) add(field + "Level", $"enemy level {level} is below 1");
    }

    /// <summary>The chapter a normal level id falls in: five levels a chapter.</summary>
    public static int ChapterOf(int normalLevelId) => (normalLevelId + LEVELS_PER_CHAPTER - 1) / LEVELS_PER_CHAPTER;
}
