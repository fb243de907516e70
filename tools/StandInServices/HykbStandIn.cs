using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Legions.StandInServices;

/// <summary>The state of a gift code at the stand-in.</summary>
public enum GiftCodeState { Open, Used, Expired, NotYetOpen, Maintenance, Verifying, WrongType }

/// <summary>One game known to the stand-in: its request secret and the version it announces.</summary>
public sealed record StandInGame(string Secure, string LastClientVersion = "1.0.1", string ForceUpdate = "2", string TipText = "");

/// <summary>A misbehaviour to answer the next request with, so clients can be tested against it.</summary>
public enum StandInFault { None, Garbage, NotAnObject, Oversized, Hang, Drop, ServerError, Empty, ResultMissing, SlowBody }

/// <summary>
/// The platform's two web services as a local stand-in: the gift-code service and the version service,
/// speaking their URL-encoded forms and JSON answers. Checks what the real services check (timestamp
/// window, token, game, secret, device, code) and answers with the documented result codes.
/// </summary>
public sealed class HykbStandIn : IDisposable
{
    public const string ACTIVITY_KEY_PATH = "/hykb/admincdkey/codesapi.php";
    public const string CHECK_UPDATE_PATH = "/hykb/gave/api/ApiGameActionV2.php";

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly StandInHost server;
    private readonly ConcurrentQueue<Func<Func<HttpAnswer>, HttpAnswer>> faults = new();
    private readonly ConcurrentQueue<IReadOnlyList<KeyValuePair<string, string>>> requests = new();
    private readonly Lock gate = new();

    /// <summary>Starts on 127.0.0.1:<paramref name="port"/> (0 = a free port); a port in use throws <see cref="IOException"/>.</summary>
    public HykbStandIn(int port = 0, StandInLimits? limits = null) =>
        server = new StandInHost(new Dictionary<string, Func<HttpRequestData, HttpAnswer>>
        {
            [ACTIVITY_KEY_PATH] = r => Handle(r, f => HttpAnswer.Json(GiftCode(f))),
            [CHECK_UPDATE_PATH] = r => Handle(r, f => HttpAnswer.Json(Version(f))),
        }, port, limits);

    public string BaseAddress => server.BaseAddress;
    public int Port => server.Port;

    /// <summary>Games by platform id.</summary>
    public ConcurrentDictionary<string, StandInGame> Games { get; } = new();

    /// <summary>Gift codes by code, with their state; an open code becomes used when redeemed.</summary>
    public ConcurrentDictionary<string, GiftCodeState> Codes { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Fixed answer codes for particular gift codes (for codes like "109", "112" or "113").</summary>
    public ConcurrentDictionary<string, string> ForcedCodes { get; } = new(StringComparer.OrdinalIgnoreCase);

    public string GiftTokenPattern { get; set; } = "";
    public string VersionTokenPattern { get; set; } = "";
    public string VersionKey { get; set; } = "";

    /// <summary>Seconds a request's timestamp may differ from the stand-in's clock.</summary>
    public long AllowedSkewSeconds { get; set; } = 300;

    /// <summary>The service's clock, as seconds since 1970-01-01 08:00:00 local (the clients' stamp).</summary>
    public Func<long> Now { get; set; } = () => (long)Math.Round((DateTime.Now - new DateTime(1970, 1, 1, 8, 0, 0)).TotalSeconds);

    public int OversizedBytes { get; set; } = 1024 * 1024;

    /// <summary>Pause between the bytes of a <see cref="StandInFault.SlowBody"/> answer.</summary>
    public TimeSpan SlowBodyPause { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>The forms received, fields in the order sent.</summary>
    public IReadOnlyList<IReadOnlyList<KeyValuePair<string, string>>> Requests => [.. requests];

    public Action<string>? Log { get; set; }

    /// <summary>Answers the next request with <paramref name="fault"/> instead of the service's answer.</summary>
    public void FailNext(StandInFault fault) => faults.Enqueue(real => Misbehave(fault, real));

    /// <summary>
    /// Answers the next request under another HTTP status: with <paramref name="body"/>, or with the
    /// service's own answer (which then takes effect, a redeemed code stays redeemed).
    /// </summary>
    public void AnswerNextWithStatus(int status, string? body = null) =>
        faults.Enqueue(real => body is not null ? HttpAnswer.Json(body, status) : real() with { Status = status });

    private HttpAnswer Handle(HttpRequestData request, Func<Dictionary<string, string>, HttpAnswer> service)
    {
        var form = ParseForm(request.BodyText);
        requests.Enqueue(form);
        Log?.Invoke($"{request.Path} {string.Join("&", form.Select(f => f.Key + "=" + (f.Key is "secure" or "token" or "key" ? "***" : f.Value)))}");
        var fields = form.GroupBy(f => f.Key).ToDictionary(g => g.Key, g => g.First().Value);
        return faults.TryDequeue(out var fault) ? fault(() => service(fields)) : service(fields);
    }

    /// <summary>The answer for a fault; only a slow body (and no fault) runs the service itself.</summary>
    private HttpAnswer Misbehave(StandInFault fault, Func<HttpAnswer> real) => fault switch
    {
        StandInFault.None => real(),
        StandInFault.SlowBody => real() with { SlowBody = SlowBodyPause },
        StandInFault.Garbage => HttpAnswer.Text("<html><body>502 bad gateway {\"code\":"),
        StandInFault.NotAnObject => HttpAnswer.Json("[\"100\"]"),
        StandInFault.Oversized => HttpAnswer.Json("{\"code\":\"100\",\"msg\":\"" + new string('x', OversizedBytes) + "\"}"),
        StandInFault.Hang => new HttpAnswer(200, "application/json", [], Hang: true),
        StandInFault.Drop => new HttpAnswer(200, "application/json", [], DropConnection: true),
        StandInFault.ServerError => HttpAnswer.Text("internal error", 500),
        StandInFault.Empty => HttpAnswer.Text(""),
        StandInFault.ResultMissing => HttpAnswer.Json("{\"code\":\"100\"}"),
        _ => real(),
    };

    private string GiftCode(Dictionary<string, string> f)
    {
        string Answer(string code, string msg) => JsonSerializer.Serialize(new { code, msg }, Json);
        if (Get(f, "ac") != "checkkey") return Answer("110", "非法请求");
        var key = Get(f, "key");
        if (key.Length == 0) return Answer("111", "礼包编号不能为空");
        if (!long.TryParse(Get(f, "ts"), NumberStyles.None, CultureInfo.InvariantCulture, out var ts) || Math.Abs(Now() - ts) > AllowedSkewSeconds)
            return Answer("101", "请求过期");
        if (GiftTokenPattern.Length == 0 || !FixedEquals(Get(f, "token"), Md5(string.Format(CultureInfo.InvariantCulture, GiftTokenPattern, Get(f, "ts"), key))))
            return Answer("102", "token错误");
        if (!Games.TryGetValue(Get(f, "gid"), out var game) || !FixedEquals(Get(f, "secure"), game.Secure))
            return Answer("110", "请求非法");
        var device = Get(f, "device");
        if (device.Length is < 8 or > 64 || !device.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            return Answer("116", "设备号为空或格式错误");
        if (ForcedCodes.TryGetValue(key, out var forced)) return Answer(forced, "stand-in");
        if (key.Length is < 4 or > 32 || !key.All(char.IsAsciiLetterOrDigit)) return Answer("103", "礼包码格式错误");
        lock (gate)
        {
            if (!Codes.TryGetValue(key, out var state)) return Answer("115", "礼包码不存在");
            switch (state)
            {
                case GiftCodeState.Used: return Answer("108", "礼包码已被使用");
                case GiftCodeState.Expired: return Answer("107", "礼包码已过期");
                case GiftCodeState.NotYetOpen: return Answer("106", "礼包码尚未开启");
                case GiftCodeState.Maintenance: return Answer("105", "礼包码维护中");
                case GiftCodeState.Verifying: return Answer("114", "礼包验证中");
                case GiftCodeState.WrongType: return Answer("104", "礼包码不存在或类型错误");
            }
            Codes[key] = GiftCodeState.Used;
        }
        return Answer("100", "兑换成功");
    }

    private string Version(Dictionary<string, string> f)
    {
        string Failure(string code, string msg) => JsonSerializer.Serialize(new { code, msg }, Json);
        if (Get(f, "ac") != "readgameversion") return Failure("110", "非法请求");
        var gid = Get(f, "gameid");
        var ts = Get(f, "ts");
        if (!long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out var t) || Math.Abs(Now() - t) > AllowedSkewSeconds)
            return Failure("101", "请求过期");
        if (VersionTokenPattern.Length == 0 || !FixedEquals(Get(f, "token"), Md5(string.Format(CultureInfo.InvariantCulture, VersionTokenPattern, gid, VersionKey, ts))))
            return Failure("102", "token错误");
        if (!Games.TryGetValue(gid, out var game)) return Failure("104", "游戏不存在");
        return JsonSerializer.Serialize(new
        {
            code = "100",
            result = new
            {
                msg = "",
                download_url = "",
                force_update = game.ForceUpdate,
                tiptxt = game.TipText,
                last_client_version = game.LastClientVersion,
            },
        }, Json);
    }

    private static string Get(Dictionary<string, string> f, string key) => f.TryGetValue(key, out var v) ? v : "";

    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Reads "a=1&amp;b=2" into ordered pairs.</summary>
    public static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (body.Length == 0) return list;
        foreach (var part in body.Split('&'))
        {
            int eq = part.IndexOf('=');
            var k = eq < 0 ? part : part[..eq];
            var v = eq < 0 ? "" : part[(eq + 1)..];
            list.Add(new(WebUtility.UrlDecode(k), WebUtility.UrlDecode(v)));
        }
        return list;
    }

    public void Dispose() => server.Dispose();
}
