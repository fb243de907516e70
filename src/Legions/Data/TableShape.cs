using System.Reflection;
using System.Text.Json;

namespace Legions.Data;

/// <summary>
/// The shape of a table, checked value by value before it is read into records: the table's one list,
/// records that are objects, every field present with a value of its kind. A reader that stops at the
/// first wrong value (or fills a missing number with 0) would hide the rest.
/// </summary>
internal static class TableShape
{
    /// <summary>True when the text has the table's shape, false after adding its faults; none when the text is not JSON at all.</summary>
    public static bool? Check<T>(string json, string file, List<DataProblem> problems)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return null; } // the reader reports where the text breaks
        using (doc)
        {
            int before = problems.Count;
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var list = typeof(T).GetProperties().SingleOrDefault(p => p.PropertyType.IsGenericType && p.PropertyType.GetGenericTypeDefinition() == typeof(List<>));
            if (list is null) return true;
            var recordType = list.PropertyType.GetGenericArguments()[0];
            string listName = Camel(list.Name);
            if (!root.TryGetProperty(listName, out var records)) return null;
            if (records.ValueKind != JsonValueKind.Array)
            {
                problems.Add(new DataProblem(file, $"'{listName}' must be a list of records, not {Describe(records)}") { Field = listName });
                return false;
            }
            var fields = recordType.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.CanWrite && (p.PropertyType == typeof(int) || p.PropertyType == typeof(string)))
                .ToDictionary(p => Camel(p.Name), p => p.PropertyType, StringComparer.Ordinal);
            int number = 0;
            foreach (var record in records.EnumerateArray())
            {
                number++;
                if (record.ValueKind == JsonValueKind.Null) continue; // the data check names null records
                if (record.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(new DataProblem(file, $"a record must be an object, not {Describe(record)}") { RecordNumber = number });
                    continue;
                }
                int? id = record.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.Number && idValue.TryGetInt32(out var n) ? n : null;
                void Add(string field, string message) => problems.Add(new DataProblem(file, message) { RecordNumber = number, RecordId = id, Field = field });
                foreach (var (name, kind) in fields)
                {
                    if (!record.TryGetProperty(name, out var value))
                    {
                        Add(name, kind == typeof(int) ? "the number is missing (it would be read as 0)" : "the text is missing");
                        continue;
                    }
                    if (kind == typeof(int) && !(value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _)))
                        Add(name, $"must be a whole number, not {Describe(value)}");
                    else if (kind == typeof(string) && value.ValueKind != JsonValueKind.String)
                        Add(name, $"must be a text in quotes, not {Describe(value)}");
                }
                foreach (var property in record.EnumerateObject())
                    if (!fields.ContainsKey(property.Name)) Add(property.Name, "is not a field of this table (misspelt?)");
            }
            return problems.Count == before;
        }
    }

    private static string Camel(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    private static string Describe(JsonElement value)
    {
        string raw = value.GetRawText();
        if (raw.Length > 40) raw = raw[..37] + "...";
        return value.ValueKind switch
        {
            JsonValueKind.Null => "null",
            JsonValueKind.True or JsonValueKind.False => raw,
            JsonValueKind.Number => "the number " + raw,
            JsonValueKind.String => "the text " + raw,
            JsonValueKind.Array => "a list",
            _ => "an object",
        };
    }
}
