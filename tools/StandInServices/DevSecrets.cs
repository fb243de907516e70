using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Legions.StandInServices;

/// <summary>
/// The development secrets the stand-in and a development build of the game share, so gift codes and the
/// version check work on a fresh clone without setting anything: <c>dev-secrets.json</c> in the
/// repository's root (ignored by git). The stand-in creates it with fresh random values the first time;
/// environment variables still win over it on both sides.
/// </summary>
public sealed record DevSecrets(string GiftTokenPattern, string VersionTokenPattern, string VersionKey, string Secure)
{
    public const string FileName = "dev-secrets.json";

    /// <summary>The repository root above <paramref name="start"/> (the folder holding Legions.sln), or none.</summary>
    public static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Legions.sln"))) return dir.FullName;
        return null;
    }

    /// <summary>Reads the file, or writes a fresh one when there is none. A damaged file throws <see cref="InvalidDataException"/>.</summary>
    public static DevSecrets LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            try
            {
                var hykb = JsonNode.Parse(File.ReadAllText(path))?["secrets"]?["hykb"];
                return new DevSecrets(
                    (string?)hykb?["giftTokenPattern"] ?? "",
                    (string?)hykb?["versionTokenPattern"] ?? "",
                    (string?)hykb?["versionKey"] ?? "",
                    (string?)hykb?["secure"]?["Legions"] ?? "");
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                throw new InvalidDataException($"{path} is not valid: {e.Message}", e);
            }
        }
        var made = new DevSecrets($"{{0}}{Random()}{{1}}", $"{{0}}{{1}}{Random()}{{2}}", Random(), Random());
        var json = new JsonObject
        {
            ["secrets"] = new JsonObject
            {
                ["hykb"] = new JsonObject
                {
                    ["giftTokenPattern"] = made.GiftTokenPattern,
                    ["versionTokenPattern"] = made.VersionTokenPattern,
                    ["versionKey"] = made.VersionKey,
                    ["secure"] = new JsonObject { ["Legions"] = made.Secure },
                },
            },
        };
        File.WriteAllText(path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return made;
    }

    private static string Random() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
