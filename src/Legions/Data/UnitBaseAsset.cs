namespace Legions.Data;

/// <summary>The unit table as loaded from "data/UnitBaseAsset": one ordered list of unit types.</summary>
public sealed class UnitBaseAsset
{
    private List<UnitBase> unitBaseList = [];

    public List<UnitBase> UnitBaseList { get => unitBaseList; set => unitBaseList = value ?? []; }
}
