/*
 * Passes game events, level progress and page views on to the shared AnalyticsService, while a
 * second component forwards the application's pause and quit. UmengSDK starts the service, but not
 * in the editor, and holds no state of its own apart from the singleton instance.
 */
using Legions.App;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Analytics;

namespace Legions.Services.Ads;

/// <summary>The analytics adapter: events go to the game's own analytics service, which records them.</summary>
public class UmengSDK : Singleton<UmengSDK>
{
    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // Keeps editor runs from starting an analytics session.
        if (!Application.IsEditor) AnalyticsService.Start(null, null);
    }

    /// <summary>
    /// The three Event forms have no editor check, unlike the level and page methods, so events
    /// reach the service in editor runs too.
    /// </summary>
    public void Event(string eventId) => AnalyticsService.Event(eventId);

    public void Event(string eventId, string label) => AnalyticsService.Event(eventId, label);

    public void Event(string eventId, Dictionary<string, string> attributes) => AnalyticsService.Event(eventId, attributes);

    /// <summary>
    /// This and the methods below do nothing in the editor, in line with Start, which doesn't start
    /// the service there.
    /// </summary>
    public void StartLevel(string level) { if (!Application.IsEditor) AnalyticsService.StartLevel(level); }
    public void FinishLevel(string level) { if (!Application.IsEditor) AnalyticsService.FinishLevel(level); }
    public void FailLevel(string level) { if (!Application.IsEditor) AnalyticsService.FailLevel(level); }
    public void PageBegin(string page) { if (!Application.IsEditor) AnalyticsService.PageBegin(page); }
    public void PageEnd(string page) { if (!Application.IsEditor) AnalyticsService.PageEnd(page); }
    public void PlayerLevel(int level) { if (!Application.IsEditor) AnalyticsService.PlayerLevel(level); }
}

/// <summary>Tells the analytics service when the application pauses, resumes and quits. Kept across scene changes.</summary>
public class UmengLifeCycle : Legions.Engine.Core.Component
{
    protected override void Awake() => Legions.Engine.Core.GameObject.DontDestroyOnLoad(GameObject);

    protected override void OnApplicationPause(bool paused) => AnalyticsService.OnApplicationPause(paused);

    protected override void OnApplicationQuit() => AnalyticsService.OnApplicationQuit();
}
