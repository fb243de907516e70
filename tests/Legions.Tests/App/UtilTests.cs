/*
 * Pins the small helpers in Util: links, time and date text, list and map parsing, file digests,
 * first-entry flags and random picks. Many of them work through static state, so the constructor
 * resets the runtime, moves preferences into memory, loads a configuration with no environment
 * variables and swaps the URL opener for a recorder. Dispose puts these back and deletes the
 * temporary folder if a test made one.
 */
using System.Numerics;
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;

namespace Legions.Tests.App;

public sealed class UtilTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real opener before it
    /// is replaced.
    /// </summary>
    private readonly IUrlOpener browser = Application.UrlOpener;
    private readonly RecordingUrlOpener opened = new();
    /// <summary>
    /// Only a unique name at this point; the tests that need files create the folder themselves.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "legions-util-" + Guid.NewGuid().ToString("N"));

    public UtilTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        // Hides the machine's variables, so the links compared below come from the build's
        // configuration alone.
        GameConfig.Load(new ConfigSources { Environment = _ => null });
        Application.UrlOpener = opened;
    }

    public void Dispose()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        GameConfig.Reset();
        Application.UrlOpener = browser;
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public void Store_page_carries_the_package_id_as_its_id_query()
    {
        Util.OpenOnMarket("com.orvel.tower");
        Util.OpenOnMarket("a&b=c d");

        Assert.Equal(GameConfig.Get("links.storePage", "") + "?id=com.orvel.tower", opened.Opened[0]);
        // The characters &, = and space are escaped as %26, %3D and %20.
        Assert.EndsWith("/details?id=a%26b%3Dc%20d", opened.Opened[1]); // the id cannot add query keys
    }

    [Theory]
    [InlineData(EChannelType.HYKB, "links.hykbDeveloper")]
    [InlineData(EChannelType.TapTap, "links.tapTapDeveloper")]
    [InlineData(EChannelType.GooglePlay, "links.tapTapDeveloper")]
    public void Developer_page_depends_on_the_channel(EChannelType channel, string link)
    {
        // GooglePlay has no link of its own here and gets the TapTap page; only HYKB leads
        // elsewhere.
        Main.Instance.channelType = channel;
        Util.MoreGame();
        Util.JionQQ();
        // The recorder keeps the order of the calls, so the developer page must come before the
        // group link.
        Assert.Equal([GameConfig.Get(link, "?"), GameConfig.Get("links.qqGroup", "?")], opened.Opened);
    }

    [Theory]
    [InlineData(5, "05")]
    [InlineData(0, "00")]
    [InlineData(123, "123")]
    public void Numbers_have_at_least_two_digits(int n, string text) => Assert.Equal(text, Util.NumFormatting(n));

    /// <summary>
    /// Hours are not wrapped into days: 360000 / 3600 = 100, which takes three digits.
    /// </summary>
    [Theory]
    [InlineData(3661, "01:01:01")]
    [InlineData(59, "00:00:59")]
    [InlineData(360000, "100:00:00")]
    public void Seconds_read_as_hours_minutes_seconds(int sec, string text) => Assert.Equal(text, Util.GetStringByTime(sec));

    /// <summary>
    /// The cases catch a comparison made field by field: 2025-12-31 is past although its month and
    /// day are larger, and 2027-1-1 is ahead although both are smaller.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 15, true)]
    [InlineData(2026, 3, 16, false)]
    [InlineData(2026, 4, 1, false)]
    [InlineData(2025, 12, 31, true)]
    [InlineData(2026, 2, 28, true)]
    [InlineData(2027, 1, 1, false)]
    public void Date_limit_is_reached_on_and_after_the_date(int y, int m, int d, bool reached)
    {
        // The fixed clock reads noon on 15 March, so a limit on that same day, counted from
        // midnight, is already reached.
        Assert.Equal(reached, Util.DateTimeLimit(y, m, d, new DateTime(2026, 3, 15, 12, 0, 0)));
    }

    [Fact]
    public void Milliseconds_since_1970_round_trip_through_local_time()
    {
        var utc = new DateTime(2020, 5, 17, 8, 30, 15, 250, DateTimeKind.Utc);
        Assert.Equal(1589704215250L, Util.DateTime2Mesc(utc));
        Assert.Equal(0L, Util.DateTime2Mesc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        // The two half-way cases show rounding to the nearest even number; cutting off would give
        // 2 and 3, rounding up 3 and 4.
        Assert.Equal(2L, Util.DateTime2Mesc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks(25_000))); // 2.5 ms → 2
        Assert.Equal(4L, Util.DateTime2Mesc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks(35_000))); // 3.5 ms → 4

        var back = Util.Msec2DateTime(1589704215250L);
        // The result is local time, so it is turned back to UTC before comparing; that keeps the
        // test independent of the machine's time zone.
        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.Equal(utc, back.ToUniversalTime());
    }

    private sealed class Marker : Component;

    [Fact]
    public void Membership_helpers()
    {
        Assert.True(Util.IsIntExistArray(3, [1, 3]));
        Assert.False(Util.IsIntExistArray(3, []));
        Assert.False(Util.IsIntExistArray(3, null));
        Assert.True(Util.IsIntExistIntList(2, [2]));
        Assert.False(Util.IsIntExistIntList(2, null));

        var a = new GameObject("a").AddComponent<Marker>();
        var b = new GameObject("b").AddComponent<Marker>();
        List<Marker> list = [a];
        Assert.True(Util.IsTExistTList(a, list));
        Assert.False(Util.IsTExistTList(b, list));
        Assert.False(Util.IsTExistTList(a, []));
        // The list still holds the reference after this, so the next check depends on the engine
        // treating a destroyed object as missing, not on list contents.
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.False(Util.IsTExistTList(a, list)); // a destroyed component counts as none
    }

    [Fact]
    public void Integer_lists_from_text()
    {
        Assert.Equal([1, 2, 3], Util.ConventString2IntBySplitSign("1,2,3", ','));
        // An empty piece between two commas is an error and is not read as 0, unlike a null entry
        // in a string list, which becomes 0 below.
        Assert.Throws<FormatException>(() => Util.ConventString2IntBySplitSign("1,2,,3", ','));
        Assert.Equal([7, 0, -4], Util.ConventStringList2IntList(["7", null, "-4"]));
        Assert.Null(Util.ConventStringList2IntList(null));
        Assert.Throws<FormatException>(() => Util.ConventStringList2IntList(["x"]));
    }

    [Fact]
    public void Maps_from_lines_keep_two_pieces_and_the_last_key()
    {
        // "b=2=3" keeps only the first two pieces, "c" has no value and is left out, and " a = 4 "
        // is trimmed to the key a and replaces the earlier 1.
        var map = Util.String2Map(["a = 1", "b=2=3", "c", " a = 4 "]);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "4", ["b"] = "2" }, map);
    }

    [Fact]
    public void Maps_from_a_packaged_text_file_split_at_both_line_ends()
    {
        var old = Resources.AssetsRoot;
        Directory.CreateDirectory(Path.Combine(folder, "conf"));
        // The file mixes \r, \r\n and \n. The empty pieces that splitting leaves behind must not
        // become entries.
        File.WriteAllText(Path.Combine(folder, "conf", "pairs.txt"), "x = 1\ry=2\r\nz = 3\n");
        try
        {
            Resources.AssetsRoot = folder;
            Assert.Equal(new Dictionary<string, string> { ["x"] = "1", ["y"] = "2", ["z"] = "3" }, Util.GetDicFromText("conf/pairs"));
            // A resource that does not exist gives an empty map, not null or an exception.
            Assert.Empty(Util.GetDicFromText("conf/none"));
        }
        finally
        {
            // The assets root is shared static state, so it is restored even when an assertion
            // fails.
            Resources.AssetsRoot = old;
        }
    }

    [Fact]
    public void Path_length_runs_from_the_current_position_through_every_point()
    {
        Assert.Equal(0f, Util.Vector3ListDistance([], Vector3.One));
        // From the origin the legs are 3 along x, 4 along y and 5 along z, 12 in all. Leaving out
        // the leg from the current position would give 9.
        Assert.Equal(3f + 4f + 5f, Util.Vector3ListDistance([new(3, 0, 0), new(3, 4, 0), new(3, 4, 5)], Vector3.Zero));
    }

    [Fact]
    public void File_digest_is_lower_case_hex_or_empty_with_an_error()
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "abc.bin");
        // WriteAllText adds no byte order mark, so the digest covers exactly the three bytes of
        // "abc".
        File.WriteAllText(file, "abc");
        using var log = new LogCapture();

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.GetMD5HashFromFile(file));
        // A missing file must not throw: the caller gets an empty string and the log an error
        // naming the file.
        Assert.Equal("", Util.GetMD5HashFromFile(Path.Combine(folder, "missing.bin")));
        Assert.True(log.Contains(LogLevel.Error, "missing.bin"));
    }

    [Fact]
    public void First_entry_of_the_day_and_of_the_install()
    {
        var day = new DateTime(2026, 7, 1, 9, 0, 0);
        Assert.True(Util.IsTodayFirstEnterGame(day));
        // Ten hours later is 19:00 on the same date, so only the calendar day counts, not the time
        // since the last entry.
        Assert.False(Util.IsTodayFirstEnterGame(day.AddHours(10)));
        Assert.True(Util.IsTodayFirstEnterGame(day.AddDays(1)));
        // A first entry stores its date, so the prefs now hold 2 July from the third call.
        Assert.Equal((2026, 7, 2), (PlayerPrefs.GetInt("lastEnterYear"), PlayerPrefs.GetInt("lastEnterMonth"), PlayerPrefs.GetInt("lastEnterDay")));

        Assert.True(Util.IsFirstEnterGame());
        Assert.False(Util.IsFirstEnterGame());
        // The third call shows that the flag stays at 1 and does not switch back.
        Assert.False(Util.IsFirstEnterGame());
        Assert.Equal(1, PlayerPrefs.GetInt("IsFirstEnterGame"));
    }

    [Fact]
    public void Random_element_follows_the_seeded_source()
    {
        int[] values = [10, 20, 30, 40];
        GameRandom.SetSeed(7);
        // ToList draws the values now. Left lazy, the sequence would run after the second SetSeed
        // and spoil the comparison.
        var first = Enumerable.Range(0, 50).Select(_ => Util.GetRandomValueInArray(values)).ToList();
        GameRandom.SetSeed(7);
        var second = Enumerable.Range(0, 50).Select(_ => Util.GetRandomValueInArray(values)).ToList();

        Assert.Equal(first, second);
        // Sorting the distinct picks shows that each of the four elements turns up within 50
        // draws, including the first and last.
        Assert.Equal(values, first.Distinct().Order());
    }
}
