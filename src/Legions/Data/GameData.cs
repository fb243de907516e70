using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Legions.Engine.Core;

namespace Legions.Data;

/// <summary>The two packaged data tables: their resource paths, files and JSON reading.</summary>
public static partial class GameData
{
    public const string UNIT_ASSET = "data/UnitBaseAsset";
    public const string LEVEL_ASSET = "data/LevelDesignAsset";
    public const string UNIT_FILE = UNIT_ASSET + ".json";
    public const string LEVEL_FILE = LEVEL_ASSET + ".json";

    // Field names in the files are the records' own (lower camel case). A misspelt field is an error,
    // not a silent zero.
    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Registers "data/UnitBaseAsset" and "data/LevelDesignAsset" with the resource loader.</summary>
    public static void RegisterAssets()
    {
        Resources.RegisterAsset(UNIT_ASSET, () => LoadFile<UnitBaseAsset>(UNIT_FILE));
        Resources.RegisterAsset(LEVEL_ASSET, () => LoadFile<LevelDesignAsset>(LEVEL_FILE));
    }

    // A table that does not parse logs why and loads as none; the start-up check has already refused it.
    private static T? LoadFile<T>(string file) where T : class
    {
        var problems = new List<DataProblem>();
        var asset = Parse<T>(Resources.LoadText(file), file, problems);
        foreach (var p in problems) Log.Error(p.ToString());
        return asset;
    }

    /// <summary>Reads one table from JSON text; faults are added to <paramref name="problems"/> and give none.</summary>
    public static T? Parse<T>(string? json, string file, List<DataProblem> problems) where T : class
    {
        if (json is null)
        {
            problems.Add(new DataProblem(file, "file not found at " + Resources.FilePath(file)));
            return null;
        }
        try
        {
            // Every wrong value is reported with its record and field, not just the first one the reader meets.
            if (TableShape.Check<T>(json, file, problems) is false) return null;
            var value = JsonSerializer.Deserialize<T>(json, jsonOptions);
            if (value is null) problems.Add(new DataProblem(file, "the file holds null instead of a table"));
            return value;
        }
        catch (JsonException e)
        {
            problems.Add(Describe(file, json, e));
            return null;
        }
    }

    public static string ToJson<T>(T asset) => JsonSerializer.Serialize(asset, jsonOptions);

    [GeneratedRegex(@"^\$\.(\w+)\[(\d+)\](?:\.(\w+))?")]
    private static partial Regex RecordPath();

    private static DataProblem Describe(string file, string json, JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        var line = e.LineNumber is { } l ? (int)l + 1 : (int?)null;
        var position = e.LineNumber is { } ln && e.BytePositionInLine is { } bytes ? CharPosition(json, (int)ln, (int)bytes) : (int?)null;
        var problem = new DataProblem(file, message) { Line = line, Position = position };

        // A value of the wrong kind inside a record: name the record and the field as well.
        var m = e.Path is null ? null : RecordPath().Match(e.Path);
        if (m is { Success: true })
        {
            var index = int.Parse(m.Groups[2].Value);
            problem = problem with { RecordNumber = index + 1, RecordId = RecordId(json, m.Groups[1].Value, index), Field = m.Groups[3].Success ? m.Groups[3].Value : null };
        }
        return problem;
    }

    // The reader counts bytes; people count characters (the files hold Chinese text).
    private static int CharPosition(string json, int lineIndex, int bytes)
    {
        var lines = json.Split('\n');
        if (lineIndex >= lines.Length) return bytes + 1;
        var raw = Encoding.UTF8.GetBytes(lines[lineIndex]);
        return Encoding.UTF8.GetCharCount(raw, 0, Math.Min(bytes, raw.Length)) + 1;
    }

    private static int? RecordId(string json, string list, int index)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty(list, out var records) && records.ValueKind == JsonValueKind.Array && index < records.GetArrayLength()
                && records[index].ValueKind == JsonValueKind.Object && records[index].TryGetProperty("id", out var id)
                && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var value))
                return value;
        }
        catch (JsonException)
        {
            // The text itself is broken; line and position already say where.
        }
        return null;
    }
}
