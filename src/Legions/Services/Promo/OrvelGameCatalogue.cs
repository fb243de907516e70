using System.Text.Json;
using Legions.App;
using Legions.Engine.Core;

namespace Legions.Services.Promo;

/// <summary>One row of the studio's catalogue as the build data lists it, both languages.</summary>
public sealed record OrvelGameRow(
    EGameType GameType, string NameCN, string IntroduceCN, string NameEN, string IntroduceEN,
    string AppleId, string AndroidUrl, string TapUrl, string CoolApkUrl, string KbUrl, string IconName, bool AppleStoreOnly);

/// <summary>
/// The studio's catalogue, read from the build data file "data/OrvelGameData.json": the games every
/// build promotes, and those promoted only on the Apple store channel.
/// </summary>
public static class OrvelGameCatalogue
{
    public const string FILE = "data/OrvelGameData.json";

    private static IReadOnlyList<OrvelGameRow>? rows;

    /// <summary>The rows in file order; empty (with an error logged) when the file is missing or malformed.</summary>
    public static IReadOnlyList<OrvelGameRow> Rows
    {
        get => rows ??= Load(Resources.LoadText(FILE), FILE);
        set => rows = value;
    }

    public static IReadOnlyList<OrvelGameRow> Load(string? json, string name)
    {
        if (json is null)
        {
            Log.Error($"{name}: missing; no games to promote");
            return [];
        }
        try
        {
            var list = new List<OrvelGameRow>();
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            int index = 0;
            foreach (var e in doc.RootElement.GetProperty("games").EnumerateArray())
            {
                string S(string field) => e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                var typeName = S("gameType");
                if (!Enum.TryParse<EGameType>(typeName, out var type) || int.TryParse(typeName, out _))
                {
                    Log.Error($"{name}: game {index}: unknown gameType '{typeName}'; row skipped");
                    index++;
                    continue;
                }
                bool appleOnly = e.TryGetProperty("appleStoreOnly", out var a) && a.ValueKind == JsonValueKind.True;
                list.Add(new OrvelGameRow(type, S("nameCN"), S("introduceCN"), S("nameEN"), S("introduceEN"), S("appleId"),
                    S("androidUrl"), S("tapUrl"), S("coolApkUrl"), S("kbUrl"), S("iconName"), appleOnly));
                index++;
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"{name}: unreadable ({e.Message}); no games to promote");
            return [];
        }
    }
}
