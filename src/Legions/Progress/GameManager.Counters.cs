using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.Progress;

// The counter table and the colours of the eight counter tags.
public partial class GameManager
{
    public Color UNIT_TAG_COLOR1 = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color UNIT_TAG_COLOR2 = new(0f, 0.64705884f, 0.4392157f, 1f);
    public Color UNIT_TAG_COLOR3 = new(0.7254902f, 0.2f, 0.21960784f, 1f);
    public Color UNIT_TAG_COLOR4 = new(0f, 1f, 1f, 1f);
    public Color UNIT_TAG_COLOR5 = new(1f, 0f, 1f, 1f);
    public Color UNIT_TAG_COLOR6 = new(0f, 1f, 0f, 1f);
    public Color UNIT_TAG_COLOR7 = new(1f, 0f, 0f, 1f);
    public Color UNIT_TAG_COLOR8 = new(0.5f, 0.5f, 1f, 1f);

    private readonly Dictionary<int, List<int>> restrainDic = [];

    /// <summary>Tag → the tags it counters. Built when the object starts; never changed afterwards.</summary>
    public IReadOnlyDictionary<int, List<int>> RestrainDic => restrainDic;

    private void InitRestrainDic()
    {
        restrainDic.Clear();
        restrainDic.Add(ConstVar.UNIT_TAG_SHORT_NORMAL, [ConstVar.UNIT_TAG_LONG_NORMAL, ConstVar.UNIT_TAG_LONG_FIRE]);
        restrainDic.Add(ConstVar.UNIT_TAG_SHORT_HEAVY, [ConstVar.UNIT_TAG_LONG_NORMAL, ConstVar.UNIT_TAG_LONG_FIRE]);
        restrainDic.Add(ConstVar.UNIT_TAG_MEAT, [ConstVar.UNIT_TAG_SPEED]);
        restrainDic.Add(ConstVar.UNIT_TAG_FLY, [ConstVar.UNIT_TAG_SHORT_NORMAL, ConstVar.UNIT_TAG_SHORT_HEAVY, ConstVar.UNIT_TAG_MEAT]);
        restrainDic.Add(ConstVar.UNIT_TAG_MAGIC, [ConstVar.UNIT_TAG_SHORT_HEAVY, ConstVar.UNIT_TAG_FLY, ConstVar.UNIT_TAG_LONG_NORMAL]);
        restrainDic.Add(ConstVar.UNIT_TAG_LONG_NORMAL, [ConstVar.UNIT_TAG_SHORT_NORMAL, ConstVar.UNIT_TAG_SHORT_HEAVY, ConstVar.UNIT_TAG_SPEED]);
        restrainDic.Add(ConstVar.UNIT_TAG_LONG_FIRE, [ConstVar.UNIT_TAG_SHORT_HEAVY, ConstVar.UNIT_TAG_MEAT, ConstVar.UNIT_TAG_SPEED]);
        restrainDic.Add(ConstVar.UNIT_TAG_SPEED, [ConstVar.UNIT_TAG_SHORT_HEAVY, ConstVar.UNIT_TAG_LONG_NORMAL]);
    }

    /// <summary>
    /// Whether a unit tagged (<paramref name="tag1"/>, <paramref name="tag2"/>) counters one tagged
    /// (<paramref name="otherTag1"/>, <paramref name="otherTag2"/>): some tag above 0 of the first lists a
    /// tag of the second. "A counters B" is <c>IsRestrain(A, B)</c>; "A is countered by B" is <c>IsRestrain(B, A)</c>.
    /// </summary>
    public bool IsRestrain(int tag1, int tag2, int otherTag1, int otherTag2) =>
        Counters(tag1, otherTag1, otherTag2) || Counters(tag2, otherTag1, otherTag2);

    private bool Counters(int tag, int otherTag1, int otherTag2) =>
        tag > 0 && restrainDic.TryGetValue(tag, out var list) && (list.Contains(otherTag1) || list.Contains(otherTag2));

    /// <summary>Colour of a counter tag; red for anything that is no tag.</summary>
    public Color GetTagColor(int tag) => tag switch
    {
        ConstVar.UNIT_TAG_SHORT_NORMAL => UNIT_TAG_COLOR1,
        ConstVar.UNIT_TAG_SHORT_HEAVY => UNIT_TAG_COLOR2,
        ConstVar.UNIT_TAG_MEAT => UNIT_TAG_COLOR3,
        ConstVar.UNIT_TAG_FLY => UNIT_TAG_COLOR4,
        ConstVar.UNIT_TAG_MAGIC => UNIT_TAG_COLOR5,
        ConstVar.UNIT_TAG_LONG_NORMAL => UNIT_TAG_COLOR6,
        ConstVar.UNIT_TAG_LONG_FIRE => UNIT_TAG_COLOR7,
        ConstVar.UNIT_TAG_SPEED => UNIT_TAG_COLOR8,
        _ => new Color(1f, 0f, 0f, 1f),
    };

    /// <summary>Gives a tag badge's background and icon the colour of the tag.</summary>
    public void SetTagColor(Image tagBg, Image tag, int tagIndex)
    {
        var color = GetTagColor(tagIndex);
        tagBg.Color = color;
        tag.Color = color;
    }
}
