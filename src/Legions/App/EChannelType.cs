namespace Legions.App;

/// <summary>Distribution channel of a build.</summary>
public enum EChannelType
{
    AppleStore = 0,
    GooglePlay = 1,
    TapTap = 2,
    CoolApk = 3,
    HYKB = 4,
    KKP = 5,
    JOY360 = 6,
    Game4399 = 7,
    WDJ = 8,
    None = 9,
}

/// <summary>The studio's games; a build says which one it is.</summary>
public enum EGameType
{
    Legions = 0,
    KnightRush = 1,
    TowerGuard = 2,
    SkyIsland = 3,
    PixelFarm = 4,
    DragonEgg = 5,
    CastleCraft = 6,
    OceanFisher = 7,
    RocketCat = 8,
    ZombieRoad = 9,
    MagicSchool = 10,
    BlockPuzzle = 11,
    SpaceMiner = 12,
    NinjaJump = 13,
    TrainTycoon = 14,
    GardenDefense = 15,
    PirateCove = 16,
    HeroChess = 17,
    None = 18,
}
