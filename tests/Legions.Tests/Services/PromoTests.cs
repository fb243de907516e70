/*
 * Checks the catalogue of promoted games and the choices made from it: which store page a channel
 * opens, how many games are listed, which language names use and which game a random pick returns.
 * Most tests build a Main for a channel or game and then either fill its list with
 * InitOrvelGameData or set the list by hand. Results are read from Main, from the addresses in
 * Urls.Opened, or from a LogCapture that must exist before the call whose messages are checked.
 */
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Services.Promo;

namespace Legions.Tests.Services;

public sealed class PromoTests : ServiceTestBase
{
    /// <summary>
    /// Each address is different, so the one that was opened shows which field the channel
    /// selected. The object is shared by all rows and is only read.
    /// </summary>
    private static readonly OrvelGameData Sample = new()
    {
        gameType = EGameType.KnightRush,
        androidUrl = "https://play.example/knight",
        android_TAP_URL = "https://tap.example/knight",
        android_3839_URL = "https://kb.example/knight",
        android_COOL_URL = "https://cool.example/knight",
    };

    /// <summary>
    /// Without isKB, channels that have no page of their own here, such as WDJ, None and
    /// AppleStore, fall back to the TAP address. With isKB the 3839 address wins, except on
    /// GooglePlay, which keeps its own store.
    /// </summary>
    [Theory]
    [InlineData(EChannelType.GooglePlay, false, "https://play.example/knight")]
    [InlineData(EChannelType.CoolApk, false, "https://cool.example/knight")]
    [InlineData(EChannelType.HYKB, false, "https://kb.example/knight")]
    [InlineData(EChannelType.TapTap, false, "https://tap.example/knight")]
    [InlineData(EChannelType.WDJ, false, "https://tap.example/knight")]
    [InlineData(EChannelType.None, false, "https://tap.example/knight")]
    [InlineData(EChannelType.AppleStore, false, "https://tap.example/knight")]
    [InlineData(EChannelType.GooglePlay, true, "https://play.example/knight")]
    [InlineData(EChannelType.CoolApk, true, "https://kb.example/knight")]
    [InlineData(EChannelType.TapTap, true, "https://kb.example/knight")]
    public void The_channel_picks_the_store_page(EChannelType channel, bool isKB, string opened)
    {
        var main = MakeMain(channel);
        main.OpenGameOnMarket(Sample, isKB);
        Assert.Equal([opened], Urls.Opened);
    }

    [Fact]
    public void Opening_no_game_logs_and_opens_nothing()
    {
        var main = MakeMain(EChannelType.HYKB, game: EGameType.None);
        // With game None and an empty list there is no current game to find, so
        // OpenCurGameOnMarket must take its null path: log an error and open nothing.
        main.orvelGameDataList.Clear();
        using var log = new LogCapture();
        main.OpenCurGameOnMarket();
        Assert.Empty(Urls.Opened);
        Assert.True(log.Contains(LogLevel.Error, "data is null"));
    }

    [Theory]
    [InlineData(EChannelType.AppleStore, 11)]
    [InlineData(EChannelType.HYKB, 8)]
    [InlineData(EChannelType.GooglePlay, 8)]
    public void The_catalogue_has_eight_games_and_three_more_on_the_apple_store(EChannelType channel, int count)
    {
        var main = MakeMain(channel);
        main.InitOrvelGameData();
        Assert.Equal(count, main.orvelGameDataList.Count);
        // Counting distinct game types as well as entries catches a duplicate: 8 entries with one
        // type repeated would give 7 here.
        Assert.Equal(count, main.orvelGameDataList.Select(d => d.gameType).Distinct().Count());
        Assert.All(main.orvelGameDataList, d =>
        {
            // The address is also passed as the assertion message, so a failure shows which one is
            // malformed.
            Assert.All(new[] { d.androidUrl, d.android_TAP_URL, d.android_3839_URL, d.android_COOL_URL }, u => Assert.True(Application.IsWebAddress(u), u));
            Assert.NotEmpty(d.name);
            Assert.NotEmpty(d.iconName);
            Assert.Equal("", d.imagePath);
        });
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "兵团战争")]
    [InlineData(SystemLanguage.ChineseTraditional, "兵团战争")]
    [InlineData(SystemLanguage.Chinese, "兵团战争")]
    [InlineData(SystemLanguage.English, "Legions")]
    [InlineData(SystemLanguage.Japanese, "Legions")]
    public void Names_follow_the_system_language(SystemLanguage language, string name)
    {
        // The language is set before InitOrvelGameData, because the names are expected to be
        // settled when the list is filled.
        Application.SystemLanguage = language;
        var main = MakeMain(game: EGameType.Legions);
        main.InitOrvelGameData();
        Assert.Equal(name, main.GetCurOrvelGameData()!.name);
        // Both lookups must give the same object, not merely equal data, so a change made through
        // one is seen through the other.
        Assert.Same(main.curGameData, main.GetOrvelGameData(EGameType.Legions));
    }

    [Fact]
    public void The_random_pick_never_returns_this_game_and_reaches_every_other()
    {
        // A fixed seed makes the 2000 draws repeatable, so the test cannot pass on one run and
        // fail on the next.
        GameRandom.SetSeed(7);
        var main = MakeMain(EChannelType.AppleStore, game: EGameType.Legions);
        main.InitOrvelGameData();
        var seen = new HashSet<EGameType>();
        for (int i = 0; i < 2000; i++)
        {
            var pick = main.GetRandomOrvelGameData()!;
            Assert.NotEqual(EGameType.Legions, pick.gameType);
            seen.Add(pick.gameType);
        }
        // The apple store list has 11 games; leaving out Legions gives 10. With 2000 draws, an
        // even pick would miss one of them with negligible probability.
        Assert.Equal(10, seen.Count);
    }

    [Fact]
    public void A_list_without_another_game_gives_no_pick_instead_of_spinning()
    {
        var main = MakeMain(game: EGameType.Legions);
        // The only entry is the current game, so a loop that redraws until it finds another would
        // never end. Null is the required answer.
        main.orvelGameDataList = [new OrvelGameData { gameType = EGameType.Legions }];
        Assert.Null(main.GetRandomOrvelGameData());
    }

    [Fact]
    public void A_broken_catalogue_file_is_reported_by_name()
    {
        using var log = new LogCapture();
        // Three kinds of bad input give an empty list instead of an exception: an unknown type in
        // a readable file, text that is not JSON, and no text at all. The second argument only
        // names the source in the log; 'game 0' is the entry's index.
        Assert.Empty(OrvelGameCatalogue.Load("{\"games\": [ {\"gameType\": \"Nope\"} ]}", "x.json"));
        Assert.Empty(OrvelGameCatalogue.Load("{ not json", "y.json"));
        Assert.Empty(OrvelGameCatalogue.Load(null, "z.json"));
        Assert.True(log.Contains("x.json: game 0: unknown gameType 'Nope'"));
        Assert.True(log.Contains("y.json: unreadable"));
        Assert.True(log.Contains("z.json: missing"));
    }
}
