/*
 * Checks the printed report of the table check: Run over the packaged tables for its exit code and
 * line order, and Print over a report made from tables spoiled on purpose.
 */
using Legions.App;
using Legions.Data;
using Legions.Tests.Support;

namespace Legions.Tests.App;

public sealed class CheckDataCommandTests
{
    [Fact]
    public void Packaged_tables_print_counts_and_ok_with_exit_code_zero()
    {
        var output = new StringWriter();

        var code = CheckDataCommand.Run(output);

        Assert.Equal(0, code);
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("units: ", lines[0]);
        Assert.StartsWith("levels: 60 normal, ", lines[1]);
        Assert.Equal("ok", lines[^1]);
    }

    [Fact]
    public void A_broken_table_prints_every_problem_instead_of_ok()
    {
        var (units, levels) = TestTables.Valid();
        // One fault goes into each table, so the count must be 2. Reports number records from one:
        // index 0 appears as record #1 and index 4 as record #5.
        units[0].Tag1 = 12;
        levels[4].Enemy1 = 40;
        var report = DataCheck.Run(GameData.ToJson(new UnitBaseAsset { UnitBaseList = units }), GameData.ToJson(new LevelDesignAsset { LevelDesignList = levels }));
        var output = new StringWriter();

        CheckDataCommand.Print(report, output);

        var text = output.ToString();
        // The line break is part of the search, so the letters "ok" inside a longer word do not
        // count.
        Assert.DoesNotContain("ok" + Environment.NewLine, text);
        Assert.Contains(GameData.UNIT_FILE + ", record #1 (id 1), field tag1: ", text);
        Assert.Contains(GameData.LEVEL_FILE + ", record #5 (id 5), field enemy1: ", text);
        Assert.Contains("2 problem(s)", text);
    }
}
