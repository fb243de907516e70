using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Bridge;
using Legions.UI.Framework;

namespace Legions.Services.Platform;

/// <summary>
/// The HYKB platform manager: gift-code redemption and the version check against the platform's web
/// services, and the hand-over of a game page to the HYKB app. Its start-up duties live in the other part
/// of the class. Kept across scene changes.
/// </summary>
public partial class HYKBManager : Singleton<HYKBManager>
{
    /// <summary>Root of the platform overlay that covers the main scene until the version check is done.</summary>
    public GameObject? uiRoot;

    /// <summary>The update prompt inside the overlay.</summary>
    public KBUpdatePanel? kbUpdatePanel;

    /// <summary>The game whose platform id and secret the requests use.</summary>
    public EGameType gameType = EGameType.Legions;

    public string activityKeyUrl = HykbSettings.Current.ActivityKeyUrl;
    public string checkUpdateUrl = HykbSettings.Current.CheckUpdateUrl;

    /// <summary>Success action of the gift-code request sent last.</summary>
    public Action? useActivityKeySuccessCallBack;

    /// <summary>The current instant; replaceable so requests can be stamped with a known time.</summary>
    public static Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public HykbSettings Settings { get; set; } = HykbSettings.Current;

    // ---------------------------------------------------------------- gift codes

    /// <summary>Sends a gift code; <paramref name="successCallBack"/> runs when the service accepts it.</summary>
    public Coroutine UseActivityKey(string activityKey, Action? successCallBack)
    {
        useActivityKeySuccessCallBack = successCallBack;
        return StartCoroutine(UseActivityKeyFinal(activityKey));
    }

    /// <summary>The request routine; it always ends with a tip that says what happened.</summary>
    public IEnumerator UseActivityKeyFinal(string activityKey)
    {
        var key = (activityKey ?? "").Trim();
        var ts = GetTimeSpan();
        var gid = GetHYKBGameId(gameType);
        var secure = GetHYKBGameSecure(gameType);
        if (gid.Length == 0 || secure.Length == 0 || !TryFormat(Settings.GiftTokenPattern, out var tokenSource, ts, key))
        {
            Log.Error("gift codes are not set up (game id, secret or token pattern missing or invalid); the code was not sent");
            GiftTip("faults_gift_not_set_up");
            yield break;
        }
        var device = Application.Platform == RuntimePlatform.WindowsEditor ? Settings.EditorDeviceId : GetDeveiceId();
        var form = new List<KeyValuePair<string, string>>
        {
            new("ac", "checkkey"),
            new("ts", ts),
            new("key", key),
            new("gid", gid),
            new("secure", secure),
            new("device", device),
            new("token", MD5Str(tokenSource)),
        };
        Log.Info("UseActivityKey POST " + activityKeyUrl + " " + WebForms.Describe(form, ["secure", "token"], "key", "device"));
        var request = WebForms.PostForm(activityKeyUrl, form, Settings.Limits);
        yield return new WaitUntil(() => request.IsCompleted);
        var result = request.Result;
        WebForms.LogResult("UseActivityKey", result);
        if (result.ResponseCode == 0)
        {
            GiftTip("faults_gift_unreachable");
            yield break;
        }
        if (result.ResponseCode is < 200 or > 299)
        {
            GiftTip("faults_gift_service_error", result.ResponseCode);
            yield break;
        }
        var data = result.Succeeded ? ActivityKeyData.FromJson(result.Body) : null;
        if (data is null)
        {
            Log.Warning("UseActivityKey: the answer is not a well-formed JSON object");
            GiftTip("faults_gift_unreadable");
            yield break;
        }
        Log.Info("UseActivityKey: code " + data.code);
        if (data.code == "100") useActivityKeySuccessCallBack?.Invoke();
        var tip = GetKeyCodeTip(data.code);
        if (tip.Length > 0) GameTips.Show(tip, 2);
        else GiftTip("faults_gift_unknown_code", data.code);
    }

    private static void GiftTip(string key, params object[] args) =>
        GameTips.Show(Localization.Instance.GetFormatString(key, args), 2);

    /// <summary>The player's-language message of a gift-code answer code; "112" shows as itself, unknown codes as nothing.</summary>
    public string GetKeyCodeTip(string? code) => code switch
    {
        "100" or "101" or "102" or "103" or "104" or "105" or "106" or "107" or "108" or "109" or "110" or "111"
            or "114" or "115" or "116" => Localization.Get("gift_code_" + code),
        "112" => "112",
        _ => "",
    };

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5Str(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? "")));

    /// <summary>Unix time: whole seconds since 1970-01-01 00:00 UTC, the same instant in every time zone.</summary>
    public static string GetTimeSpan() => Now().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>The device id: the phone's "android_id" on Android, this installation's stored id elsewhere.</summary>
    public string GetDeveiceId()
    {
        string id;
        if (Application.IsAndroid)
        {
            try { id = new PlatformClass("android.provider.Settings$Secure").CallStatic<string>("getString", "android_id") ?? ""; }
            catch (PlatformException e) { Log.Error("android_id: " + e.Message); id = ""; }
        }
        else id = DeviceId.Get();
        Log.Info("android_id : " + WebForms.Mask(id));
        return id;
    }

    public string GetHYKBGameId(EGameType type) => Settings.GameIds.TryGetValue(type, out var id) ? id : "";

    public string GetHYKBGameSecure(EGameType type) => Settings.Secures.TryGetValue(type, out var s) ? s : "";

    public string GetHYKBGameUrl(EGameType type) => Settings.GameUrls.TryGetValue(type, out var s) ? s : "";

    public string GetHYKBForumUrl(EGameType type) => Settings.ForumUrls.TryGetValue(type, out var s) ? s : "";

    // ---------------------------------------------------------------- version check

    /// <summary>Asks the version service for the newest build; ends by hiding the overlay or showing the prompt.</summary>
    public IEnumerator CheckUpdate()
    {
        var gid = GetHYKBGameId(gameType);
        var ts = GetTimeSpan();
        if (Settings.VersionKey.Length == 0 || Settings.VersionTokenPattern.Length == 0)
        {
            // A build without the platform's secrets (every developer's): nothing is wrong, there is just no service to ask.
            Log.Info("Version check skipped: no version key or token pattern (see the README's secrets)");
            HideUIRoot();
            yield break;
        }
        if (!TryFormat(Settings.VersionTokenPattern, out var tokenSource, gid, Settings.VersionKey, ts))
        {
            Log.Error("The version token pattern in the secrets is invalid; version check skipped");
            HideUIRoot();
            yield break;
        }
        var form = new List<KeyValuePair<string, string>>
        {
            new("gameid", gid),
            new("ac", "readgameversion"),
            new("ts", ts),
            new("token", MD5Str(tokenSource)),
        };
        Log.Info("CheckUpdate POST " + checkUpdateUrl + " " + WebForms.Describe(form, ["token"]));
        var request = WebForms.PostForm(checkUpdateUrl, form, Settings.Limits);
        yield return new WaitUntil(() => request.IsCompleted);
        var result = request.Result;
        WebForms.LogResult("CheckUpdate", result);
        // Every failed or malformed answer is a failed check: the player goes in.
        if (!result.Succeeded)
        {
            Log.Info("version check failed: status " + result.ResponseCode);
            HideUIRoot();
            yield break;
        }
        var cud = CheckUpdateData.FromJson(result.Body);
        if (cud is null)
        {
            Log.Info("解析失败");
            HideUIRoot();
            yield break;
        }
        if (cud.result is null)
        {
            Log.Info("result 解析失败");
            HideUIRoot();
            yield break;
        }
        try { CheckUpdate(cud); }
        catch (Exception e)
        {
            Log.Error("version answer could not be used (" + e.Message + "); entering the game");
            HideUIRoot();
        }
    }

    /// <summary>Decides on the version answer: the update prompt when this build is older, otherwise into the game.</summary>
    public void CheckUpdate(CheckUpdateData cud)
    {
        if (cud.code != "100" || cud.result is null || cud.result.force_update == "-1")
        {
            HideUIRoot();
            return;
        }
        var pieces = cud.result.last_client_version.Split('.');
        if (pieces.Length == 0)
        {
            HideUIRoot();
            return;
        }
        int v = int.TryParse(pieces[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var main = Main.Instance;
        if (main.curVersion < v)
        {
            Log.Info("版本比较低，需要弹窗");
            if (kbUpdatePanel is null)
            {
                Log.Error("update prompt missing; entering the game");
                HideUIRoot();
                return;
            }
            var panel = kbUpdatePanel;
            bool mandatory = cud.result.force_update == "1";
            panel.Show(cud, () =>
            {
                if (OpenOnHYKBApp(GetHYKBGameId(Main.Instance.gameType))) return;
                // The page cannot be opened: a mandatory update must not lock the player in.
                if (mandatory) panel.ShowCannotOpen(Runtime.Quit);
                else GameTips.Show(Localization.Instance.GetString("faults_update_page_failed"), 3);
            }, HideUIRoot);
        }
        else
        {
            Log.Info("当前版本比较高,不需要弹窗");
            HideUIRoot();
        }
    }

    /// <summary>Opens a game's page in the HYKB app, through the application's own platform class; false when it could not.</summary>
    public bool OpenOnHYKBApp(string gameId)
    {
        Log.Info("call OpenOnHYKB");
        // A game id is a platform number; anything else would change the address.
        if (gameId.Length == 0 || !gameId.All(char.IsAsciiDigit))
        {
            Log.Warning($"OpenOnHYKB: not a game id: '{gameId}'");
            return false;
        }
        try { return new PlatformClass(string.Format("{0}.App", Main.Instance.identifier)).CallStatic<bool>("OpenOnHYKB", gameId); }
        catch (PlatformException e)
        {
            Log.Error("OpenOnHYKB: " + e.Message);
            return false;
        }
    }

    public void HideUIRoot()
    {
        if (uiRoot.Alive()) uiRoot.SetActive(false);
    }

    public void HideHYKBUIRoot() => HideUIRoot();

    private static bool TryFormat(string pattern, out string text, params object[] args)
    {
        text = "";
        if (string.IsNullOrEmpty(pattern)) return false;
        for (int i = 0; i < args.Length; i++)
            if (!pattern.Contains("{" + i + "}", StringComparison.Ordinal)) return false;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, pattern, args);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
