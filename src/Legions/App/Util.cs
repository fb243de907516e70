using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;

namespace Legions.App;

/// <summary>Small shared helpers: outward links, time and date texts, parsing, files and first-entry flags.</summary>
public static partial class Util
{
    public const string LAST_ENTER_YEAR = "lastEnterYear";
    public const string LAST_ENTER_MONTH = "lastEnterMonth";
    public const string LAST_ENTER_DAY = "lastEnterDay";
    public const string IS_FIRST_ENTER_GAME = "IsFirstEnterGame";

    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Opens the store page of a package: the store's "/details" page with "id" set to the package.</summary>
    public static void OpenOnMarket(string bundleId)
    {
        var page = GameConfig.Get("links.storePage", "https://play.google.com/store/apps/details");
        Application.OpenURL(page + "?id=" + Uri.EscapeDataString(bundleId ?? ""));
    }

    /// <summary>Opens the studio's QQ group invitation.</summary>
    public static void JionQQ() => Application.OpenURL(GameConfig.Get("links.qqGroup", "https://qm.qq.com/"));

    /// <summary>Opens the studio's developer page: on the HYKB site for the HYKB channel, on TapTap otherwise.</summary>
    public static void MoreGame()
    {
        var hykb = Main.Instance.channelType == EChannelType.HYKB;
        Application.OpenURL(hykb
            ? GameConfig.Get("links.hykbDeveloper", "https://www.3839.com/")
            : GameConfig.Get("links.tapTapDeveloper", "https://www.taptap.cn/"));
    }

    /// <summary>At least two digits, zero-padded: 5 → "05", 123 → "123".</summary>
    public static string NumFormatting(int num) => num.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Hours, minutes and seconds as "hh:mm:ss"; hours may run past two digits.</summary>
    public static string GetStringByTime(int sec) =>
        NumFormatting(sec / 3600) + ":" + NumFormatting(sec % 3600 / 60) + ":" + NumFormatting(sec % 3600 % 60);

    /// <summary>True when today's local date is on or after the given date.</summary>
    public static bool DateTimeLimit(int year, int month, int day) => DateTimeLimit(year, month, day, DateTime.Now);

    public static bool DateTimeLimit(int year, int month, int day, DateTime today)
    {
        if (today.Year != year) return today.Year > year;
        if (today.Month != month) return today.Month > month;
        return today.Day >= day;
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded to the nearest (ties to even).</summary>
    public static long DateTime2Mesc(DateTime date) =>
        (long)Math.Round((date.ToUniversalTime() - epoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>The local time that many milliseconds after 1970-01-01 UTC.</summary>
    public static DateTime Msec2DateTime(long t) => epoch.AddMilliseconds(t).ToLocalTime();

    public static bool IsIntExistArray(int val, int[]? arr) => arr is { Length: > 0 } && Array.IndexOf(arr, val) >= 0;

    public static bool IsIntExistIntList(int val, List<int>? list) => list is not null && list.Contains(val);

    /// <summary>Whether the list holds this very component; a destroyed component counts as none.</summary>
    public static bool IsTExistTList<T>(T? val, List<T>? list) where T : Component
    {
        if (!val.Alive() || list is null || list.Count == 0) return false;
        foreach (var item in list)
            if (ReferenceEquals(item, val)) return true;
        return false;
    }

    /// <summary>Each text as a 32-bit integer (none gives 0); text that is no integer throws <see cref="FormatException"/>.</summary>
    public static List<int>? ConventStringList2IntList(List<string?>? list)
    {
        if (list is null) return null;
        var result = new List<int>(list.Count);
        foreach (var text in list) result.Add(text is null ? 0 : int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
        return result;
    }

    /// <summary>The text split at every <paramref name="sign"/> (empty pieces kept, so "1,,2" throws) and read as integers.</summary>
    public static List<int> ConventString2IntBySplitSign(string text, char sign) =>
        ConventStringList2IntList([.. text.Split(sign)])!;

    /// <summary>The key = value lines of a packaged text file (tried as given, then with ".txt").</summary>
    public static Dictionary<string, string> GetDicFromText(string path)
    {
        var text = Resources.LoadText(path) ?? Resources.LoadText(path + ".txt");
        if (text is null)
        {
            Log.Warning("GetDicFromText: no text at " + path);
            return [];
        }
        return String2Map(text.Split('\r', '\n'));
    }

    /// <summary>Lines "key = value" with the first two pieces trimmed; later pieces are dropped and a later key wins.</summary>
    public static Dictionary<string, string> String2Map(string[] lines)
    {
        var map = new Dictionary<string, string>();
        foreach (var line in lines)
        {
            var pieces = line.Split('=');
            if (pieces.Length >= 2) map[pieces[0].Trim()] = pieces[1].Trim();
        }
        return map;
    }

    /// <summary>Length of the path from the current position through every point of the list in order.</summary>
    public static float Vector3ListDistance(List<Vector3> points, Vector3 current)
    {
        if (points.Count == 0) return 0f;
        var total = Vector3.Distance(current, points[0]);
        for (var i = 1; i < points.Count; i++) total += Vector3.Distance(points[i - 1], points[i]);
        return total;
    }

    /// <summary>MD5 of the file as 32 lower-case hex digits; empty text (and an error line) when it cannot be read.</summary>
    public static string GetMD5HashFromFile(string filePath)
    {
        try
        {
            using var stream = File.OpenRead(filePath);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            Log.Error("GetMD5HashFromFile() fail, error:" + e.Message);
            return "";
        }
    }

    /// <summary>True on the first call of each local day (the day is then stored), false on later calls that day.</summary>
    public static bool IsTodayFirstEnterGame() => IsTodayFirstEnterGame(DateTime.Now);

    public static bool IsTodayFirstEnterGame(DateTime today)
    {
        if (PlayerPrefs.GetInt(LAST_ENTER_YEAR, 0) == today.Year && PlayerPrefs.GetInt(LAST_ENTER_MONTH, 0) == today.Month
            && PlayerPrefs.GetInt(LAST_ENTER_DAY, 0) == today.Day)
            return false;
        PlayerPrefs.SetInt(LAST_ENTER_YEAR, today.Year);
        PlayerPrefs.SetInt(LAST_ENTER_MONTH, today.Month);
        PlayerPrefs.SetInt(LAST_ENTER_DAY, today.Day);
        return true;
    }

    /// <summary>True once per install: the first call stores the flag.</summary>
    public static bool IsFirstEnterGame()
    {
        var count = PlayerPrefs.GetInt(IS_FIRST_ENTER_GAME, 0);
        if (count > 0) return false;
        PlayerPrefs.SetInt(IS_FIRST_ENTER_GAME, count + 1);
        return true;
    }

    /// <summary>An element at a uniformly random index, drawn from the game's seeded random source.</summary>
    public static T GetRandomValueInArray<T>(T[] array) => array[GameRandom.Range(0, array.Length)];
}
