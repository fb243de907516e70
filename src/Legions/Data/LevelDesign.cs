namespace Legions.Data;

/// <summary>One playable level: chapter, battle scene, the three enemy types with their levels and the unit level cap.</summary>
public sealed class LevelDesign
{
    private int id;
    private string levelName = "";
    private string scene = "";
    private int chapterId;
    private string chapterName = "";
    private int enemy1;
    private int enemy1Level;
    private int enemy2;
    private int enemy2Level;
    private int enemy3;
    private int enemy3Level;
    private string levelDescript = "";
    private int maxLevel;

    public int Id { get => id; set => id = value; }
    public string LevelName { get => levelName; set => levelName = value ?? ""; }
    public string Scene { get => scene; set => scene = value ?? ""; }
    public int ChapterId { get => chapterId; set => chapterId = value; }
    public string ChapterName { get => chapterName; set => chapterName = value ?? ""; }
    public int Enemy1 { get => enemy1; set => enemy1 = value; }
    public int Enemy1Level { get => enemy1Level; set => enemy1Level = value; }
    public int Enemy2 { get => enemy2; set => enemy2 = value; }
    public int Enemy2Level { get => enemy2Level; set => enemy2Level = value; }
    public int Enemy3 { get => enemy3; set => enemy3 = value; }
    public int Enemy3Level { get => enemy3Level; set => enemy3Level = value; }
    public string LevelDescript { get => levelDescript; set => levelDescript = value ?? ""; }
    public int MaxLevel { get => maxLevel; set => maxLevel = value; }

    /// <summary>A field-by-field copy; the tables hand out their own records, so edit a copy.</summary>
    public LevelDesign Clone() => (LevelDesign)MemberwiseClone();
}
