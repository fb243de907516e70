/*
 * Checks how language tables are found, parsed and looked up, which language a player gets, and
 * how texts on screen and names of data records follow it. The first class mostly feeds small
 * handwritten tables to a service; the second covers locale names, the order of the command line,
 * stored and system choices, and the packaged translations. The first read of
 * Localization.Instance after a reset chooses and loads a language, so the tests set the system
 * language, launch language and stored choice before it. These inputs are static, so each class
 * puts back what it changes.
 */
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.Tests.UI.Framework;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// reset, and Dispose can restore it.
    /// </summary>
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
        // Set by hand so that static lookups reach this service and its tables instead of the
        // packaged ones.
        Localization.Instance = loc;
        // Waking loads the table for the system language, here English, so tests with an English
        // table can look up strings straight away.
        go.SetActive(true);
        return loc;
    }

    /// <summary>
    /// Chinese without a script counts as simplified, and a language without a table of its own
    /// falls back to English.
    /// </summary>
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
        // Must come before the first read of Instance below, which loads the table and writes the
        // log line.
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
            // Each table gets a service of its own. The system is set to English there, so a
            // Chinese table has to be chosen by name before its keys can be read.
            var loc = WithTables(t);
            loc.SetLanguage(t.Name);
            return loc.CurLanguageDic.Keys.Order().ToList();
        }).ToList();
        // Three empty tables would also be equal, so a least size is checked first.
        Assert.True(keys[0].Count > 40);
        Assert.Equal(keys[0], keys[1]);
        Assert.Equal(keys[0], keys[2]);
    }

    [Fact]
    public void A_language_joins_its_area_files_after_its_main_file()
    {
        // The assets folder is shared static state; it is kept here and put back in the finally
        // block even when an assertion fails.
        var root = Resources.AssetsRoot;
        var dir = Directory.CreateTempSubdirectory("legions-lang-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "lang"));
            File.WriteAllText(Path.Combine(dir.FullName, "lang", "English.txt"), "title = Legions");
            // Written before the a file, yet expected after it, so the area files must be joined
            // in name order and not in the order they were made.
            File.WriteAllText(Path.Combine(dir.FullName, "lang", "English.b.txt"), "second = B");
            File.WriteAllText(Path.Combine(dir.FullName, "lang", "English.a.txt"), "first = A");
            File.WriteAllText(Path.Combine(dir.FullName, "lang", "Chinese-S.x.txt"), "orphan = 孤"); // no main file: no table
            Resources.AssetsRoot = dir.FullName;
            // Only this folder: the game's embedded tables (in place once any test ran the program) would fill the gaps.
            Resources.UseEmbeddedAssets(typeof(LocalizationTests).Assembly);

            var tables = Localization.LoadPackaged();

            var english = Assert.Single(tables);
            // Only one table comes back, because the Chinese area file has no main file to join;
            // the parts are put together with single line breaks.
            Assert.Equal("title = Legions\nfirst = A\nsecond = B", english.Text);
        }
        finally
        {
            Resources.AssetsRoot = root;
            Resources.UseEmbeddedAssets(typeof(Localization).Assembly);
            dir.Delete(true);
        }
    }

    [Fact]
    public void Lines_split_at_the_first_equals_sign_trim_and_turn_backslash_n_into_line_breaks()
    {
        // Mixes both kinds of line ending, outer spaces, a value that itself holds an equals sign,
        // and a backslash followed by n inside the text. The comment, the empty line and the line
        // without an equals sign give no entry, which leaves 3.
        var loc = WithTables(new TextAsset("English", "# comment line\r\n\r\n  title =  Legions  \r\nformula = a = b + c\nhelp = one\\ntwo\nnoequals\n"));

        Assert.Equal("Legions", loc.GetString("title"));
        Assert.Equal("a = b + c", loc.GetString("formula"));
        Assert.Equal("one\ntwo", loc.GetString("help"));
        Assert.Equal(3, loc.CurLanguageDic.Count);
        // A missing key gives an empty string, not null or an exception.
        Assert.Equal("", loc.GetString("missing"));
    }

    [Fact]
    public void Format_strings_fall_back_to_the_key_itself()
    {
        var loc = WithTables(new TextAsset("English", "reward = You received {0} gold!"));

        Assert.Equal("You received 3000 gold!", loc.GetFormatString("reward", [3000]));
        // No table has this key, so the key itself serves as the format string. One that cannot be
        // formatted, like the next, comes back unchanged instead of throwing.
        Assert.Equal("level 4-2", loc.GetFormatString("level {0}-{1}", [4, 2]));
        Assert.Equal("broken {", loc.GetFormatString("broken {", [1]));
    }

    [Fact]
    public void A_repeated_key_stops_loading_and_an_unknown_language_keeps_the_table()
    {
        // The third line repeats a, so reading ends there: a keeps 1, b is already in, and c is
        // never reached.
        var loc = WithTables(
            new TextAsset("English", "a = 1\nb = 2\na = 3\nc = 4"),
            new TextAsset("Chinese-S", "a = 一"));
        using var log = new LogCapture();

        loc.SetLanguage("English");
        Assert.Equal(("1", "2", ""), (loc.GetString("a"), loc.GetString("b"), loc.GetString("c")));
        Assert.True(log.Contains(LogLevel.Error, "'a'"));

        // A language without a table changes neither the current name nor the loaded entries.
        loc.SetLanguage("Klingon");
        Assert.Equal("English", loc.CurrentLanguage);
        Assert.Equal("2", loc.GetString("b"));

        loc.SetLanguage("Chinese-S");
        // The new table replaces the old one completely; b exists only in English, so it is now
        // empty.
        Assert.Equal(("一", ""), (loc.GetString("a"), loc.GetString("b")));
    }
}

/// <summary>Which language a player gets, and how texts follow a change of it.</summary>
public sealed class LanguageChoiceTests : IDisposable
{
    private readonly SystemLanguage system = Application.SystemLanguage;

    public LanguageChoiceTests()
    {
        Runtime.Reset();
        // Keeps the tests away from the player's real settings on this machine.
        PlayerPrefs.UseInMemory();
        Localization.LaunchLanguage = null;
    }

    public void Dispose()
    {
        Localization.LaunchLanguage = null;
        Application.SystemLanguage = system;
        Runtime.Reset();
        // Drops the language that a test may have stored, so that the next test does not start
        // with it.
        PlayerPrefs.UseInMemory();
    }

    /// <summary>
    /// The region outranks the script: zh-Hans-HK is traditional although Hans means simplified.
    /// Without a region the script decides, and zh alone stays plain Chinese. Both separators work,
    /// and an encoding after a dot or a modifier after an at sign is ignored.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG.GB2312", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("en_GB@euro", SystemLanguage.English)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Locale_names_in_either_spelling_give_the_language(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, Application.FromLocaleName(locale));

    /// <summary>
    /// The first variable that is set decides, even when it names no language: with POSIX in LC_ALL
    /// the result is Unknown, although LANG asks for Chinese.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "zh_TW.UTF-8", "en_US.UTF-8", SystemLanguage.ChineseTraditional)] // LC_MESSAGES before LANG
    [InlineData("zh_CN.UTF-8", "en_US.UTF-8", null, SystemLanguage.ChineseSimplified)]  // LC_ALL before all
    [InlineData(null, null, "zh_HK.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData(null, null, "C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", null, "zh_CN.UTF-8", SystemLanguage.Unknown)]
    public void The_posix_locale_variables_decide_in_their_order(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has no locale variables");
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The lookup is passed in as a function, so the real environment of the process is not
        // touched; a null value stands for a variable that is not set.
        Assert.Equal(expected, Application.DetectSystemLanguage(n => env.GetValueOrDefault(n)));
    }

    [Theory]
    [InlineData(null, "", SystemLanguage.ChineseTraditional, "Chinese-T")]       // first start: the system's
    [InlineData(null, "English", SystemLanguage.ChineseTraditional, "English")]  // the stored choice wins
    [InlineData(null, "Klingon", SystemLanguage.Japanese, "English")]            // a stored value we do not know is ignored
    [InlineData("Chinese-S", "English", SystemLanguage.English, "Chinese-S")]    // the command line wins for its run
    public void The_command_line_then_the_stored_choice_then_the_system_pick_the_table(string? launch, string stored, SystemLanguage sys, string expected)
    {
        Localization.LaunchLanguage = launch;
        // An empty string in the data means that nothing was stored, as on a first start, so no
        // key is written.
        if (stored.Length > 0) PlayerPrefs.SetString(Localization.LANGUAGE_KEY, stored);
        Application.SystemLanguage = sys;

        // The choice is made during this first read, so all three sources have to be in place by
        // now.
        Assert.Equal(expected, Localization.Instance.CurrentLanguage);
    }

    [Fact]
    public void A_change_is_stored_outranks_the_command_line_and_bound_texts_follow_it_shown_or_hidden()
    {
        // The launch language would win over a stored one, so it is set here to show that a change
        // made by the player beats it.
        Localization.LaunchLanguage = Localization.ENGLISH;
        var loc = Localization.Instance;
        var go = new GameObject("label", rect: true);
        var text = go.AddComponent<Text>();
        // Binding fills the text at once, without waiting for a frame or a change of language.
        LocalizedText.Bind(text, "menu_settings");
        Assert.Equal("Settings", text.Value);

        go.SetActive(false); // a hidden panel's text follows too
        loc.ChangeLanguage(Localization.CHINESE_T);

        Assert.Equal("設定", text.Value);
        Assert.Equal(Localization.CHINESE_T, PlayerPrefs.GetString(Localization.LANGUAGE_KEY));
        // ChangeLanguage also clears the launch language; left in place, it would outrank the
        // choice just stored the next time a language is picked.
        Assert.Null(Localization.LaunchLanguage);
        loc.ChangeLanguage("Klingon");
        Assert.Equal(Localization.CHINESE_T, loc.CurrentLanguage);
    }

    [Fact]
    public void Missing_keys_are_counted_for_lookups_and_formats_but_not_for_literal_formats()
    {
        var loc = Localization.Instance;
        Assert.Equal("", Localization.Get("no_such_key"));
        // The key doubles as the format, so the caller still gets it back, but it is noted as
        // missing. The next call holds a placeholder and is taken as a literal format, so it is
        // not noted.
        Assert.Equal("no_such_format", Localization.Format("no_such_format", 1));
        Assert.Equal("a 1", Localization.Format("a {0}", 1));
        Assert.Equal(["no_such_format", "no_such_key"], loc.MissingKeys.Order());
        // Loading a language empties the list, so it only holds misses since the last load.
        loc.SetLanguage(Localization.ENGLISH);
        Assert.Empty(loc.MissingKeys);
    }

    [Fact]
    public void Every_record_of_the_packaged_tables_has_its_name_in_every_language_translated_from_its_own_text()
    {
        // The data tables must be registered before the manager is asked for them.
        Legions.Data.GameData.RegisterAssets();
        var db = Legions.Data.DBManager.Instance;
        // Pairs each translation key, made of a prefix and the record's id, with the Chinese text
        // now in the record.
        var expected = new List<(string Key, string Text)>();
        foreach (var u in db.UnitBaseList) expected.AddRange([("unit_name_" + u.Id, u.Name), ("unit_desc_" + u.Id, u.Desc)]);
        foreach (var l in db.LevelDesignList) expected.AddRange([("level_name_" + l.Id, l.LevelName), ("level_desc_" + l.Id, l.LevelDescript)]);
        foreach (var (id, name) in db.ChapterNameDic) expected.Add(("chapter_name_" + id, name));
        // Guards against data that failed to load, which would leave nothing to compare and let
        // the test pass.
        Assert.True(expected.Count > 200);
        var loc = Localization.Instance;
        // Problems are gathered over all languages, so one run lists every record that needs work.
        var problems = new List<string>();
        foreach (var language in Localization.Languages)
        {
            loc.SetLanguage(language);
            foreach (var (key, text) in expected)
            {
                var value = loc.CurLanguageDic.GetValueOrDefault(key, "");
                // The simplified table must repeat the record's text exactly, since that shows
                // which text the translations were made from. In English, characters from 0x3000
                // up, where Chinese characters and their punctuation lie, mean that an entry was
                // left untranslated. Traditional entries are only checked for being present.
                if (value.Length == 0) problems.Add($"{language}: no {key}");
                else if (language == Localization.CHINESE_S && value != text) problems.Add($"{key}: table says '{text}', translated from '{value}'");
                else if (language == Localization.ENGLISH && value.Any(c => c >= 0x3000)) problems.Add($"{key}: '{value}' is not English");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void A_record_is_translated_only_while_it_says_what_was_translated()
    {
        Localization.LaunchLanguage = Localization.ENGLISH;
        var swordsman = new Legions.Data.UnitBase { Id = 1, Name = "剑士" };
        // Has the same id and so the same key as the swordsman, but a name that differs from the
        // text that was translated.
        var renamed = new Legions.Data.UnitBase { Id = 1, Name = "长剑士" };

        Assert.Equal("Swordsman", TableTexts.UnitName(swordsman));
        Assert.Empty(Localization.Instance.MissingKeys);
        // An outdated translation is not shown: the record's own name is used, and its key is
        // listed as missing although the table has an entry for it.
        Assert.Equal("长剑士", TableTexts.UnitName(renamed));
        Assert.Contains("unit_name_1", Localization.Instance.MissingKeys);
    }
}
