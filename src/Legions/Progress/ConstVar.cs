namespace Legions.Progress;

/// <summary>Shared game constants: movement classes and counter tags of unit types.</summary>
public static class ConstVar
{
    public const int UNIT_TYPE_GROUND = 1;
    public const int UNIT_TYPE_AIR = 2;

    public const int UNIT_TAG_SHORT_NORMAL = 1;
    public const int UNIT_TAG_SHORT_HEAVY = 2;
    public const int UNIT_TAG_MEAT = 3;
    public const int UNIT_TAG_FLY = 4;
    public const int UNIT_TAG_MAGIC = 5;
    public const int UNIT_TAG_LONG_NORMAL = 6;
    public const int UNIT_TAG_LONG_FIRE = 7;
    public const int UNIT_TAG_SPEED = 8;
}
