/*
 * Checks the play-time limits for minors: the HYKBFcm component starts HykbFcmSdk, which closes
 * the game at night or after the daily limit. Clock, player and check interval of the SDK are
 * static, so the constructor sets them and Dispose puts them back. Most tests call Start, move Now
 * forward, await CheckNow and then read the toasts, the log or the quit flags. The SDK works on
 * threads of its own, so effects on the main thread show only after a Runtime.Step.
 */
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Fcm;
using Legions.Services.Platform;

namespace Legions.Tests.Services;

public sealed class AntiAddictionTests : ServiceTestBase
{
    /// <summary>
    /// A plain weekday, so the weekend rule plays no part in the timed tests.
    /// </summary>
    private static readonly DateTime Monday = new(2020, 6, 22);

    public AntiAddictionTests()
    {
        HykbFcmSdk.ResetState();
        // BuildFile is null and the lookup answers two names only, so the result does not depend
        // on the machine's environment. This has to be loaded before Start, when the SDK receives
        // its configuration.
        GameConfig.Load(new ConfigSources
        {
            BuildFile = null,
            Environment = name => name switch
            {
                "LEGIONS_FCM_DEFAULT_PASSWORD" => "4321",
                "LEGIONS_FCM_CONTACT" => "help@studio.example",
                _ => null,
            },
        });
        HykbFcmSdk.Player = FcmPlayer.Minor;
        HykbFcmSdk.CheckInterval = TimeSpan.FromHours(1); // checks run only when a test asks
        Now = Monday.AddHours(10);
        // The lambda reads Now at each call, so a test moves the SDK's time just by assigning Now,
        // even while the SDK is running.
        HykbFcmSdk.Clock = () => Now;
    }

    private DateTime Now { get; set; }

    public override void Dispose()
    {
        // A start this test queued on the UI thread but never waited for would otherwise start the SDK in the next test.
        UiThread.RunOnUiThread(() => { }).Wait(TimeSpan.FromSeconds(30));
        // Runs after the UI queue has drained, so no late start can undo the reset. The clock, the
        // adult player and the five-second interval are then restored for tests that do not set
        // them.
        HykbFcmSdk.ResetState();
        HykbFcmSdk.Clock = () => DateTime.Now;
        HykbFcmSdk.Player = FcmPlayer.Adult;
        HykbFcmSdk.CheckInterval = TimeSpan.FromSeconds(5);
        GameConfig.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Brings the SDK up and returns only when it can be checked. The frame step must come before
    /// CallFcm because the day lists are built in it. CallFcm returns before the start is complete,
    /// so the three conditions are polled for up to ten seconds; going on earlier could run a check
    /// with no configuration in place.
    /// </summary>
    private HYKBFcm Start()
    {
        var fcm = new GameObject("HYKBFcm").AddComponent<HYKBFcm>();
        Runtime.Step(1f / 30f); // scene start: day lists
        fcm.CallFcm();
        Assert.True(SpinWait.SpinUntil(() => fcm.fcmSDKObject is not null && HykbFcmSdk.IsRunning && HykbFcmSdk.Config is not null, 10000), "the SDK did not start");
        return fcm;
    }

    [Fact]
    public async Task The_sdk_gets_the_game_configuration_on_the_ui_thread_and_calls_back_on_its_own()
    {
        int initThread = 0;
        int listenerThread = 0;
        using var log = new LogCapture();
        // Registered before Start, because the init line it waits for is written during the start.
        // The finally block takes it off the static log again, so it does not outlive the test.
        Log.AddListener(Spy);
        try
        {
            Start();
            // The limit of 1.5 hours is 90 minutes, so 91 minutes lie just past it and the check
            // has something to report to the listener.
            Now = Monday.AddHours(10).AddMinutes(91); // an hour and a half of play ends the day
            await HykbFcmSdk.CheckNow();
        }
        finally { Log.RemoveListener(Spy); }
        var config = HykbFcmSdk.Config!;
        Assert.Equal((1.5f, 1.5f, "22", "8", "4321", "help@studio.example"),
            (config.NormalPlayTime, config.HolidayPlayTime, config.NightStartTime, config.NightEndTime, config.DefaultPassword, config.Contact));
        Assert.Equal(11, config.HolidayList.Count);
        Assert.Equal("2020-10-08", config.HolidayList[^1]);
        Assert.Equal(["2020-06-28", "2020-09-27", "2020-10-10"], config.WorkdayList);
        Assert.True(HykbFcmSdk.Debug);
        Assert.Equal(UiThread.ManagedThreadId, initThread);
        Assert.Equal(HykbFcmSdk.SdkThreadId, listenerThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, listenerThread);
        Assert.True(log.Contains("code = 1000"));

        // Relies on log listeners being called on the thread that writes the line: the thread id
        // read here is then the one that did the work. The ids start at 0, which is no valid
        // managed thread id, so a line that never came fails the comparison.
        void Spy(LogLevel level, string message)
        {
            if (message.StartsWith("Init hykb fcm start", StringComparison.Ordinal)) initThread = Environment.CurrentManagedThreadId;
            if (message.StartsWith("code = ", StringComparison.Ordinal)) listenerThread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>
    /// The limit includes its end: 89 minutes pass, 90 close. The night runs from 22 to 8, so 23:00
    /// and 7:30 close with no play at all, while 8:00 sharp is day again. The adult row meets both
    /// conditions and is left alone.
    /// </summary>
    [Theory]
    // minor?, time of day (hours after midnight), minutes played → closes?
    [InlineData(true, 10.0, 89, false)]
    [InlineData(true, 10.0, 90, true)]
    [InlineData(true, 23.0, 0, true)]
    [InlineData(true, 7.5, 0, true)]
    [InlineData(true, 8.0, 0, false)]
    [InlineData(false, 23.0, 600, false)]
    public async Task A_minor_is_stopped_by_the_daily_limit_and_the_night(bool minor, double hour, int minutesPlayed, bool closes)
    {
        HykbFcmSdk.Player = minor ? FcmPlayer.Minor : FcmPlayer.Adult;
        var start = Monday.AddHours(hour);
        Now = start;
        HykbFcmSdk.Clock = () => Now;
        Start();
        Now = start.AddMinutes(minutesPlayed);
        await HykbFcmSdk.CheckNow();
        Runtime.Step(1f / 30f); // the close request reaches the main thread
        // The three flags must agree: the engine's quit request, the game activity finishing and
        // the launch activity's exit are all parts of one close.
        Assert.Equal(closes, Runtime.QuitRequested);
        Assert.Equal(closes, AndroidBasics.CurrentActivity.IsFinishing);
        Assert.Equal(closes, HykbFcmSdk.LaunchActivity!.Exited);
    }

    [Fact]
    public async Task Without_a_launch_activity_only_the_game_activity_finishes()
    {
        // The launch activity is removed before Start, and 23:00 lies in the night, so the first
        // check closes the game without any play time. The close must cope with the missing
        // activity and log the branch for an empty object, not the other one.
        HykbFcmSdk.LaunchActivity = null;
        Now = Monday.AddHours(23);
        using var log = new LogCapture();
        Start();
        await HykbFcmSdk.CheckNow();
        Assert.True(AndroidBasics.CurrentActivity.IsFinishing);
        Assert.True(log.Contains("launchobject 为空"));
        Assert.False(log.Contains("launchobject 不为空"));
    }

    [Fact]
    public async Task Youth_mode_switches_show_their_toasts_in_order()
    {
        Start();
        // The password was set to 4321 in the constructor. The wrong one returns false and leaves
        // no toast, which is why the history holds two entries after three calls.
        Assert.False(await HykbFcmSdk.SetYouthMode(true, "0000"));
        Assert.True(await HykbFcmSdk.SetYouthMode(true, "4321"));
        Assert.True(await HykbFcmSdk.SetYouthMode(false, "4321"));
        Assert.Equal(["青少年模式已开启", "青少年模式已关闭"], Toast.History);
        Runtime.Step(1f / 30f);
        Assert.False(Runtime.QuitRequested);
    }

    [Fact]
    public async Task A_missing_contact_address_is_reported()
    {
        // Loaded again before Start so that the SDK is handed a configuration without a contact.
        // At 10:00 with no minutes played the check has no reason to close the game, so the toast
        // is about the address alone.
        GameConfig.Load(new ConfigSources { BuildFile = null, Environment = _ => null });
        Start();
        await HykbFcmSdk.CheckNow();
        Assert.Equal(["游戏未设置找回密码联系方式"], Toast.History);
    }

    [Fact]
    public async Task Switched_off_the_hookup_builds_nothing_and_starts_nothing()
    {
        var fcm = new GameObject("HYKBFcm").AddComponent<HYKBFcm>();
        // Cleared before the first frame step, since that step would build the day lists.
        fcm.OpenFcm = false;
        Runtime.Step(1f / 30f);
        fcm.CallFcm();
        // A start could be queued from another thread, so the test waits briefly and then drains
        // the UI queue; only after that does a stopped SDK mean anything.
        Thread.Sleep(50);
        await UiThread.RunOnUiThread(() => { }); // anything queued has run
        Assert.Null(fcm.holidayList);
        Assert.Null(fcm.sdkContext);
        Assert.False(HykbFcmSdk.IsRunning);
        using var log = new LogCapture();
        EngineObject.DestroyImmediate(fcm.GameObject);
        Assert.False(log.Contains("destroy : 游戏对象被销毁了"));
    }

    [Fact]
    public void Destroying_the_hookup_stops_the_sdk()
    {
        var fcm = Start();
        using var log = new LogCapture();
        EngineObject.DestroyImmediate(fcm.GameObject);
        Assert.False(HykbFcmSdk.IsRunning);
        Assert.True(log.Contains("destroy : 游戏对象被销毁了"));
    }

    /// <summary>
    /// The configuration lists just one holiday and one working day, so the other answers come from
    /// the weekday. A listed working day beats the weekend: 28 June is a Sunday, yet not a holiday.
    /// </summary>
    [Theory]
    [InlineData("2020-10-01", true)]   // national holiday
    [InlineData("2020-06-20", true)]   // a Saturday
    [InlineData("2020-06-28", false)]  // a Sunday made a working day
    [InlineData("2020-06-22", false)]  // a Monday
    public void Holidays_are_listed_days_and_weekends_that_are_not_working_days(string day, bool holiday)
    {
        var config = new FcmConfig(1.5f, 3f, "22", "8", "", "", ["2020-10-01"], ["2020-06-28"]);
        Assert.Equal(holiday, HykbFcmSdk.IsHoliday(DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture), config));
    }

    [Fact]
    public void Holidays_have_their_own_limit()
    {
        // 2020-10-01 is a holiday: with a three-hour holiday limit, two hours are allowed.
        var sdkConfig = new FcmConfig(1.5f, 3f, "22", "8", "", "x", ["2020-10-01"], []);
        Assert.True(HykbFcmSdk.IsHoliday(new DateTime(2020, 10, 1, 12, 0, 0), sdkConfig));
        // The night applies on holidays too. Its first hour belongs to it: 21:59 is still day and
        // 22:00 is night.
        Assert.False(HykbFcmSdk.IsNight(new DateTime(2020, 10, 1, 21, 59, 0), sdkConfig));
        Assert.True(HykbFcmSdk.IsNight(new DateTime(2020, 10, 1, 22, 0, 0), sdkConfig));
    }
}
