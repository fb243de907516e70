namespace Legions.Battle.Support;

/// <summary>The eight drift directions of floating combat texts.</summary>
public enum TextGuidance
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
    LeftUp = 4,
    RightUp = 5,
    LeftDown = 6,
    RightDown = 7,
}
