using System.Collections.Concurrent;
using System.Globalization;
using Legions.Engine.Core;
using Legions.Engine.Platform.Bridge;

namespace Legions.Engine.Platform.Fcm;

/// <summary>Who the anti-addiction service believes the player is.</summary>
public enum FcmPlayer { Adult, Minor }

/// <summary>The settings the game gives the anti-addiction service through its configuration builder.</summary>
public sealed record FcmConfig(float NormalPlayTime, float HolidayPlayTime, string NightStartTime, string NightEndTime,
    string DefaultPassword, string Contact, IReadOnlyList<string> HolidayList, IReadOnlyList<string> WorkdayList);

/// <summary>
/// Desktop stand-in of the HYKB anti-addiction SDK. It runs on a thread of its own, counts a minor's play
/// time per day, enforces the daily limit (holidays have their own) and the night curfew, and tells the
/// game through its listener: 1000 the game must close, 1001 youth mode off, 1002 youth mode on,
/// 1003 no password-recovery contact configured. Adults play without limits.
/// </summary>
public static class HykbFcmSdk
{
    public const string PACKAGE = "com.m3839.sdk.fcm.";
    public const string CONFIG_BUILDER = PACKAGE + "HykbFcmSDKConfig$Builder";
    public const string SDK_CLASS = PACKAGE + "HykbFcmSDK";
    public const string LAUNCH_CLASS = PACKAGE + "LaunchActivity";
    public const string LISTENER_INTERFACE = PACKAGE + "IHykbFcmListener";

    public const int CODE_EXIT = 1000;
    public const int CODE_YOUTH_OFF = 1001;
    public const int CODE_YOUTH_ON = 1002;
    public const int CODE_NO_CONTACT = 1003;

    private static readonly Lock gate = new();
    private static BlockingCollection<Action>? work;
    private static Thread? thread;
    private static IPlatformImpl? listener;
    private static DateTime? sessionMark;
    private static double playedSeconds;
    private static DateTime playedDay;
    private static bool exitSent;

    /// <summary>Who plays; set from configuration (a phone build learns it from the player's real-name check).</summary>
    public static FcmPlayer Player { get; set; } = FcmPlayer.Adult;

    /// <summary>The local clock the rules read; replaceable so tests can stand at any time of day.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>Seconds between the SDK's own checks.</summary>
    public static TimeSpan CheckInterval { get; set; } = TimeSpan.FromSeconds(5);

    public static FcmConfig? Config { get; private set; }
    public static bool Debug { get; private set; }
    public static bool IsRunning => thread is { IsAlive: true };
    public static bool YouthMode { get; private set; }
    public static int SdkThreadId { get; private set; }

    /// <summary>The activity that launched the game, when the platform has one; the game closes through it.</summary>
    public static LaunchActivityStandIn? LaunchActivity { get; set; } = new();

    /// <summary>Puts the SDK's classes on the bridge.</summary>
    public static void Register()
    {
        PlatformBridge.RegisterConstructor(CONFIG_BUILDER, _ => new ConfigBuilder());
        PlatformBridge.RegisterClass(SDK_CLASS, new SdkClass());
        PlatformBridge.RegisterClass(LAUNCH_CLASS, new LaunchClass());
    }

    /// <summary>Runs a check of the rules on the SDK's thread now; the task ends when it has run.</summary>
    public static Task CheckNow() => Post(Check);

    /// <summary>The player switches youth mode with the lock's password (the SDK's own screen does this on a phone).</summary>
    public static Task<bool> SetYouthMode(bool on, string password)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            if (Config is null || password != Config.DefaultPassword) { done.SetResult(false); return; }
            if (YouthMode != on)
            {
                YouthMode = on;
                Notify(on ? CODE_YOUTH_ON : CODE_YOUTH_OFF, on ? "youth mode on" : "youth mode off");
            }
            done.SetResult(true);
        });
        return done.Task;
    }

    /// <summary>Seconds a minor has played today, as the SDK counts them.</summary>
    public static double PlayedSecondsToday { get { lock (gate) return playedSeconds + Running(Clock()); } }

    /// <summary>Whether <paramref name="day"/> counts as a holiday: a listed holiday, or a weekend not listed as a working day.</summary>
    public static bool IsHoliday(DateTime day, FcmConfig config)
    {
        var text = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (config.HolidayList.Contains(text)) return true;
        if (config.WorkdayList.Contains(text)) return false;
        return day.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;
    }

    /// <summary>Whether <paramref name="time"/> falls in the night curfew [start, end) that wraps past midnight.</summary>
    public static bool IsNight(DateTime time, FcmConfig config)
    {
        if (!int.TryParse(config.NightStartTime, out var start) || !int.TryParse(config.NightEndTime, out var end)) return false;
        int h = time.Hour;
        return start > end ? h >= start || h < end : h >= start && h < end;
    }

    private static Task Post(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var queue = work;
        if (queue is null || queue.IsAddingCompleted) { done.SetException(new InvalidOperationException("anti-addiction SDK not running")); return done.Task; }
        queue.Add(() =>
        {
            try { action(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    private static void Start(FcmConfig config, IPlatformImpl fcmListener)
    {
        Stop();
        lock (gate)
        {
            // The first checks are queued before the SDK is seen as running, so they come before anything asked later.
            var queue = new BlockingCollection<Action>
            {
                () =>
                {
                    if (config.Contact.Length == 0) Notify(CODE_NO_CONTACT, "no contact");
                    Check();
                },
            };
            listener = fcmListener;
            exitSent = false;
            var now = Clock();
            playedDay = now.Date;
            playedSeconds = 0;
            sessionMark = now;
            work = queue;
            thread = new Thread(() => Loop(queue)) { IsBackground = true, Name = "HykbFcm SDK" };
            thread.Start();
            Config = config;
        }
    }

    private static void Loop(BlockingCollection<Action> queue)
    {
        SdkThreadId = Environment.CurrentManagedThreadId;
        while (!queue.IsCompleted)
        {
            try
            {
                if (queue.TryTake(out var action, CheckInterval)) action();
                else Check();
            }
            catch (InvalidOperationException) { break; }
            catch (Exception e) { Log.Error("anti-addiction SDK: " + e.Message); }
        }
    }

    private static double Running(DateTime now) => sessionMark is { } mark && now > mark ? (now - mark).TotalSeconds : 0;

    private static void Check()
    {
        var config = Config;
        if (config is null || Player != FcmPlayer.Minor) return;
        var now = Clock();
        double played;
        lock (gate)
        {
            if (now.Date != playedDay)
            {
                playedDay = now.Date;
                playedSeconds = 0;
                sessionMark = now.Date;
            }
            playedSeconds += Running(now);
            sessionMark = now;
            played = playedSeconds;
        }
        if (exitSent) return;
        float limitHours = IsHoliday(now, config) ? config.HolidayPlayTime : config.NormalPlayTime;
        if (IsNight(now, config))
        {
            exitSent = true;
            Notify(CODE_EXIT, PlatformText.Format("platform_fcm_night", "未成年人{0}点至次日{1}点不能游戏", config.NightStartTime, config.NightEndTime));
        }
        else if (played >= limitHours * 3600.0)
        {
            exitSent = true;
            Notify(CODE_EXIT, PlatformText.Get("platform_fcm_time_up", "今日游戏时长已用完"));
        }
    }

    private static void Notify(int code, string message)
    {
        try { listener?.Call("onFcm", [code, message]); }
        catch (Exception e) { Log.Error("anti-addiction listener failed: " + e.Message); }
    }

    public static void Stop()
    {
        BlockingCollection<Action>? queue;
        Thread? t;
        lock (gate)
        {
            queue = work;
            t = thread;
            work = null;
            thread = null;
        }
        queue?.CompleteAdding();
        if (t is not null && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(2));
        queue?.Dispose();
    }

    /// <summary>Back to a fresh install's state (tests).</summary>
    public static void ResetState()
    {
        Stop();
        lock (gate)
        {
            Config = null;
            listener = null;
            playedSeconds = 0;
            sessionMark = null;
            YouthMode = false;
            Debug = false;
            LaunchActivity = new LaunchActivityStandIn();
        }
    }

    private sealed class ConfigBuilder : IPlatformImpl
    {
        private float normal = 1.5f, holiday = 3f;
        private string nightStart = "22", nightEnd = "8", password = "", contact = "";
        private IReadOnlyList<string> holidays = [], workdays = [];

        public object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "setNormalPlayTime": normal = args.Arg<float>(0, method); return this;
                case "setHolidayPlayTime": holiday = args.Arg<float>(0, method); return this;
                case "setNightStartTime": nightStart = args.Arg<string>(0, method); return this;
                case "setNightEndTime": nightEnd = args.Arg<string>(0, method); return this;
                case "setDefaultPassword": password = args.Arg<string>(0, method); return this;
                case "setContact": contact = args.Arg<string>(0, method); return this;
                case "setHolidayList": holidays = ListOf(args, method); return this;
                case "setWorkdayList": workdays = ListOf(args, method); return this;
                case "build": return new BuiltConfig(new FcmConfig(normal, holiday, nightStart, nightEnd, password, contact, holidays, workdays));
                default: throw new PlatformException("HykbFcmSDKConfig.Builder has no method " + method);
            }
        }

        private static IReadOnlyList<string> ListOf(object?[] args, string method) => args.Length > 0 && args[0] switch
        {
            PlatformObject { Impl: JavaList } => true,
            JavaList => true,
            _ => false,
        } ? (args[0] is PlatformObject p ? (JavaList)p.Impl : (JavaList)args[0]!).Strings : throw new PlatformException(method + ": not a list");
    }

    private sealed class BuiltConfig(FcmConfig config) : IPlatformImpl
    {
        public FcmConfig Config { get; } = config;

        public object? Call(string method, object?[] args) => throw new PlatformException("HykbFcmSDKConfig has no method " + method);
    }

    private sealed class SdkClass : IPlatformImpl
    {
        public object? Call(string method, object?[] args) => method == "getInstance"
            ? Instance.Value
            : throw new PlatformException("HykbFcmSDK has no static method " + method);

        private static readonly Lazy<SdkInstance> Instance = new(() => new SdkInstance());
    }

    private sealed class SdkInstance : IPlatformImpl
    {
        public object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "initSDK":
                    args.Count(3, method);
                    var config = args[1] switch
                    {
                        PlatformObject { Impl: BuiltConfig b } => b.Config,
                        BuiltConfig b => b.Config,
                        _ => throw new PlatformException("initSDK: argument 1 is not a configuration"),
                    };
                    var l = args[2] as IPlatformImpl ?? (args[2] as PlatformObject)?.Impl ?? throw new PlatformException("initSDK: no listener");
                    Start(config, l);
                    return null;
                case "setDebug":
                    Debug = args.Arg<bool>(0, method);
                    return null;
                case "destroy":
                    Stop();
                    return null;
                default:
                    throw new PlatformException("HykbFcmSDK has no method " + method);
            }
        }
    }

    private sealed class LaunchClass : IPlatformImpl
    {
        public object? Call(string method, object?[] args) => throw new PlatformException("LaunchActivity has no static method " + method);

        public object? GetField(string field) => field == "launchActivity" ? LaunchActivity : throw new PlatformException("LaunchActivity has no field " + field);
    }
}

/// <summary>The platform's launch activity: "exit" closes the game.</summary>
public sealed class LaunchActivityStandIn : IPlatformImpl
{
    public bool Exited { get; private set; }

    public object? Call(string method, object?[] args)
    {
        if (method != "exit") throw new PlatformException("LaunchActivity has no method " + method);
        Exited = true;
        PlatformPump.Post(Application.Quit);
        return null;
    }
}
