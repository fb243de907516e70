using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Bridge;
using Legions.Engine.Storage;

namespace Legions.App;

/// <summary>
/// Application-wide settings: frame rate, screen sleep, distribution channel, version labels, package
/// identifier and which of the studio's games this build is. Kept across scene changes.
/// </summary>
public partial class Main : Singleton<Main>
{
    public const int m_targetFrameRate = 30;
    public const string ENTER_GAME_NUMBER = "EnterGameNumber_u";

    /// <summary>Version label for display; the channel is appended when the object wakes.</summary>
    public string showVersion = "1.0.0";
    public string startShowVersion = "";
    public string identifier = "com.orvel.legions";
    public int curVersion = 1;
    public EGameType gameType = EGameType.None;
    public EChannelType channelType = EChannelType.None;
    public int enterGameNumber;

    public int EnterGameNumber => enterGameNumber;

    protected override void Awake()
    {
        Time.TargetFrameRate = m_targetFrameRate;
        startShowVersion = showVersion;
        GetChannel();
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        Screen.NeverSleep = true;
        InitOrvelGameData();
        Log.Info("当前游戏：" + gameType + " 当前渠道：" + channelType);
    }

    protected override void OnApplicationQuit() => Screen.NeverSleep = false;

    /// <summary>
    /// On Android the application's own class names the channel; elsewhere the configured channel stays and
    /// labels the version. Returns the raw channel name, or empty text off Android.
    /// </summary>
    public string GetChannel()
    {
        if (Application.IsAndroid)
        {
            var name = ChannelFromPlatform() ?? "";
            Log.Info("cur channel " + name);
            showVersion += "_" + name;
            channelType = ChannelFromName(name);
            return name;
        }
        showVersion += channelType.ToString();
        return "";
    }

    /// <summary>The channel for a name the platform reported: exact, case-sensitive matches only.</summary>
    public static EChannelType ChannelFromName(string name) => name switch
    {
        "TapTap" => EChannelType.TapTap,
        "HYKB" => EChannelType.HYKB,
        "CoolApk" => EChannelType.CoolApk,
        "GooglePlay" => EChannelType.GooglePlay,
        "WDJ" => EChannelType.WDJ,
        _ => EChannelType.None,
    };

    private string? ChannelFromPlatform()
    {
        try { return new PlatformClass(string.Format("{0}.App", identifier)).CallStatic<string>("GetChannel"); }
        catch (PlatformException e)
        {
            Log.Error("GetChannel: " + e.Message);
            return null;
        }
    }

    public void SetCurGameType(EGameType type) => gameType = type;

    public void SetEnterGameNumber()
    {
        enterGameNumber = PlayerPrefs.GetInt(ENTER_GAME_NUMBER, 0) + 1;
        PlayerPrefs.SetInt(ENTER_GAME_NUMBER, enterGameNumber);
    }
}
