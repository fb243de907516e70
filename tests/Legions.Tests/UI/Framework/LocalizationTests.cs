using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.UI.Framework;

namespace Legions.Tests.UI.Framework;

public sealed class LocalizationTests : IDisposable
{
    private readonly SystemLanguage system = Application.SystemLanguage;

    public LocalizationTests() => Runtime.Reset();

    public void Dispose()
    {
        Runtime.Reset();
        Application.SystemLanguage = system;
    }

    // A service on an English system with the given tables.
    private static Localization WithTables(params TextAsset[] tables)
    {
        Application.SystemLanguage = SystemLanguage.English;
        var go = new GameObject("lang");
        go.SetActive(false); // the tables are wired before the service wakes, as in a scene
        var loc = go.AddComponent<Localization>();
        loc.languages = [.. tables];
        Localization.Instance = loc;
        go.SetActive(true);
        return loc;
    }

    [Theory]
    [InlineData(SystemLanguage.Chinese, "Chinese-S")]
    [InlineData(SystemLanguage.ChineseSimplified, "Chinese-S")]
    [InlineData(SystemLanguage.ChineseTraditional, "Chinese-T")]
    [InlineData(SystemLanguage.Japanese, "English")]
    [InlineData(SystemLanguage.Unknown, "English")]
    public void System_language_picks_the_table(SystemLanguage language, string table)
    {
        Assert.Equal(table, Localization.LanguageFor(language));
    }

    [Fact]
    public void Service_loads_the_system_languages_packaged_table_and_logs_it()
    {
        Application.SystemLanguage = SystemLanguage.ChineseTraditional;
        using var log = new LogCapture();

        var loc = Localization.Instance;

        Assert.Equal("Chinese-T", loc.CurrentLanguage);
        Assert.Equal("金幣不足", loc.GetString("tip_not_enough_gold"));
        Assert.True(log.Contains(LogLevel.Info, "language :ChineseTraditional"));
    }

    [Fact]
    public void Packaged_tables_share_their_keys()
    {
        var tables = Localization.LoadPackaged();
        Assert.Equal(["Chinese-S", "Chinese-T", "English"], tables.Select(t => t.Name));
        var keys = tables.Select(t =>
        {
            var loc = WithTables(t);
            loc.SetLanguage(t.Name);
            return loc.CurLanguageDic.Keys.Order().ToList();
        }).ToList();
        Assert.True(keys[0].Count > 40);
        Assert.Equal(keys[0], keys[1]);
        Assert.Equal(keys[0], keys[2]);
    }

    [Fact]
    public void A_language_joins_its_area_files_after_its_main_file()
    {
        var root = Resources.AssetsRoot;
        var dir = Directory.CreateTempSubdirectory("legions-lang-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "lang"));
            File.WriteAllText(Path.Combine(dir.FullName, "lang", "English.txt"), "title = Legions");
            File.WriteAllText(Path.Combine(dir.FullName, "lang", "English.b.txt"), "second = B");
            File.WriteAllText(Path.Combine(dir.FullName, "lang", "English.a.txt"), "first = A");
            File.WriteAllText(Path.Combine(dir.FullName, "lang", "Chinese-S.x.txt"), "orphan = 孤"); // no main file: no table
            Resources.AssetsRoot = dir.FullName;

            var tables = Localization.LoadPackaged();

            var english = Assert.Single(tables);
            Assert.Equal("title = Legions\nfirst = A\nsecond = B", english.Text);
        }
        finally
        {
            Resources.AssetsRoot = root;
            dir.Delete(true);
        }
    }

    [Fact]
    public void Lines_split_at_the_first_equals_sign_trim_and_turn_backslash_n_into_line_breaks()
    {
        var loc = WithTables(new TextAsset("English", "# comment line\r\n\r\n  title =  Legions  \r\nformula = a = b + c\nhelp = one\\ntwo\nnoequals\n"));

        Assert.Equal("Legions", loc.GetString("title"));
        Assert.Equal("a = b + c", loc.GetString("formula"));
        Assert.Equal("one\ntwo", loc.GetString("help"));
        Assert.Equal(3, loc.CurLanguageDic.Count);
        Assert.Equal("", loc.GetString("missing"));
    }

    [Fact]
    public void Format_strings_fall_back_to_the_key_itself()
    {
        var loc = WithTables(new TextAsset("English", "reward = You received {0} gold!"));

        Assert.Equal("You received 3000 gold!", loc.GetFormatString("reward", [3000]));
        Assert.Equal("level 4-2", loc.GetFormatString("level {0}-{1}", [4, 2]));
        Assert.Equal("broken {", loc.GetFormatString("broken {", [1]));
    }

    [Fact]
    public void A_repeated_key_stops_loading_and_an_unknown_language_keeps_the_table()
    {
        var loc = WithTables(
            new TextAsset("English", "a = 1\nb = 2\na = 3\nc = 4"),
            new TextAsset("Chinese-S", "a = 一"));
        using var log = new LogCapture();

        loc.SetLanguage("English");
        Assert.Equal(("1", "2", ""), (loc.GetString("a"), loc.GetString("b"), loc.GetString("c")));
        Assert.True(log.Contains(LogLevel.Error, "'a'"));

        loc.SetLanguage("Klingon");
        Assert.Equal("English", loc.CurrentLanguage);
        Assert.Equal("2", loc.GetString("b"));

        loc.SetLanguage("Chinese-S");
        Assert.Equal(("一", ""), (loc.GetString("a"), loc.GetString("b")));
    }
}
