/*
 * Exercises the static analytics store against real files, in a fresh temporary folder for each
 * test. The usual path is Open, Start, some Event calls, Close, then Open again and reading back
 * with Recent or Count, so the checks see what reached the disk and not what was still in memory.
 * The service, its clock and its size limit are static and outlive a test, so Dispose closes the
 * store and puts clock and limit back.
 */
using Legions.Engine.Platform.Analytics;

namespace Legions.Engine.Tests.Platform;

public sealed class AnalyticsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("legions-analytics-").FullName;

    public void Dispose()
    {
        // The store is closed before its folder is deleted, since a file still open can block the
        // delete on Windows.
        AnalyticsService.Close();
        AnalyticsService.UtcNow = () => DateTime.UtcNow;
        AnalyticsService.MaxBytes = 10L * 1024 * 1024;
        Directory.Delete(folder, recursive: true);
    }

    private string StoreFile => Path.Combine(folder, AnalyticsService.FILE_NAME);

    [Fact]
    public void Events_older_than_ninety_days_are_dropped_when_the_store_opens()
    {
        var now = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
        AnalyticsService.Open(StoreFile);
        AnalyticsService.Start(null, null);
        // Moving the clock for each event gives the store entries 200, 91, 89 and 1 day old. With
        // the cut at 90 days the first two must go and the last two stay.
        foreach (var days in new[] { 200, 91, 89, 1 })
        {
            AnalyticsService.UtcNow = () => now.AddDays(-days);
            AnalyticsService.Event("aged " + days);
        }
        AnalyticsService.Close();

        // The clock has to stand at now before the store reopens, because ages are judged at that
        // moment.
        AnalyticsService.UtcNow = () => now;
        AnalyticsService.Open(StoreFile);
        Assert.Equal(["aged 89", "aged 1"], AnalyticsService.Recent().Where(e => e.Name.StartsWith("aged")).Select(e => e.Name));
    }

    [Fact]
    public void A_store_past_its_size_keeps_the_newest_events_within_the_limit_while_the_game_runs()
    {
        AnalyticsService.MaxBytes = 256 * 1024;
        AnalyticsService.Open(StoreFile);
        AnalyticsService.Start(null, null);
        var bulky = new Dictionary<string, string> { ["detail"] = new string('x', 1000) };
        // At a little over 1000 bytes each, about 250 events fill the 256 KB limit, so 1500 of
        // them cross it several times over within one open session.
        for (int i = 0; i < 1500; i++) AnalyticsService.Event("e" + i, bulky);
        AnalyticsService.Close();

        // About 1.5 MB was written; the file (its log folded in on closing) stays near the limit.
        Assert.InRange(new FileInfo(StoreFile).Length, 64 * 1024, AnalyticsService.MaxBytes + 64 * 1024);
        AnalyticsService.Open(StoreFile);
        Assert.Equal(1, AnalyticsService.Count("e1499"));
        Assert.Equal(0, AnalyticsService.Count("e0"));
        // Asking for 2000, more than were written, keeps the count from cutting the list. Each
        // name left by the filter must be "e" and digits, or int.Parse throws.
        var kept = AnalyticsService.Recent(2000).Where(e => e.Name.StartsWith('e')).Select(e => int.Parse(e.Name[1..])).ToList();
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept); // what is left is the newest run, unbroken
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
        // The quote and the SQL in the name show that names are stored as data: pasted into a
        // statement, they would break the insert or the count below.
        AnalyticsService.Event("o'brien\"; DROP TABLE events; --", new Dictionary<string, string> { ["level"] = "3" });
        AnalyticsService.OnApplicationPause(true);
        AnalyticsService.Close();

        AnalyticsService.Open(file);
        Assert.Equal(2, AnalyticsService.Count("RewardVideo_GDT"));
        Assert.Equal(1, AnalyticsService.Count("o'brien\"; DROP TABLE events; --"));
        Assert.Equal(0, AnalyticsService.Count("before start"));
        var recent = AnalyticsService.Recent();
        // Start and OnApplicationPause(true) add entries of their own, so three recorded events
        // come back as five, oldest first.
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
        // Nothing can be created below a plain file, whatever the user's rights, so Open fails
        // here on each platform.
        File.WriteAllText(blocked, "x");
        AnalyticsService.Open(Path.Combine(blocked, "analytics.db"));
        AnalyticsService.Start(null, null);
        AnalyticsService.Event("x");
        Assert.Equal(0, AnalyticsService.Count("x"));
    }
}
