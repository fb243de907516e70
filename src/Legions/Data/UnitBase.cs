/*
 * Holds one row of the unit table as plain numbers and texts, with no logic beyond keeping texts
 * non-null. The public property names double as the table's format: TableShape.Check reflects over
 * the writable int and string properties and expects a field of the same name, first letter
 * lowered, in each record. Adding or renaming a property therefore changes what the table must
 * contain, while the private backing fields play no part in that check.
 */
namespace Legions.Data;

/// <summary>One unit type: looks, price, base stats and their growth per level, spawn pace, reach, summoning and drop gold.</summary>
public sealed class UnitBase
{
    private int id;
    private string name = "";
    private int type;
    private int subType;
    private int tag1;
    private int tag2;
    private string desc = "";
    private string model = "";
    private string icon = "";
    private int price;
    private int priceAdd;
    private int hp;
    private int hpAdd;
    private int speed;
    private int speedAdd;
    private int attack;
    private int attackAdd;
    private int defense;
    private int desfenseAdd;
    private int buildTime;
    private int attackDistance;
    private int attackWaitTime;
    private int spawnCount;
    private int spawnUnitId;
    private int spawnWaitTime;
    private int spawnUnitLevel;
    private int dropGold;
    private int dropGoldAdd;
    private int levelUpCost;
    private int levelUpCostAdd;
    private int isShow;
    private int aoeRadius;

    /// <summary>
    /// Keys the player's stored level and team slots. 0 marks an empty slot, so it cannot serve as
    /// a unit id; ids 1 and 2 count as level 1 when nothing is stored.
    /// </summary>
    public int Id { get => id; set => id = value; }
    /// <summary>
    /// Null becomes "", as in the other text setters, so readers need no null check.
    /// </summary>
    public string Name { get => name; set => name = value ?? ""; }
    public int Type { get => type; set => type = value; }
    public int SubType { get => subType; set => subType = value; }
    /// <summary>
    /// A tag of 0 or less counters nothing; GameManager.IsRestrain tries both tags, so one match is
    /// enough.
    /// </summary>
    public int Tag1 { get => tag1; set => tag1 = value; }
    public int Tag2 { get => tag2; set => tag2 = value; }
    public string Desc { get => desc; set => desc = value ?? ""; }
    /// <summary>
    /// KnownNames collects model names with an ordinal comparer, so case matters.
    /// </summary>
    public string Model { get => model; set => model = value ?? ""; }
    public string Icon { get => icon; set => icon = value ?? ""; }
    public int Price { get => price; set => price = value; }
    public int PriceAdd { get => priceAdd; set => priceAdd = value; }
    public int Hp { get => hp; set => hp = value; }
    public int HpAdd { get => hpAdd; set => hpAdd = value; }
    public int Speed { get => speed; set => speed = value; }
    public int SpeedAdd { get => speedAdd; set => speedAdd = value; }
    public int Attack { get => attack; set => attack = value; }
    public int AttackAdd { get => attackAdd; set => attackAdd = value; }
    public int Defense { get => defense; set => defense = value; }
    /// <summary>
    /// The spelling is part of the format: the table check looks for "desfenseAdd".
    /// </summary>
    public int DesfenseAdd { get => desfenseAdd; set => desfenseAdd = value; }
    public int BuildTime { get => buildTime; set => buildTime = value; }
    public int AttackDistance { get => attackDistance; set => attackDistance = value; }
    public int AttackWaitTime { get => attackWaitTime; set => attackWaitTime = value; }
    public int SpawnCount { get => spawnCount; set => spawnCount = value; }
    public int SpawnUnitId { get => spawnUnitId; set => spawnUnitId = value; }
    public int SpawnWaitTime { get => spawnWaitTime; set => spawnWaitTime = value; }
    public int SpawnUnitLevel { get => spawnUnitLevel; set => spawnUnitLevel = value; }
    public int DropGold { get => dropGold; set => dropGold = value; }
    public int DropGoldAdd { get => dropGoldAdd; set => dropGoldAdd = value; }
    public int LevelUpCost { get => levelUpCost; set => levelUpCost = value; }
    public int LevelUpCostAdd { get => levelUpCostAdd; set => levelUpCostAdd = value; }
    /// <summary>
    /// A number, not a bool: the table check reports true or false here as a fault.
    /// </summary>
    public int IsShow { get => isShow; set => isShow = value; }
    /// <summary>
    /// Whole numbers only; 1.5 in the table is reported.
    /// </summary>
    public int AoeRadius { get => aoeRadius; set => aoeRadius = value; }

    /// <summary>A field-by-field copy; the tables hand out their own records, so edit a copy.</summary>
    public UnitBase Clone() => (UnitBase)MemberwiseClone();
}
