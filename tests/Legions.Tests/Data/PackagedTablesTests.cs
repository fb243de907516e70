/*
 * Checks the tables that the game ships, not ones built for a test. The constructor resets the
 * runtime, registers the real assets and loads them through DBManager, and the tests read the two
 * lists kept from there. Beyond passing DataCheck, the data must offer a varied roster, let a new
 * player afford a third unit, and grow harder from chapter to chapter. Changes to the game's
 * balance data can therefore fail here although the code is untouched.
 */
using Legions.Data;
using Legions.Engine.Core;
using Legions.Progress;

namespace Legions.Tests.Data;

/// <summary>The shipped tables: sound, and shaped the way the campaign and the menus need them.</summary>
public sealed class PackagedTablesTests : IDisposable
{
    private readonly List<UnitBase> units;
    private readonly List<LevelDesign> levels;

    public PackagedTablesTests()
    {
        Runtime.Reset();
        GameData.RegisterAssets();
        // Clearing the cache comes before the first use of DBManager.Instance, so the lists come
        // from the loaders just registered and not from something loaded earlier.
        Resources.ClearCache();
        units = DBManager.Instance.UnitBaseList;
        levels = DBManager.Instance.LevelDesignList;
    }

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void Packaged_tables_pass_the_check()
    {
        var report = DataCheck.Run();
        Assert.True(report.Ok, string.Join("\n", report.Problems));
        Assert.Equal(60, report.NormalLevelCount);
        Assert.Equal(12, report.ChapterCount);
        Assert.InRange(report.UnitCount, 12, 16);
    }

    [Fact]
    public void Units_cover_every_tag_movement_class_and_attack_kind()
    {
        var tags = units.SelectMany(u => new[] { u.Tag1, u.Tag2 }).Where(t => t > 0).ToHashSet();
        // Zero means no tag and is filtered out. Comparing the sorted set with 1 to 8 demands that
        // each tag is used by some unit and that no higher one appears.
        Assert.Equal(Enumerable.Range(1, 8), tags.Order());
        Assert.Contains(units, u => u.Type == ConstVar.UNIT_TYPE_GROUND && u.SubType == 1);
        Assert.Contains(units, u => u.Type == ConstVar.UNIT_TYPE_GROUND && u.SubType == 2);
        Assert.Contains(units, u => u.Type == ConstVar.UNIT_TYPE_AIR);
        Assert.Contains(units, u => u.AoeRadius > 0 && u.AttackDistance >= 8);
        var summoner = Assert.Single(units, u => u.SpawnCount > 0);
        Assert.Contains(units, u => u.Id == summoner.SpawnUnitId);
        // Only units 1 and 2 may be offered without a price.
        Assert.All(units.Where(u => u.IsShow > 0), u => Assert.True(u.Price > 0 || u.Id is 1 or 2, u.Name + " has no price"));
        Assert.All(units, u =>
        {
            Assert.InRange(u.Speed, 2, 6);
            // Reach is either close, up to 3, or ranged, from 8 to 14; a value such as 5 fits
            // neither group and fails.
            Assert.True(u.AttackDistance <= 3 || u.AttackDistance is >= 8 and <= 14, u.Name + " reach");
            Assert.Equal(u.Model + "_icon", u.Icon);
        });
        Assert.Equal(units.Count, units.Select(u => u.Model).Distinct().Count());
    }

    [Fact]
    public void First_run_guide_can_buy_the_third_offered_unit_with_the_starting_purse()
    {
        // Takes the first three offered units in table order, so moving rows in the unit table can
        // change which unit the guide sells.
        var offered = units.Where(u => u.Id > 0 && u.IsShow > 0).Take(3).ToList();
        Assert.Equal([1, 2], offered.Take(2).Select(u => u.Id));
        // The price must be at least 1, so that there is something to buy, and no more than the
        // coins a new player starts with.
        Assert.InRange(offered[2].Price, 1, GameManager.DEFAULT_COIN);
    }

    [Fact]
    public void Campaign_rises_chapter_by_chapter()
    {
        var normal = levels.Where(l => l.Id < 1000).OrderBy(l => l.Id).ToList();
        Assert.Equal(Enumerable.Range(1, 60), normal.Select(l => l.Id));
        for (var i = 1; i < normal.Count; i++)
        {
            // Within a chapter the cap may stay level but not fall; the rise between chapters is
            // checked separately below.
            Assert.True(normal[i].MaxLevel >= normal[i - 1].MaxLevel, $"cap falls at level {normal[i].Id}");
            Assert.True(Strength(normal[i].ChapterId) >= Strength(normal[i - 1].ChapterId));
        }
        // Each chapter raises the cap, so upgrades keep paying; the last cap stays within the upgrade screen's limit.
        for (var chapter = 2; chapter <= 12; chapter++)
            Assert.True(Cap(chapter) > Cap(chapter - 1), $"chapter {chapter} does not raise the cap");
        // Twelve chapters mean eleven rises of at least 1, so a first cap of 10 would need a last
        // one between 21 and 25.
        Assert.InRange(normal[^1].MaxLevel, normal[0].MaxLevel + 11, 25);
        Assert.Equal((1, 1, 1), (normal[0].Enemy1Level, normal[0].Enemy2Level, normal[0].Enemy3Level));
        Assert.All(normal, l => Assert.False(string.IsNullOrWhiteSpace(l.LevelDescript)));
    }

    private int Cap(int chapter) => levels.Where(l => l.Id < 1000 && l.ChapterId == chapter).Max(l => l.MaxLevel);

    // Mean enemy level of a chapter's normal levels.
    private double Strength(int chapter) =>
        levels.Where(l => l.Id < 1000 && l.ChapterId == chapter).Average(l => (l.Enemy1Level + l.Enemy2Level + l.Enemy3Level) / 3.0);

    [Fact]
    public void Every_chapter_has_trials_in_its_own_battle_scene()
    {
        var scenes = levels.Select(l => l.Scene).Distinct().ToList();
        // Six to eight scenes serve twelve chapters, so some chapters share a scene, while all
        // levels within one chapter must use the same one.
        Assert.InRange(scenes.Count, 6, 8);
        Assert.All(scenes, s => Assert.StartsWith("Battle_", s));
        for (var chapter = 1; chapter <= 12; chapter++)
        {
            var chapterLevels = DBManager.Instance.GetChapterLevelList(chapter);
            var scene = chapterLevels.First().Scene;
            Assert.InRange(chapterLevels.Count(l => l.Id >= 1000), 2, 3);
            Assert.All(chapterLevels, l => Assert.Equal(scene, l.Scene));
            Assert.False(string.IsNullOrWhiteSpace(DBManager.Instance.ChapterNameDic[chapter]));
        }
    }
}
