using System.Text.Json;
using System.Text.Json.Serialization;
using Legions.Data;
using Legions.Engine.Core;

namespace Legions.TwoPlayer;

/// <summary>One deployable troop of the two-player mode: the soldier asset, its price and what it is good against.</summary>
public sealed class TroopEntry
{
    /// <summary>Template name of the networked soldier ("TwoPlayer/" + model).</summary>
    public string Model { get; set; } = "";

    public int TroopCosts { get; set; }

    /// <summary>Unit types this troop beats; the computer opponent picks by it.</summary>
    public List<string> Counters { get; set; } = [];
}

/// <summary>How one difficulty of the computer opponent plays.</summary>
public sealed class BotProfile
{
    /// <summary>Seconds between two decisions.</summary>
    public float ThinkInterval { get; set; } = 1f;

    /// <summary>Chance of answering the main threat with a troop that counters it (0..1).</summary>
    public float CounterChance { get; set; }

    /// <summary>Fewest enemy soldiers in one bomb circle worth a bomb.</summary>
    public int BombCluster { get; set; } = 4;

    /// <summary>How far (units) its placements and bomb drops stray from where it aims.</summary>
    public float AimError { get; set; }

    /// <summary>Waits for the gold of the troop it wants instead of buying the cheapest one it can afford.</summary>
    public bool SavesUp { get; set; }
}

/// <summary>
/// The rules of a two-player match as data ("data/TwoPlayerSettings"): gold, the bomb, the half rule, the
/// troop list and the computer opponent's three difficulties. Checked when loaded, naming the field at fault.
/// </summary>
public sealed class MatchSettings
{
    public const string ASSET = "data/TwoPlayerSettings";
    public const string FILE = ASSET + ".json";

    public float MaxGold { get; set; }
    public int AddGold { get; set; }
    public float AddGoldTime { get; set; }
    /// <summary>Seconds from the start to the first payment.</summary>
    public float FirstPayment { get; set; } = 1f;
    public bool OwnHalfOnly { get; set; } = true;
    public float BombLoadingSpeed { get; set; }
    public float BombRange { get; set; }
    /// <summary>Alpha units per second of the connection panel's fade-out and the result panel's fade-in.</summary>
    public float Fadespeed { get; set; } = 1f;
    public List<TroopEntry> Troops { get; set; } = [];
    public BotProfile Easy { get; set; } = new();
    public BotProfile Normal { get; set; } = new();
    public BotProfile Hard { get; set; } = new();

    public BotProfile Profile(BotDifficulty difficulty) => difficulty switch
    {
        BotDifficulty.Easy => Easy,
        BotDifficulty.Hard => Hard,
        _ => Normal,
    };

    /// <summary>Every fault of the settings, each naming the file and field.</summary>
    public List<DataProblem> Check()
    {
        var problems = new List<DataProblem>();
        void Need(bool ok, string field, string message)
        {
            if (!ok) problems.Add(new DataProblem(FILE, message) { Field = field });
        }
        Need(MaxGold > 0f && float.IsFinite(MaxGold), "maxGold", "the gold cap must be more than 0");
        Need(AddGold > 0, "addGold", "each payment must add gold");
        Need(AddGoldTime > 0f && float.IsFinite(AddGoldTime), "addGoldTime", "the payment period must be more than 0 seconds");
        Need(FirstPayment >= 0f && float.IsFinite(FirstPayment), "firstPayment", "the first payment cannot come before the start");
        Need(BombLoadingSpeed > 0f && float.IsFinite(BombLoadingSpeed), "bombLoadingSpeed", "the bomb must charge");
        Need(BombRange > 0f && float.IsFinite(BombRange), "bombRange", "the bomb's range must be more than 0");
        Need(Fadespeed > 0f && float.IsFinite(Fadespeed), "fadespeed", "the panels must fade");
        Need(Troops.Count > 0, "troops", "at least one troop is needed");
        for (int i = 0; i < Troops.Count; i++)
        {
            var t = Troops[i];
            if (string.IsNullOrWhiteSpace(t.Model))
                problems.Add(new DataProblem(FILE, "a troop needs a model") { RecordNumber = i + 1, Field = "model" });
            if (t.TroopCosts <= 0 || t.TroopCosts > MaxGold)
                problems.Add(new DataProblem(FILE, $"the price must be between 1 and the gold cap, not {t.TroopCosts}") { RecordNumber = i + 1, Field = "troopCosts" });
        }
        foreach (var (name, p) in new[] { ("easy", Easy), ("normal", Normal), ("hard", Hard) })
        {
            Need(p.ThinkInterval > 0f && float.IsFinite(p.ThinkInterval), name + ".thinkInterval", "the computer must think now and then");
            Need(p.CounterChance is >= 0f and <= 1f, name + ".counterChance", "a chance lies between 0 and 1");
            Need(p.BombCluster >= 1, name + ".bombCluster", "a bomb needs at least one target");
            Need(p.AimError >= 0f && float.IsFinite(p.AimError), name + ".aimError", "the aim error cannot be negative");
        }
        return problems;
    }

    /// <summary>Reads and checks the settings; the problems name what is wrong and give none.</summary>
    public static MatchSettings? Parse(string? json, List<DataProblem> problems)
    {
        if (json is null)
        {
            problems.Add(new DataProblem(FILE, "file not found at " + Resources.FilePath(FILE)));
            return null;
        }
        MatchSettings? settings;
        try { settings = JsonSerializer.Deserialize<MatchSettings>(json, jsonOptions); }
        catch (JsonException e)
        {
            problems.Add(new DataProblem(FILE, e.Message) { Line = (int?)e.LineNumber + 1, Position = (int?)e.BytePositionInLine + 1 });
            return null;
        }
        if (settings is null)
        {
            problems.Add(new DataProblem(FILE, "the file holds null instead of the settings"));
            return null;
        }
        var found = settings.Check();
        problems.AddRange(found);
        return found.Count == 0 ? settings : null;
    }

    // Field names are the settings' own (lower camel case); a misspelt one is an error, not a silent default.
    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static MatchSettings? loaded;

    /// <summary>The packaged settings, read once; a faulty file is logged and stops the mode from starting.</summary>
    public static MatchSettings? Load()
    {
        if (loaded is not null) return loaded;
        var problems = new List<DataProblem>();
        loaded = Parse(Resources.LoadText(FILE), problems);
        foreach (var p in problems) Log.Error(p.ToString());
        return loaded;
    }
}
