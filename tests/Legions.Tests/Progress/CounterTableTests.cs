/*
 * Tests the counter table between unit tags and the tag colours that GameManager serves. The
 * constructor resets the runtime, switches to an in-memory store and installs the test tables
 * before it fetches the manager, then steps one frame so the manager has started. xUnit builds a
 * new instance for each case, and Dispose puts the regular game data back.
 */
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Progress;
using Legions.Tests.Support;

namespace Legions.Tests.Progress;

public sealed class CounterTableTests : IDisposable
{
    private readonly GameManager gm;

    public CounterTableTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        var (units, levels) = TestTables.Valid();
        TestTables.Use(units, levels);
        gm = GameManager.Instance;
        Runtime.Step(1f / 30f);
    }

    public void Dispose()
    {
        Runtime.Reset();
        Legions.Data.GameData.RegisterAssets();
    }

    [Fact]
    public void Table_has_the_eight_entries_in_order()
    {
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], gm.RestrainDic.Keys);
        int[][] expected = [[6, 7], [6, 7], [8], [1, 2, 3], [2, 4, 6], [1, 2, 8], [2, 3, 8], [2, 6]];
        for (var tag = 1; tag <= 8; tag++) Assert.Equal(expected[tag - 1], gm.RestrainDic[tag]);
    }

    // (attacker tags) against (target tags): does the attacker counter, is it countered?
    [Theory]
    [InlineData(4, 0, 3, 0, true, false)]
    [InlineData(2, 0, 6, 0, true, true)]
    [InlineData(0, 0, 4, 0, false, false)]
    [InlineData(1, 5, 0, 4, true, true)]
    [InlineData(6, 0, 8, 0, true, true)]
    [InlineData(5, 0, 5, 0, false, false)]
    [InlineData(9, 1, 4, 0, false, true)]
    public void Counter_test_looks_at_both_tags_of_both_sides(int a1, int a2, int b1, int b2, bool restraint, bool restrained)
    {
        // Either attacker tag may counter either target tag. With 1 and 5 against 0 and 4, 5 lists
        // 4 and 4 lists 1, so both directions hold. Tags 0 and 9 have no entry and counter
        // nothing.
        Assert.Equal(restraint, gm.IsRestrain(a1, a2, b1, b2));
        Assert.Equal(restrained, gm.IsRestrain(b1, b2, a1, a2));
    }

    [Theory]
    [InlineData(1, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(2, 0f, 0.64705884f, 0.4392157f)]
    [InlineData(3, 0.7254902f, 0.2f, 0.21960784f)]
    [InlineData(4, 0f, 1f, 1f)]
    [InlineData(5, 1f, 0f, 1f)]
    [InlineData(6, 0f, 1f, 0f)]
    [InlineData(7, 1f, 0f, 0f)]
    [InlineData(8, 0.5f, 0.5f, 1f)]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(9, 1f, 0f, 0f)]
    public void Tag_colours(int tag, float r, float g, float b)
    {
        Assert.Equal(new Color(r, g, b, 1f), gm.GetTagColor(tag));
    }
}
