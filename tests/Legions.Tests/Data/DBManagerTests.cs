/*
 * Exercises DBManager as the single access point to the unit and level tables. A test usually
 * builds a sound pair of tables with TestTables.Valid, alters them, and installs them with
 * TestTables.Use before it touches DBManager.Instance. The runtime and the asset registrations are
 * shared by the whole process, so each test starts from a reset and puts the registrations back
 * when it ends. Log messages are checked through a LogCapture opened before the call that should
 * write them.
 */
using Legions.Data;
using Legions.Engine.Core;
using Legions.Tests.Support;

namespace Legions.Tests.Data;

public sealed class DBManagerTests : IDisposable
{
    public DBManagerTests() => Runtime.Reset();

    public void Dispose()
    {
        Runtime.Reset();
        // Registering comes after the reset, so later tests find the game's own asset loaders
        // again and not the tables or null loaders set up here.
        GameData.RegisterAssets();
    }

    [Fact]
    public void Lists_are_the_assets_own_and_the_first_record_of_a_chapter_names_it()
    {
        var (units, levels) = TestTables.Valid();
        // Index 10 is where level 11, the first of chapter 3, stands. Both inserts land ahead of
        // it, so record 200 with name "A" becomes the chapter's first and must win over "B" and
        // "C".
        levels.Insert(10, TestTables.Level(200, 3, "A"));
        levels.Insert(11, TestTables.Level(201, 3, "B"));
        levels.Find(l => l.Id == 11)!.ChapterName = "C"; // a later record of chapter 3
        TestTables.Use(units, levels);

        var db = DBManager.Instance;

        Assert.Same(units, db.UnitBaseList);
        Assert.Same(levels, db.LevelDesignList);
        Assert.Equal("A", db.ChapterNameDic[3]);
        Assert.Equal("chapter1", db.ChapterNameDic[1]);
        Assert.Equal(12, db.ChapterNameDic.Count);
    }

    [Fact]
    public void Lookups_return_the_tables_own_record_and_the_earlier_of_two_with_one_id()
    {
        var (units, levels) = TestTables.Valid();
        var twin = TestTables.Unit(2, tag1: 8);
        units.Add(twin);
        TestTables.Use(units, levels);
        var db = DBManager.Instance;

        // The twin with id 2 was appended at the end, so getting units[1] back shows that the
        // earlier record wins. Assert.Same also rules out a copy.
        Assert.Same(units[1], db.GetUnitBaseById(2));
        Assert.Same(levels[6], db.GetLevelDesign(7));
        Assert.Same(levels[^1], db.GetLevelDesign(1002));
    }

    [Theory]
    [InlineData(0, "GetUnitBaseById null with id : 0")]
    [InlineData(99, "GetUnitBaseById null with id : 99")]
    public void Missing_unit_logs_a_warning_and_gives_none(int id, string warning)
    {
        var (units, levels) = TestTables.Valid();
        TestTables.Use(units, levels);
        using var log = new LogCapture();

        Assert.Null(DBManager.Instance.GetUnitBaseById(id));
        Assert.True(log.Contains(LogLevel.Warning, warning));
    }

    [Fact]
    public void Missing_level_logs_a_warning_and_gives_none()
    {
        var (units, levels) = TestTables.Valid();
        TestTables.Use(units, levels);
        using var log = new LogCapture();

        Assert.Null(DBManager.Instance.GetLevelDesign(61));
        Assert.True(log.Contains(LogLevel.Warning, "GetLevelDesign null with id : 61"));
    }

    [Fact]
    public void Chapter_list_holds_normal_and_trial_levels_in_table_order()
    {
        // Inserting ids 1015 down to 1011 at index 0 leaves them ascending at the front, which is
        // why the expected list starts 1011 to 1015 and then goes on with 11 to 15.
        var (units, levels) = TestTables.Valid();
        // Trials of chapter 3 placed before its normal levels in the table.
        for (var id = 1015; id >= 1011; id--) levels.Insert(0, TestTables.Level(id, 3));
        TestTables.Use(units, levels);

        var list = DBManager.Instance.GetChapterLevelList(3);

        Assert.Equal([1011, 1012, 1013, 1014, 1015, 11, 12, 13, 14, 15], list.Select(l => l.Id));
        Assert.Empty(DBManager.Instance.GetChapterLevelList(13));
        // Two calls give two list objects, so a caller that changes its list does not change what
        // the next caller gets.
        Assert.NotSame(list, DBManager.Instance.GetChapterLevelList(3));
    }

    [Fact]
    public void Tables_survive_a_scene_change()
    {
        var (units, levels) = TestTables.Valid();
        TestTables.Use(units, levels);
        Runtime.Scenes.Register("Empty", _ => { });
        var db = DBManager.Instance;

        Runtime.Scenes.LoadSceneNow("Empty");

        Assert.True(db.Alive());
        Assert.Same(db, DBManager.Instance);
    }

    [Fact]
    public void Missing_asset_is_reported_and_leaves_empty_tables()
    {
        Resources.RegisterAsset(GameData.UNIT_ASSET, () => null);
        // The level asset is registered as present but empty, so the unit asset is the one that
        // cannot be loaded.
        Resources.RegisterAsset(GameData.LEVEL_ASSET, () => new LevelDesignAsset());
        using var log = new LogCapture();

        var db = DBManager.Instance;

        Assert.Empty(db.UnitBaseList);
        Assert.True(log.Contains(LogLevel.Error, GameData.UNIT_ASSET));
    }

    [Fact]
    public void Records_clone_field_by_field()
    {
        var unit = TestTables.Unit(4, type: 2, subType: 2, tag1: 4, tag2: 7);
        unit.AoeRadius = 3;
        unit.DesfenseAdd = 9;
        var copy = unit.Clone();
        Assert.NotSame(unit, copy);
        // Comparing the JSON text covers each serialized field at once, so a field that Clone
        // forgets shows up when its value differs from the default.
        Assert.Equal(GameData.ToJson(unit), GameData.ToJson(copy));

        var level = TestTables.Level(1003, 1, "x");
        level.Enemy3Level = 12;
        Assert.Equal(GameData.ToJson(level), GameData.ToJson(level.Clone()));
    }
}
