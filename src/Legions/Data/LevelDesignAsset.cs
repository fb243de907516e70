namespace Legions.Data;

/// <summary>The level table as loaded from "data/LevelDesignAsset": one ordered list of levels.</summary>
public sealed class LevelDesignAsset
{
    private List<LevelDesign> levelDesignList = [];

    public List<LevelDesign> LevelDesignList { get => levelDesignList; set => levelDesignList = value ?? []; }
}
