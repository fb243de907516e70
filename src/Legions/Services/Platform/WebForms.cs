using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Legions.Engine.Core;

namespace Legions.Services.Platform;

/// <summary>What a finished request left: the transport error text (empty when none), the HTTP status (0 without an answer) and the body text.</summary>
public sealed record WebResult(string Error, int ResponseCode, string Body)
{
    public bool TransportOk => Error.Length == 0;

    /// <summary>An answer worth reading: it arrived and its status is 2xx. Anything else is a failure, whatever its body says.</summary>
    public bool Succeeded => TransportOk && ResponseCode is >= 200 and <= 299;
}

/// <summary>Limits every web request of the game obeys.</summary>
public sealed record WebLimits(TimeSpan Timeout, int MaxBodyBytes)
{
    public static readonly WebLimits Default = new(TimeSpan.FromSeconds(10), 64 * 1024);
}

/// <summary>
/// POSTs URL-encoded forms (fields in the order given) and reads small text answers. Requests end after
/// a timeout; bodies above the size limit are dropped. Only https addresses are used, and plain http to the
/// loopback host for the local stand-in services. Never throws: failures come back in <see cref="WebResult.Error"/>.
/// </summary>
public static class WebForms
{
    private static readonly HttpClient network = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private static HttpClient client = network;

    /// <summary>Answers every request in process with <paramref name="handler"/> (none: the network again), so answers of any status and content can be tried.</summary>
    public static void UseHandler(HttpMessageHandler? handler) =>
        client = handler is null ? network : new HttpClient(handler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>An https address, or http to 127.0.0.1 / localhost / [::1].</summary>
    public static bool IsAllowedEndpoint(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    public static async Task<WebResult> PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, WebLimits limits, CancellationToken cancel = default)
    {
        if (!IsAllowedEndpoint(url)) return new WebResult($"endpoint refused (https only): {url}", 0, "");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limits.Timeout);
        try
        {
            using var content = new FormUrlEncodedContent(form);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is long declared && declared > limits.MaxBodyBytes)
                return new WebResult($"answer too large ({declared} bytes)", status, "");
            var (body, tooLarge) = await ReadLimited(response.Content, limits.MaxBodyBytes, timeout.Token).ConfigureAwait(false);
            if (tooLarge) return new WebResult($"answer larger than {limits.MaxBodyBytes} bytes", status, "");
            string error = response.IsSuccessStatusCode ? "" : $"HTTP/1.1 {status} {response.ReasonPhrase}";
            return new WebResult(error, status, body);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new WebResult($"timed out after {limits.Timeout.TotalSeconds:0.#} s", 0, "");
        }
        catch (OperationCanceledException)
        {
            return new WebResult("cancelled", 0, "");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return new WebResult(e.Message, 0, "");
        }
    }

    private static async Task<(string Body, bool TooLarge)> ReadLimited(HttpContent content, int max, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[Math.Min(max + 1, 16 * 1024)];
        using var kept = new MemoryStream();
        while (true)
        {
            int n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0) break;
            kept.Write(buffer, 0, n);
            if (kept.Length > max) return ("", true);
        }
        return (Encoding.UTF8.GetString(kept.GetBuffer(), 0, (int)kept.Length), false);
    }

    /// <summary>The form as a log line: the <paramref name="hidden"/> fields' values (secrets, tokens) become "***",
    /// the <paramref name="masked"/> ones (codes, ids) are shortened by <see cref="Mask"/>.</summary>
    public static string Describe(IReadOnlyList<KeyValuePair<string, string>> form, string[] hidden, params string[] masked)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in form)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(key).Append('=');
            if (hidden.Contains(key)) sb.Append(value.Length == 0 ? "" : "***");
            else if (masked.Contains(key)) sb.Append(Mask(value));
            else sb.Append(WebUtility.UrlEncode(value));
        }
        return sb.ToString();
    }

    /// <summary>A code or id for the log: its first two and last two characters around "***" (just "***" when short), so lines can be told apart but not replayed.</summary>
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        return value.Length <= 8 ? "***" : value[..2] + "***" + value[^2..];
    }

    /// <summary>Logs how a request ended: the status, the transport error and the size of the answer, never its text
    /// (a server that echoes the request would put its secrets in the log).</summary>
    public static void LogResult(string what, WebResult r) =>
        Log.Info($"{what}: status {r.ResponseCode}, {(r.Error.Length == 0 ? "no transport error" : "error: " + r.Error)}, answer of {r.Body.Length} characters");
}
