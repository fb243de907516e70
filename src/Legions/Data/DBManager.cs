using Legions.App;
using Legions.Engine.Core;

namespace Legions.Data;

/// <summary>
/// Keeps the unit and level tables for the whole run, answers lookups by id and by chapter and
/// computes a unit type's stats at a given level.
/// </summary>
public class DBManager : Singleton<DBManager>
{
    private UnitBaseAsset? unitBaseAsset;
    private LevelDesignAsset? levelDesignAsset;
    private List<UnitBase> unitBaseList = [];
    private List<LevelDesign> levelDesignList = [];
    private readonly Dictionary<int, string> chapterNameDic = [];

    // Single-precision constants of the growth formulas.
    private const float HP_SQUARE_FACTOR = 0.6f;
    private const float ATTACK_SQUARE_FACTOR = 0.1f;
    private const float DROP_GOLD_FACTOR = 1.35f;
    private const float LEVEL_UP_CUBE_FACTOR = 1.56f;

    /// <summary>The unit table's own list (the level detail screen sorts it in place).</summary>
    public List<UnitBase> UnitBaseList { get => unitBaseList; set => unitBaseList = value; }

    public List<LevelDesign> LevelDesignList { get => levelDesignList; set => levelDesignList = value; }

    /// <summary>Chapter id → title, taken from the first record of each chapter.</summary>
    public IReadOnlyDictionary<int, string> ChapterNameDic => chapterNameDic;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        unitBaseAsset = Resources.Load<UnitBaseAsset>(GameData.UNIT_ASSET);
        levelDesignAsset = Resources.Load<LevelDesignAsset>(GameData.LEVEL_ASSET);
        if (unitBaseAsset is null) Log.Error("DBManager: the unit table " + GameData.UNIT_ASSET + " could not be loaded");
        if (levelDesignAsset is null) Log.Error("DBManager: the level table " + GameData.LEVEL_ASSET + " could not be loaded");
        unitBaseList = unitBaseAsset?.UnitBaseList ?? [];
        levelDesignList = levelDesignAsset?.LevelDesignList ?? [];
        chapterNameDic.Clear();
        foreach (var level in levelDesignList)
            chapterNameDic.TryAdd(level.ChapterId, level.ChapterName);
    }

    public UnitBase? GetUnitBaseById(int id)
    {
        foreach (var unit in unitBaseList)
            if (unit.Id == id) return unit;
        Log.Warning("GetUnitBaseById null with id : " + id);
        return null;
    }

    public LevelDesign? GetLevelDesign(int levelId)
    {
        foreach (var level in levelDesignList)
            if (level.Id == levelId) return level;
        Log.Warning("GetLevelDesign null with id : " + levelId);
        return null;
    }

    /// <summary>Every level of the chapter, normal and trial, in table order.</summary>
    public List<LevelDesign> GetChapterLevelList(int chapterId)
    {
        var list = new List<LevelDesign>();
        foreach (var level in levelDesignList)
            if (level.ChapterId == chapterId) list.Add(level);
        return list;
    }

    // Level-ups above level 1; levels below 1 count as 1.
    private static int LevelUps(int level) => Math.Max(level, 1) - 1;

    public float CalculationHP(int baseHp, int hpAdd, int level)
    {
        float n = LevelUps(level);
        return n * n * HP_SQUARE_FACTOR + (baseHp + LevelUps(level) * hpAdd);
    }

    public float CalculationAttack(int baseAttack, int attackAdd, int level)
    {
        float n = LevelUps(level);
        return n * n * ATTACK_SQUARE_FACTOR + (baseAttack + LevelUps(level) * attackAdd);
    }

    /// <summary>Speed does not grow with level.</summary>
    public float CalculationSpeed(int baseSpeed, int speedAdd, int level) => baseSpeed;

    public float CalculationDefense(int baseDefense, int defenseAdd, int level) => baseDefense + defenseAdd * level;

    /// <summary>Unlike the others this does not raise the level to 1 first.</summary>
    public float CalculationDropGold(int dropGold, int dropGoldAdd, int level) => (float)((level - 1) * dropGoldAdd) * DROP_GOLD_FACTOR + dropGold;

    /// <summary>Price of going from <paramref name="level"/> to the next, truncated toward zero.</summary>
    public int CalculationLevelUpCost(int levelUpCost, int levelUpCostAdd, int level)
    {
        float n = LevelUps(level);
        return (int)(n * n * n * LEVEL_UP_CUBE_FACTOR + (levelUpCost + LevelUps(level) * levelUpCostAdd));
    }
}
