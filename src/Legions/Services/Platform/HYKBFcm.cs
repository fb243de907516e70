using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Bridge;
using Legions.Engine.Platform.Fcm;
using Legions.UI.Framework;

namespace Legions.Services.Platform;

/// <summary>
/// The anti-addiction hookup: configures and starts the platform's anti-addiction SDK once, on the
/// platform UI thread, and reacts to its notifications with toasts or by closing the game. Kept across
/// scene changes.
/// </summary>
public class HYKBFcm : Singleton<HYKBFcm>
{
    private static readonly string[] HolidayDates =
        ["2020-06-25", "2020-06-26", "2020-06-27", "2020-10-01", "2020-10-02", "2020-10-03", "2020-10-04", "2020-10-05", "2020-10-06", "2020-10-07", "2020-10-08"];

    /// <summary>
    /// These three dates fall on a weekend (2020-06-28 is a Sunday, 2020-10-10 a Saturday), so the
    /// SDK is told of them separately as workdays.
    /// </summary>
    private static readonly string[] WorkDayDates = ["2020-06-28", "2020-09-27", "2020-10-10"];

    /// <summary>
    /// When false, InitDayList, CallFcm and OnDestroy return at once; InitSDK does not check it, so
    /// calling that directly bypasses the switch.
    /// </summary>
    public bool OpenFcm = true;
    public PlatformObject? holidayList;
    public PlatformObject? workDayList;
    public bool fcmOpen;
    public bool isHomeOrMenu;
    public PlatformObject? sdkContext;
    public PlatformObject? fcmSDKObject;

    protected override void Awake()
    {
        Instance = this;
        PlatformStandIns.EnsureInstalled();
        Content.Services.PlatformOverlayLayout.Ensure();
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => InitDayList();

    public void InitDayList()
    {
        if (!OpenFcm) return;
        Log.Debug("add holidayList------");
        holidayList = ListOf(HolidayDates);
        workDayList = ListOf(WorkDayDates);
        Log.Debug("add holidayList------finish");
    }

    /// <summary>
    /// Wraps each date in a platform string object before adding it, so the SDK receives a platform
    /// list instead of a C# array; input order is kept.
    /// </summary>
    private static PlatformObject ListOf(IEnumerable<string> dates)
    {
        var list = PlatformObject.New(AndroidBasics.ARRAY_LIST);
        foreach (var d in dates) list.Call("add", PlatformObject.New(AndroidBasics.STRING, d));
        return list;
    }

    /// <summary>Starts the anti-addiction service on the platform UI thread.</summary>
    public void CallFcm()
    {
        if (!OpenFcm) return;
        try
        {
            sdkContext = new PlatformClass(AndroidBasics.PLAYER_CLASS).GetStatic<PlatformObject>("currentActivity");
            // With no current activity nothing is posted and InitSDK does not run. InitSDK catches
            // its own PlatformException, because the catch here cannot cover work that runs later
            // on another thread.
            sdkContext?.Call("runOnUiThread", new Runnable(InitSDK));
        }
        catch (PlatformException e) { Log.Error("CallFcm: " + e.Message); }
    }

    public void InitSDK()
    {
        try
        {
            var builder = PlatformObject.New(HykbFcmSdk.CONFIG_BUILDER);
            Log.Info("Init hykb fcm start --------1");
            builder.Call("setNormalPlayTime", 1.5f);
            builder.Call("setHolidayPlayTime", 1.5f);
            builder.Call("setNightStartTime", "22");
            builder.Call("setNightEndTime", "8");
            // ConfigSource returns null for a missing or empty secret, so the SDK gets an empty
            // string here, never null; the contact below follows the same rule.
            builder.Call("setDefaultPassword", ConfigSource.Secret("fcm.defaultPassword") ?? "");
            builder.Call("setContact", ConfigSource.Value("fcm.contact", ""));
            // The lists are still null if InitSDK runs before Start, so they are then built on the
            // spot.
            builder.Call("setHolidayList", holidayList ?? ListOf(HolidayDates));
            builder.Call("setWorkdayList", workDayList ?? ListOf(WorkDayDates));
            var config = builder.Call<PlatformObject>("build");
            fcmSDKObject = new PlatformClass(HykbFcmSdk.SDK_CLASS).CallStatic<PlatformObject>("getInstance");
            var activity = new PlatformClass(AndroidBasics.PLAYER_CLASS).GetStatic<PlatformObject>("currentActivity");
            fcmSDKObject?.Call("initSDK", activity, config, new HykbFcmListenerProxy());
            fcmSDKObject?.Call("setDebug", true);
            Log.Info("Init hykb fcm end --------");
        }
        catch (PlatformException e) { Log.Error("Init hykb fcm: " + e.Message); }
    }

    protected override void OnDestroy()
    {
        // The object is null until InitSDK has fetched it, so an SDK that was never reached is not
        // asked to shut down.
        if (!OpenFcm || fcmSDKObject is null) return;
        try { fcmSDKObject.Call("destroy"); }
        catch (PlatformException e) { Log.Error(e.Message); }
        Log.Info("destroy : 游戏对象被销毁了");
    }

    /// <summary>The game's listener of the SDK; called on the SDK's own thread.</summary>
    public sealed class HykbFcmListenerProxy() : PlatformProxy(HykbFcmSdk.LISTENER_INTERFACE)
    {
        public override object? Call(string method, object?[] args)
        {
            if (method != "onFcm") throw new PlatformException("IHykbFcmListener has no method " + method);
            // The code must be present as an int, while a missing, null or non-string message
            // becomes empty: a lone 1001 arrives as onFcm(1001, "").
            onFcm(args.Arg<int>(0, method), args.Length > 1 ? args[1] as string ?? "" : "");
            return null;
        }

        public void onFcm(int code, string msg)
        {
            Log.Info("code = " + code + ",msg = " + msg);
            switch (code)
            {
                // The launch activity is read before the current one is finished. Quit goes
                // through PlatformPump because this runs on the SDK's thread, and it is posted
                // only after exit returned without an exception.
                case 1000:
                    try
                    {
                        var launch = new PlatformClass(HykbFcmSdk.LAUNCH_CLASS).GetStatic<PlatformObject>("launchActivity");
                        new PlatformClass(AndroidBasics.PLAYER_CLASS).GetStatic<PlatformObject>("currentActivity")?.Call("finish");
                        if (launch is not null)
                        {
                            Log.Info("launchobject 不为空");
                            launch.Call("exit");
                            PlatformPump.Post(Application.Quit);
                        }
                        else Log.Info("launchobject 为空");
                    }
                    catch (PlatformException e) { Log.Error("onFcm close: " + e.Message); }
                    break;
                case 1001:
                    Toast.Show(Localization.Get("fcm_youth_off"));
                    break;
                case 1002:
                    Toast.Show(Localization.Get("fcm_youth_on"));
                    break;
                case 1003:
                    Toast.Show(Localization.Get("fcm_no_recovery"));
                    break;
            }
        }
    }
}
