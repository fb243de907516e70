using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Legions.Engine.Core;

namespace Legions.Services.Platform;

/// <summary>What a finished request left: the transport error text (empty when none), the HTTP status (0 without an answer) and the body text.</summary>
public sealed record WebResult(string Error, int ResponseCode, string Body)
{
    public bool TransportOk => Error.Length == 0;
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
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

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

    /// <summary>The form as a log line, with the named fields' values replaced by "***".</summary>
    public static string Describe(IReadOnlyList<KeyValuePair<string, string>> form, params string[] masked)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in form)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(key).Append('=');
            sb.Append(masked.Contains(key) ? (value.Length == 0 ? "" : "***") : WebUtility.UrlEncode(value));
        }
        return sb.ToString();
    }

    /// <summary>Logs a finished request the way the platform code reads it: error, status and body (shortened).</summary>
    public static void LogResult(string what, WebResult r)
    {
        var body = r.Body.Length > 800 ? r.Body[..800] + "…" : r.Body;
        Log.Info($"{what} error: {r.Error}");
        Log.Info($"{what} responseCode: {r.ResponseCode}");
        Log.Info($"{what} text: {body}");
    }
}
