using System.Text.Json;
using Legions.Engine.Core;

namespace Legions.Engine.Platform;

/// <summary>A configuration file could not be read; the message names the file, and for bad JSON the line and position.</summary>
public sealed class ConfigException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads a JSON configuration file into flat "section.key" → text pairs.</summary>
internal static class ConfigFile
{
    private static readonly JsonDocumentOptions Options = new()
    {
        // Hand-edited files: allow comments and a trailing comma.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The flattened values of <paramref name="path"/>, or none when the file does not exist.</summary>
    public static Dictionary<string, string>? Read(string path)
    {
        string text;
        try
        {
            // The build's file may be embedded in the program rather than beside it.
            if (Resources.LoadBytesAt(path) is not { } bytes) return null;
            text = Resources.Decode(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigException($"{path}: cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    public static Dictionary<string, string> Parse(string text, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long position = (e.BytePositionInLine ?? 0) + 1;
            throw new ConfigException($"{name}: invalid JSON at line {line}, position {position}: {Reason(e)}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ConfigException($"{name}: the file must hold one JSON object {{ ... }}, not {Describe(doc.RootElement.ValueKind)}.");
            var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            Flatten(doc.RootElement, "", values);
            return values;
        }
    }

    private static void Flatten(JsonElement element, string prefix, Dictionary<string, string> into)
    {
        foreach (var property in element.EnumerateObject())
        {
            string key = prefix.Length == 0 ? property.Name : prefix + "." + property.Name;
            var value = property.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Object: Flatten(value, key, into); break;
                // null means "not set here": a lower source's value shows through.
                case JsonValueKind.Null: into.Remove(key); break;
                case JsonValueKind.String: into[key] = value.GetString()!; break;
                // Numbers, booleans and lists are kept as their JSON text.
                default: into[key] = value.GetRawText(); break;
            }
        }
    }

    private static string Reason(JsonException e)
    {
        // System.Text.Json appends its own "LineNumber: .. | BytePositionInLine: .." with zero-based numbers.
        string m = e.Message;
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        // Its quote of the bad text can span lines; keep the message on one.
        return (cut >= 0 ? m[..cut] : m).Trim().Replace("\r", "").Replace("\n", "\\n");
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        _ => kind.ToString().ToLowerInvariant(),
    };
}
