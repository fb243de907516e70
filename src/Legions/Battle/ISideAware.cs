namespace Legions.Battle;

/// <summary>A part of a unit's template that looks different per side (colours, markers); told once the unit knows its side.</summary>
public interface ISideAware
{
    void OnSide(Camp camp);
}
