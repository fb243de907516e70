namespace Legions.UI.Menu;

/// <summary>Which levels of a chapter a list shows: the normal ones or the trial ones (ids of 1000 and more).</summary>
public enum ChapterType
{
    Normal = 0,
    Trial = 1,
}
