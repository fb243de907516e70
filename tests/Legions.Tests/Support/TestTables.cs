using Legions.Data;
using Legions.Engine.Core;

namespace Legions.Tests.Support;

/// <summary>Small unit and level tables for tests, and a way to make DBManager load them.</summary>
internal static class TestTables
{
    public static UnitBase Unit(int id, int type = 1, int subType = 1, int tag1 = 1, int tag2 = 0) => new()
    {
        Id = id, Name = "unit" + id, Type = type, SubType = subType, Tag1 = tag1, Tag2 = tag2, Model = "Model" + id, Icon = "Model" + id + "_icon",
        Price = 100, Hp = 100, HpAdd = 10, Speed = 3, Attack = 20, AttackAdd = 2, BuildTime = 5, AttackDistance = 2, DropGold = 10, DropGoldAdd = 2,
        LevelUpCost = 100, LevelUpCostAdd = 50, IsShow = 1,
    };

    public static LevelDesign Level(int id, int chapterId, string chapterName = "", int maxLevel = 5) => new()
    {
        Id = id, LevelName = "level" + id, Scene = "Battle_Test", ChapterId = chapterId, ChapterName = chapterName,
        Enemy1 = 1, Enemy1Level = 1, Enemy2 = 2, Enemy2Level = 1, Enemy3 = 3, Enemy3Level = 1, LevelDescript = "", MaxLevel = maxLevel,
    };

    /// <summary>Units 1..3 and a full campaign of 60 levels (five a chapter) with two trial levels in chapter 1.</summary>
    public static (List<UnitBase> Units, List<LevelDesign> Levels) Valid()
    {
        var units = new List<UnitBase> { Unit(1), Unit(2, subType: 2, tag1: 6), Unit(3, tag1: 3) };
        var levels = new List<LevelDesign>();
        for (var id = 1; id <= 60; id++) levels.Add(Level(id, (id + 4) / 5, id % 5 == 1 ? "chapter" + (id + 4) / 5 : "", maxLevel: Math.Min(25, 2 + id / 3)));
        levels.Add(Level(1001, 1));
        levels.Add(Level(1002, 1));
        return (units, levels);
    }

    /// <summary>Makes the next DBManager load these tables instead of the packaged ones.</summary>
    public static void Use(List<UnitBase> units, List<LevelDesign> levels)
    {
        Resources.RegisterAsset(GameData.UNIT_ASSET, () => new UnitBaseAsset { UnitBaseList = units });
        Resources.RegisterAsset(GameData.LEVEL_ASSET, () => new LevelDesignAsset { LevelDesignList = levels });
    }
}
