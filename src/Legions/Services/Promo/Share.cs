using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Bridge;
using Legions.Engine.Platform.Fcm;

namespace Legions.Services.Promo;

/// <summary>
/// Sharing through the share plug-in: a headline, subject and text, optionally with the last screenshot
/// of the game ("OrvelGame.png" in the data folder). Kept across scene changes.
/// </summary>
public class Share : Singleton<Share>
{
    public const string IMAGE_FILE = "OrvelGame.png";

    public static Share? instance;
    public static string imagePath = "";
    public static PlatformClass? sharePluginClass;
    public static PlatformClass? unityPlayerClass;
    public static PlatformObject? currentActivity;

    /// <summary>The share plug-in's tool class, as the configuration names it.</summary>
    public static string ToolClassName => ConfigSource.Value("share.toolClass", ShareTool.DEFAULT_CLASS);

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        instance = this;
        Instance = this;
        Platform.PlatformStandIns.EnsureInstalled();
    }

    protected override void Start()
    {
        imagePath = Path.Combine(DataFolder.ScreenshotsPath, IMAGE_FILE);
        try
        {
            sharePluginClass = new PlatformClass(ToolClassName);
            Log.Debug("sharePluginClass is not null");
        }
        catch (PlatformException)
        {
            sharePluginClass = null;
            Log.Info("sharePluginClass is null");
        }
        try
        {
            unityPlayerClass = new PlatformClass(AndroidBasics.PLAYER_CLASS);
            currentActivity = unityPlayerClass.GetStatic<PlatformObject>("currentActivity");
        }
        catch (PlatformException e) { Log.Error(e.Message); }
    }

    public void CallShare(string handline, string subject, string text, bool image)
    {
        Log.Info("share call start : " + imagePath);
        try { sharePluginClass?.CallStatic("share", handline, subject, text, image ? imagePath : ""); }
        catch (PlatformException e) { Log.Error("share: " + e.Message); }
        Log.Info("share call end");
    }

    /// <summary>Saves the frame being drawn as the share picture, replacing the last one.</summary>
    public void ScreenShot()
    {
        var path = Path.Combine(DataFolder.ScreenshotsPath, IMAGE_FILE);
        ScreenCapture.CaptureScreenshot(path, saved => { if (saved is not null) Log.Info("Share picture saved: " + saved); });
    }
}

/// <summary>Desktop stand-in of the share plug-in's tool class: its static "share" goes to the desktop share.</summary>
public sealed class ShareTool : IPlatformImpl
{
    public const string DEFAULT_CLASS = "com.orvel.share.ShareTool";

    public object? Call(string method, object?[] args)
    {
        if (method != "share") throw new PlatformException("ShareTool has no method " + method);
        args.Count(4, method);
        var parts = new[] { args.Arg<string>(0, method), args.Arg<string>(1, method), args.Arg<string>(2, method) }.Where(p => p.Length > 0);
        var picture = args.Arg<string>(3, method);
        DesktopShare.Share(string.Join("\n", parts), picture.Length > 0 ? picture : null);
        return null;
    }
}

/// <summary>The second share path: the system share sheet with a text, and a screenshot kept for it.</summary>
public class NativeShare : Singleton<NativeShare>
{
    public string ScreenshotName = "新年祝福.png";

    /// <summary>Apple's store address for an app number (empty here: the desktop build has none).</summary>
    public const string APPLE_STORE_URL = "https://itunes.apple.com/app/id";

    protected override void Awake()
    {
        Instance = this;
        Platform.PlatformStandIns.EnsureInstalled();
        StartCoroutine(ShotOnceWindowed());
        GameObject.DontDestroyOnLoad(GameObject);
    }

    // The picture is taken of the first drawn frame; without a window (yet) there is nothing to take.
    private System.Collections.IEnumerator ShotOnceWindowed()
    {
        yield return new WaitUntil(() => GameHost.Current?.IsWindowed == true);
        ScreenShot();
    }

    public void ShareScreenshotWithText(string text) => Share(text, ScreenShotPath(), APPLE_STORE_URL, "");

    public string ScreenShotPath() => Path.Combine(DataFolder.ScreenshotsPath, ScreenshotName);

    public void Share(string shareText, string imagePath, string url, string subject = "")
    {
        try
        {
            var intent = PlatformObject.New(AndroidBasics.INTENT);
            intent.Call("setAction", AndroidBasics.ACTION_SEND);
            intent.Call("setType", "text/plain");
            intent.Call("putExtra", AndroidBasics.EXTRA_TEXT, shareText);
            var chooser = new PlatformClass(AndroidBasics.INTENT).CallStatic<PlatformObject>("createChooser", intent, subject);
            var activity = new PlatformClass(AndroidBasics.PLAYER_CLASS).GetStatic<PlatformObject>("currentActivity");
            activity?.Call("startActivity", chooser);
        }
        catch (PlatformException e) { Log.Error("NativeShare: " + e.Message); }
    }

    public void ScreenShot() => ScreenCapture.CaptureScreenshot(ScreenShotPath());
}
