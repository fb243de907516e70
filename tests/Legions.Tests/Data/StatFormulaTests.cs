/*
 * Pins down the growth formulas of DBManager with worked numbers, including single-precision
 * rounding and levels below 1. The formulas take base, growth and level as arguments, so the
 * tables are installed only to give DBManager something to load. Each test gets a fresh runtime
 * from the constructor, and Dispose resets it again.
 */
using Legions.Data;
using Legions.Engine.Core;
using Legions.Tests.Support;

namespace Legions.Tests.Data;

public sealed class StatFormulaTests : IDisposable
{
    private readonly DBManager db;

    public StatFormulaTests()
    {
        Runtime.Reset();
        var (units, levels) = TestTables.Valid();
        TestTables.Use(units, levels);
        db = DBManager.Instance;
    }

    public void Dispose() => Runtime.Reset();

    // Record hp 100/+10, attack 20/+2, drop gold 10/+2, upgrade 100/+50.
    [Theory]
    [InlineData(1, 100f, 20f, 10f, 100)]
    [InlineData(2, 110.6f, 22.1f, 12.7f, 151)]
    [InlineData(10, 238.6f, 46.1f, 34.3f, 1687)]
    [InlineData(25, 685.6f, 125.6f, 74.8f, 22865)]
    public void Worked_values_come_out_in_single_precision(int level, float hp, float attack, float drop, int price)
    {
        // The hp column fits base + growth × (level − 1) + 0.6 × (level − 1)²: at level 10 that is
        // 100 + 90 + 48.6 = 238.6. Attack has the same shape with 0.1: 20 + 18 + 8.1 = 46.1.
        Assert.Equal(hp, db.CalculationHP(100, 10, level), 4);
        Assert.Equal(attack, db.CalculationAttack(20, 2, level), 4);
        Assert.Equal(drop, db.CalculationDropGold(10, 2, level), 4);
        Assert.Equal(price, db.CalculationLevelUpCost(100, 50, level));
    }

    [Fact]
    public void Steps_are_single_precision_in_the_given_order()
    {
        // 18 × 1.35 + 10 in floats is 34.3000031; the same sum in doubles would round to 34.2999992.
        Assert.Equal(34.3000031f, db.CalculationDropGold(10, 2, 10));
        Assert.Equal(110.6f, db.CalculationHP(100, 10, 2));
        Assert.Equal(22.1f, db.CalculationAttack(20, 2, 2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Levels_below_one_give_the_base_values_except_drop_gold(int level)
    {
        Assert.Equal(100f, db.CalculationHP(100, 10, level));
        Assert.Equal(20f, db.CalculationAttack(20, 2, level));
        Assert.Equal(100, db.CalculationLevelUpCost(100, 50, level));
        // Drop gold has no lower limit on the level: at −3 it is 10 − 4 × 2 × 1.35 = −0.8.
        Assert.Equal(10f + (level - 1) * 2 * 1.35f, db.CalculationDropGold(10, 2, level));
    }

    [Fact]
    public void Drop_gold_at_level_zero_is_below_the_base()
    {
        Assert.Equal(7.3f, db.CalculationDropGold(10, 2, 0));
    }

    [Fact]
    public void Upgrade_price_is_truncated_never_rounded_up()
    {
        // Level 2: 1.56 + 150 = 151.56; level 3: 8 × 1.56 + 200 = 212.48; level 2 of a free record: 1.56.
        Assert.Equal(151, db.CalculationLevelUpCost(100, 50, 2));
        Assert.Equal(212, db.CalculationLevelUpCost(100, 50, 3));
        Assert.Equal(1, db.CalculationLevelUpCost(0, 0, 2));
    }

    [Fact]
    public void Speed_does_not_grow_and_defense_multiplies_by_the_level_itself()
    {
        // The growth of 3 and the level of 20 leave speed at its base.
        Assert.Equal(7f, db.CalculationSpeed(7, 3, 20));
        // Defense uses the level, not level − 1: 5 + 2 × 4 = 13, so even level 1 adds one step of
        // growth.
        Assert.Equal(5f + 2 * 4, db.CalculationDefense(5, 2, 4));
    }
}
