/*
 * Checks how DataFolder picks the game's data folder and prepares it on disk. The Resolve tests
 * pass in a fake environment and a platform, so they touch no real variables and create nothing.
 * The Use tests work inside a TempFolder and change static state, which Dispose resets after each
 * test.
 */
using Legions.Engine.Platform;

namespace Legions.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        // The folder chosen by Use is static and would outlive the test, so it is forgotten before
        // the directory behind it goes.
        DataFolder.Reset();
        temp.Dispose();
    }

    /// <summary>
    /// An unlisted name gives null, because FirstOrDefault returns an empty tuple; listing a name
    /// with a null value therefore acts like leaving it unset.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// Blank choices are skipped, and so is a relative XDG path: the fifth row falls through to
    /// HOME. "Legions" is appended to the XDG and HOME places, but not to a folder named outright.
    /// </summary>
    [Theory]
    [InlineData("/cli", "/env", "/xdg", "/cli")]
    [InlineData(null, "/env", "/xdg", "/env")]
    [InlineData("", "/env", "/xdg", "/env")]
    [InlineData(null, null, "/xdg", "/xdg/Legions")]
    [InlineData(null, "  ", "relative/xdg", "/home/p/.local/share/Legions")]
    [InlineData(null, null, null, "/home/p/.local/share/Legions")]
    [InlineData("~/games/legions", null, null, "/home/p/games/legions")]
    public void Linux_folder_precedence(string? cli, string? dataDirEnv, string? xdg, string expected)
    {
        var env = Env(("HOME", "/home/p"), ("LEGIONS_DATA_DIR", dataDirEnv!), ("XDG_DATA_HOME", xdg!));
        Assert.Equal(expected, DataFolder.Resolve(cli, env, DataFolder.Os.Linux));
    }

    [Fact]
    public void Other_platforms_use_their_application_data_places()
    {
        var env = Env(("HOME", "/Users/p"), ("APPDATA", "/roaming"));
        Assert.Equal("/Users/p/Library/Application Support/Legions", DataFolder.Resolve(null, env, DataFolder.Os.MacOs));
        Assert.Equal(Path.Combine("/roaming", "Legions"), DataFolder.Resolve(null, env, DataFolder.Os.Windows));
    }

    [Fact]
    public void A_relative_choice_becomes_a_full_path()
    {
        string resolved = DataFolder.Resolve("some/dir", Env(("HOME", "/h")), DataFolder.Os.Linux);
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "some", "dir"), resolved);
    }

    [Fact]
    public void Use_creates_the_folder_with_logs_and_screenshots()
    {
        string folder = temp.File("deep/er/data");
        DataFolder.Use(folder);
        Assert.Equal(folder, DataFolder.Path);
        Assert.True(Directory.Exists(DataFolder.LogsPath));
        Assert.True(Directory.Exists(DataFolder.ScreenshotsPath));
        Assert.Equal(Path.Combine(folder, "prefs.db"), DataFolder.PrefsFile);
        // Use makes directories only; PrefsFile is just a path until a store is opened there.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_one_clear_line()
    {
        // A plain file sits where a parent directory is needed, so creation fails without relying
        // on permissions.
        File.WriteAllText(temp.File("a file"), "");
        string blocked = temp.File("a file/data");
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Use(blocked));
        Assert.Contains(blocked, e.Message);
        Assert.Contains("--data-dir", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
