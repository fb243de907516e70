namespace Legions.Battle.Support;

/// <summary>Every sound of the game; a value's name is its clip's name under "Sound/".</summary>
public enum AudioName
{
    WEAPON_ARROW = 0,
    BE_ATTACK_ARROW = 1,
    KNIGHT_ATTACK = 2,
    UI_BUTTON = 3,
    ERROR_TIP = 4,
    KNIGHT_ATTACK_2 = 5,
    WEAPON_ARROW_FIRE = 6,
    BE_ATTACK_FIRE = 7,
    BOT_ATTACK = 8,
    CAVALRY_ATTACK = 9,
    GOBLIN_ATTACK = 10,
    GIANT_ATTACK = 11,
    EAGLE_ATTACK = 12,
    BEAR_ATTACK = 13,
    SPIDER_ATTACK = 14,
    WOLF_ATTACK = 15,
    BGM_BOSS = 16,
    BGM_NORMAL = 17,
    BGM_NORMAL_1 = 18,
    BGM_NORMAL_2 = 19,
    BGM_NORMAL_3 = 20,
    BATTLE_LOSE = 21,
    BATTLE_WIN = 22,
}
