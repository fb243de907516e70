using System.Text.Json;

namespace Legions.Services.Platform;

/// <summary>The gift-code service's answer.</summary>
public sealed class ActivityKeyData
{
    public string code = "";
    public string msg = "";

    public string Code { get => code; set => code = value; }
    public string Msg { get => msg; set => msg = value; }

    /// <summary>Reads an answer; none when the text is not a well-formed JSON object.</summary>
    public static ActivityKeyData? FromJson(string? text) => JsonFields.Read(text, o => new ActivityKeyData { code = JsonFields.Text(o, "code"), msg = JsonFields.Text(o, "msg") });
}

/// <summary>The version service's answer.</summary>
public sealed class CheckUpdateData
{
    public string code = "";
    public CheckUpdateResultData? result;

    public string Code { get => code; set => code = value; }
    public CheckUpdateResultData? Result { get => result; set => result = value; }

    /// <summary>Reads an answer; none when the text is not a JSON object. A missing or non-object "result" reads as none.</summary>
    public static CheckUpdateData? FromJson(string? text) => JsonFields.Read(text, Read);

    private static CheckUpdateData Read(JsonElement o)
    {
        var data = new CheckUpdateData { code = JsonFields.Text(o, "code") };
        if (o.TryGetProperty("result", out var r) && r.ValueKind == JsonValueKind.Object)
        {
            data.result = new CheckUpdateResultData
            {
                msg = JsonFields.Text(r, "msg"),
                download_url = JsonFields.Text(r, "download_url"),
                force_update = JsonFields.Text(r, "force_update"),
                tiptxt = JsonFields.Text(r, "tiptxt"),
                last_client_version = JsonFields.Text(r, "last_client_version"),
            };
        }
        return data;
    }
}

public sealed class CheckUpdateResultData
{
    public string msg = "";
    public string download_url = "";
    public string force_update = "";
    public string tiptxt = "";
    public string last_client_version = "";

    public string Msg { get => msg; set => msg = value; }
    public string Download_url { get => download_url; set => download_url = value; }
    public string Force_update { get => force_update; set => force_update = value; }
    public string Tiptxt { get => tiptxt; set => tiptxt = value; }
    public string Last_client_version { get => last_client_version; set => last_client_version = value; }
}

/// <summary>Lenient reading of small JSON answers: text fields may come as strings or numbers.</summary>
internal static class JsonFields
{
    /// <summary>Reads the object with <paramref name="read"/>; none when the text is not an object or holds a malformed value
    /// (a string escape that is no text, for example), so a broken answer is one failure, never an exception.</summary>
    public static T? Read<T>(string? text, Func<JsonElement, T> read) where T : class
    {
        if (Object(text) is not { } o) return null;
        try { return read(o); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    public static JsonElement? Object(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string Text(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => "",
        };
    }
}
