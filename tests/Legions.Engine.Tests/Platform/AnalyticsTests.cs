using Legions.Engine.Platform.Analytics;

namespace Legions.Engine.Tests.Platform;

public sealed class AnalyticsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("legions-analytics-").FullName;

    public void Dispose()
    {
        AnalyticsService.Close();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Events_are_recorded_with_their_time_and_survive_a_restart()
    {
        var file = Path.Combine(folder, AnalyticsService.FILE_NAME);
        AnalyticsService.Open(file);
        AnalyticsService.Event("before start"); // nothing is recorded before the service starts
        var before = DateTime.UtcNow.AddSeconds(-1);
        AnalyticsService.Start(null, null);
        AnalyticsService.Event("RewardVideo_GDT");
        AnalyticsService.Event("RewardVideo_GDT", "result panel");
        AnalyticsService.Event("o'brien\"; DROP TABLE events; --", new Dictionary<string, string> { ["level"] = "3" });
        AnalyticsService.OnApplicationPause(true);
        AnalyticsService.Close();

        AnalyticsService.Open(file);
        Assert.Equal(2, AnalyticsService.Count("RewardVideo_GDT"));
        Assert.Equal(1, AnalyticsService.Count("o'brien\"; DROP TABLE events; --"));
        Assert.Equal(0, AnalyticsService.Count("before start"));
        var recent = AnalyticsService.Recent();
        Assert.Equal(["start", "RewardVideo_GDT", "RewardVideo_GDT", "o'brien\"; DROP TABLE events; --", "pause"], recent.Select(e => e.Name));
        Assert.Equal("result panel", recent[2].Label);
        Assert.Equal("{\"level\":\"3\"}", recent[3].Attributes);
        Assert.All(recent, e => Assert.InRange(e.TimeUtc, before, DateTime.UtcNow.AddSeconds(1)));
        Assert.Single(recent.Select(e => e.Session).Distinct());
    }

    [Fact]
    public void An_unwritable_store_is_logged_and_nothing_breaks()
    {
        var blocked = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocked, "x");
        AnalyticsService.Open(Path.Combine(blocked, "analytics.db"));
        AnalyticsService.Start(null, null);
        AnalyticsService.Event("x");
        Assert.Equal(0, AnalyticsService.Count("x"));
    }
}
