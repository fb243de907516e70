/*
 * Starts the program with a damaged copy of the game data, then with the ordinary data.
 * Resources.AssetsRoot is static and decides where tables are read from, so the first test
 * redirects it to a private copy for one run and puts it back afterwards.
 */
using System.Text.Json.Nodes;
using Legions.Data;
using Legions.Engine.Core;

namespace Legions.Tests.App;

public sealed class StartupDataTests : AppFixture
{
    private const string Scene = "DataProbeScene";

    public StartupDataTests() => Runtime.Scenes.Register(Scene, _ => new GameObject("probe"));

    [Fact]
    public void A_broken_table_stops_start_up_with_one_line_naming_file_record_and_field()
    {
        var assets = DataFile("assets");
        // The table is edited in a copy, so the real assets stay untouched even if the test stops
        // halfway.
        CopyFolder(Resources.AssetsRoot, assets);
        var file = Path.Combine(assets, "data", "LevelDesignAsset.json");
        var old = Resources.AssetsRoot;
        try
        {
            Resources.AssetsRoot = assets;
            var table = JsonNode.Parse(File.ReadAllText(file))!;
            // Only one field of one record is broken. The message gives the record's position as
            // well as its id, and they differ: #9 for id 7.
            table["levelDesignList"]!.AsArray().First(l => (int)l!["id"]! == 7)!["enemy2"] = 404;
            File.WriteAllText(file, table.ToJsonString());

            var (exit, _, error) = RunProgram("--headless", "--data-dir", Data, "--scene", Scene, "--quit-after", "0.1");

            Assert.Equal(1, exit);
            var line = Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("legions: the game data is broken: " + GameData.LEVEL_FILE + ", record #9 (id 7), field enemy2: unit id 404 does not exist", line);
        }
        finally
        {
            // Runs even when an assertion fails, since later tests share this state; the root goes
            // back first, then the assets are registered again.
            Resources.AssetsRoot = old;
            GameData.RegisterAssets();
        }
    }

    [Fact]
    public void Sound_tables_let_the_game_start()
    {
        var (exit, _, error) = RunProgram("--headless", "--data-dir", Data, "--scene", Scene, "--quit-after", "0.1");
        Assert.Equal(0, exit);
        Assert.Equal("", error);
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create a missing parent.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to));
    }
}
