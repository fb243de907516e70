/*
 * Turns the JSON table of soldier types and sandbox scenes into plain records and holds the rules
 * their values must meet. Parse handles form only: it returns a SandboxAsset, or null with a
 * DataProblem added to the caller's list. Check handles meaning, such as ranges, duplicates and
 * references by soldier name, and Run chains the two for the packaged file. The loader given to
 * Resources in RegisterAsset calls Parse and logs its problems but does not call Check, so range
 * and reference problems come to light only through Run or Check.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Legions.Data;
using Legions.Engine.Core;

namespace Legions.Sandbox;

/// <summary>The numbers of one soldier type: its fight, its walk and, for wizards, the skeletons it raises.</summary>
public sealed class SoldierRecord
{
    public string Name { get; set; } = "";
    public float Lives { get; set; }
    public float Damage { get; set; }
    /// <summary>
    /// The engagement radius. Check wants it strictly above StoppingDistance, so a soldier that has
    /// walked up to its target still stands within its own reach.
    /// </summary>
    public float MinAttackDistance { get; set; }
    public float CastleStoppingDistance { get; set; }
    /// <summary>The agent's stopping distance: how close it walks up to what it fights.</summary>
    public float StoppingDistance { get; set; }
    public float Speed { get; set; }
    public int AddGold { get; set; }
    public bool Archer { get; set; }
    public bool Wizard { get; set; }
    /// <summary>
    /// Name of the soldier record a wizard raises. Check looks at it, and at the two numbers below,
    /// only when Wizard is true, so other soldiers can leave all three out.
    /// </summary>
    public string Skeleton { get; set; } = "";
    public int SkeletonAmount { get; set; }
    public float NewSkeletonsWaitTime { get; set; }

    /// <summary>
    /// Hands the fight numbers to a soldier component's fields; the sandbox's and the two-player mode's
    /// soldiers both take them here, so a new number reaches both modes at once.
    /// </summary>
    public void ApplyTo(out string unitType, out float lives, out float damage, out float minAttackDistance, out float castleStoppingDistance)
    {
        // Only these five numbers travel this way; speed, stopping distance, gold and the wizard
        // fields must be read from the record itself. As out parameters they must all be assigned
        // here, and a sixth one breaks the build at every caller until it takes it.
        unitType = Name;
        lives = Lives;
        damage = Damage;
        minAttackDistance = MinAttackDistance;
        castleStoppingDistance = CastleStoppingDistance;
    }
}

/// <summary>One deployable entry of a sandbox's troop list.</summary>
public sealed class TroopRecord
{
    /// <summary>
    /// Must equal a SoldierRecord.Name exactly, including case.
    /// </summary>
    public string Soldier { get; set; } = "";
    public int TroopCosts { get; set; }
}

/// <summary>The enemy waves of one sandbox.</summary>
public sealed class SpawnerRecord
{
    public List<string> Enemies { get; set; } = [];
    public int StartEnemyCount { get; set; }
    public int ExtraEnemiesPerWave { get; set; }
    /// <summary>
    /// May be 0 as long as WaveWait is above 0, and the other way round; Check rejects both being
    /// 0.
    /// </summary>
    public float SpawnWait { get; set; }
    public int WaveWait { get; set; }
    public int StartWait { get; set; }
    public bool RandomSpawnPositions { get; set; }
}

/// <summary>One sandbox scene's mission, its waves and its deployment panel.</summary>
public sealed class SandboxRecord
{
    public string Scene { get; set; } = "";
    /// <summary>Key of the scene's name in the language tables.</summary>
    public string Title { get; set; } = "";
    public bool DestroyCastle { get; set; }
    public int KillEnemies { get; set; }
    public int TimeSeconds { get; set; }
    /// <summary>
    /// Starts at 1 so that a record without this key passes Check. BombLoadingSpeed and BombRange
    /// start at 0 instead, so leaving them out is reported.
    /// </summary>
    public float Fadespeed { get; set; } = 1f;
    public int StartGold { get; set; }
    public float BombLoadingSpeed { get; set; }
    public float BombRange { get; set; }
    public List<TroopRecord> Troops { get; set; } = [];
    /// <summary>
    /// Starts as an empty record, so a sandbox without a spawner key gets its missing enemies and
    /// start count reported by Check.
    /// </summary>
    public SpawnerRecord Spawner { get; set; } = new();
}

/// <summary>The sandbox table: soldier types and the sandbox scenes.</summary>
public sealed class SandboxAsset
{
    public List<SoldierRecord> Soldiers { get; set; } = [];
    public List<SandboxRecord> Sandboxes { get; set; } = [];

    /// <summary>
    /// Searches in list order with an exact, case-sensitive match and gives null when no soldier
    /// has the name. If a name is listed twice, the first record wins.
    /// </summary>
    public SoldierRecord? Soldier(string name) => Soldiers.Find(s => s.Name == name);

    public SandboxRecord? Sandbox(string scene) => Sandboxes.Find(s => s.Scene == scene);
}

/// <summary>
/// Loads "data/SandboxAsset" and checks it the way the unit tables are checked: every reference
/// names a soldier that exists, every number is in a range the rules can run on.
/// </summary>
public static class SandboxData
{
    public const string ASSET = "data/SandboxAsset";
    public const string FILE = ASSET + ".json";

    /// <summary>
    /// Camel case maps MinAttackDistance to the key "minAttackDistance". Disallowing unmapped
    /// members turns a misspelt key into a JsonException; otherwise the property would silently
    /// keep its default.
    /// </summary>
    private static readonly JsonSerializerOptions options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static void RegisterAsset() => Resources.RegisterAsset(ASSET, () =>
    {
        var problems = new List<DataProblem>();
        var asset = Parse(Resources.LoadText(FILE), problems);
        // Problems are only logged here, so after a failed parse the loader returns null.
        foreach (var p in problems) Log.Error(p.ToString());
        return asset;
    });

    /// <summary>The packaged table, or none when it is missing or does not parse.</summary>
    public static SandboxAsset? Packaged => Resources.Load<SandboxAsset>(ASSET);

    /// <summary>
    /// Each path to null adds exactly one problem. The list is appended to, never cleared, so a
    /// caller can collect from several sources.
    /// </summary>
    public static SandboxAsset? Parse(string? json, List<DataProblem> problems)
    {
        if (json is null)
        {
            problems.Add(new DataProblem(FILE, "file not found at " + Resources.FilePath(FILE)));
            return null;
        }
        try
        {
            var asset = JsonSerializer.Deserialize<SandboxAsset>(json, options);
            // A file holding just the JSON literal null deserializes without an exception, so it
            // needs its own report.
            if (asset is null) problems.Add(new DataProblem(FILE, "the file holds null instead of a table"));
            return asset;
        }
        catch (JsonException e)
        {
            problems.Add(new DataProblem(FILE, e.Message) { Line = (int?)e.LineNumber + 1, Position = (int?)e.BytePositionInLine + 1 });
            return null;
        }
    }

    /// <summary>Checks the packaged table.</summary>
    public static List<DataProblem> Run()
    {
        var problems = new List<DataProblem>();
        // Reads the text directly instead of going through Packaged, so the problems come back as
        // a list and not just in the log.
        var asset = Parse(Resources.LoadText(FILE), problems);
        if (asset is not null) problems.AddRange(Check(asset));
        return problems;
    }

    /// <summary>
    /// Carries on after a fault so that one run lists them all; an empty result means the table
    /// passed.
    /// </summary>
    public static List<DataProblem> Check(SandboxAsset asset)
    {
        var problems = new List<DataProblem>();
        // Filled by the soldier loop and read by the wizard and sandbox loops, so the soldier loop
        // must finish first.
        var names = new HashSet<string>();
        for (int i = 0; i < asset.Soldiers.Count; i++)
        {
            var s = asset.Soldiers[i];
            // Captures the loop's i and is called within the same pass, so the record number is
            // the soldier's place counted from 1.
            void Fault(string field, string message) => problems.Add(new DataProblem(FILE, message) { RecordNumber = i + 1, Field = "soldiers." + field });
            // A blank name is reported but not added to the set, so references to it are reported
            // as well. Add returns false for a name already present, which is how duplicates are
            // found.
            if (string.IsNullOrWhiteSpace(s.Name)) Fault("name", "a soldier needs a name");
            else if (!names.Add(s.Name)) Fault("name", $"soldier '{s.Name}' is listed twice");
            if (s.Lives < 1f) Fault("lives", $"'{s.Name}' needs at least 1 life (it dies below 1)");
            if (s.Damage < 0f) Fault("damage", $"'{s.Name}' has negative damage");
            if (s.MinAttackDistance <= 0f) Fault("minAttackDistance", $"'{s.Name}' must see enemies at some distance");
            // With an engagement radius of 2, a stopping distance of 1.9 passes while 2 and 0 are
            // both reported.
            if (s.StoppingDistance <= 0f || s.StoppingDistance >= s.MinAttackDistance) Fault("stoppingDistance", $"'{s.Name}' must stop inside its engagement radius {s.MinAttackDistance}");
            if (s.CastleStoppingDistance < 0f) Fault("castleStoppingDistance", $"'{s.Name}' has a negative castle stopping distance");
            if (s.Speed <= 0f) Fault("speed", $"'{s.Name}' must walk");
            if (s.AddGold < 0) Fault("addGold", $"'{s.Name}' has a negative gold value");
            if (s.Wizard)
            {
                if (s.SkeletonAmount < 1) Fault("skeletonAmount", $"wizard '{s.Name}' must raise at least one skeleton");
                if (s.NewSkeletonsWaitTime < 0f) Fault("newSkeletonsWaitTime", $"wizard '{s.Name}' has a negative wait");
            }
        }
        // Needs a loop of its own because a wizard may raise a soldier listed after it.
        for (int i = 0; i < asset.Soldiers.Count; i++)
        {
            var s = asset.Soldiers[i];
            if (s.Wizard && !names.Contains(s.Skeleton))
                problems.Add(new DataProblem(FILE, $"wizard '{s.Name}' raises '{s.Skeleton}', which is no soldier") { RecordNumber = i + 1, Field = "soldiers.skeleton" });
        }

        var scenes = new HashSet<string>();
        for (int i = 0; i < asset.Sandboxes.Count; i++)
        {
            var b = asset.Sandboxes[i];
            void Fault(string field, string message) => problems.Add(new DataProblem(FILE, message) { RecordNumber = i + 1, Field = "sandboxes." + field });
            if (string.IsNullOrWhiteSpace(b.Scene)) Fault("scene", "a sandbox needs a scene name");
            else if (!scenes.Add(b.Scene)) Fault("scene", $"scene '{b.Scene}' is listed twice");
            if (string.IsNullOrWhiteSpace(b.Title)) Fault("title", "a sandbox needs a title key");
            if (b.Fadespeed <= 0f) Fault("fadespeed", "the start panel must fade");
            if (b.StartGold < 0) Fault("startGold", "negative start gold");
            if (b.BombLoadingSpeed <= 0f) Fault("bombLoadingSpeed", "the bomb must charge");
            if (b.BombRange <= 0f) Fault("bombRange", "the bomb needs a range");
            if (b.Troops.Count == 0) Fault("troops", "a sandbox needs at least one troop");
            for (int t = 0; t < b.Troops.Count; t++)
            {
                // The index in the field counts from 0 while the record number counts from 1: an
                // unknown soldier in the first sandbox's second troop gives record 1, field
                // "sandboxes.troops[1].soldier".
                if (!names.Contains(b.Troops[t].Soldier)) Fault($"troops[{t}].soldier", $"'{b.Troops[t].Soldier}' is no soldier");
                if (b.Troops[t].TroopCosts < 0) Fault($"troops[{t}].troopCosts", "negative price");
            }
            var w = b.Spawner;
            if (w.Enemies.Count == 0) Fault("spawner.enemies", "the waves need at least one enemy type");
            foreach (var e in w.Enemies)
                if (!names.Contains(e)) Fault("spawner.enemies", $"'{e}' is no soldier");
            if (w.StartEnemyCount < 1) Fault("spawner.startEnemyCount", "the first wave needs an enemy");
            if (w.ExtraEnemiesPerWave < 0) Fault("spawner.extraEnemiesPerWave", "waves must not shrink");
            if (w.SpawnWait < 0f || w.WaveWait < 0 || w.StartWait < 0) Fault("spawner", "waits must not be negative");
            // StartWait does not count towards this rule. A spawn wait of 0 with a wave wait of 1
            // passes; a spawn wait of -1 with a wave wait of 0 is reported here and by the check
            // above.
            if (w.SpawnWait <= 0f && w.WaveWait <= 0) Fault("spawner", "a wave routine without any wait would never yield");
        }
        return problems;
    }
}
