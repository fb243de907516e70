using System.Globalization;
using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.Sandbox;

/// <summary>
/// The troop buttons of a deployment panel, shared by the sandbox's and the two-player mode's: one copy of
/// the button template per troop under the panel's "Character buttons", named by its index, with the troop's
/// picture and its price/damage/lives label; the selected one outlined in the highlight colour; each greyed
/// while its price is beyond the gold.
/// </summary>
public sealed class TroopButtons
{
    public static readonly Color Unaffordable = new(0.7f, 0.7f, 0.7f, 1f);
    public static readonly Color ButtonFrame = Color.FromHex("8a5a2b");

    private readonly List<Image> images = [];
    private readonly List<bool> outlined = [];

    public Color Highlight { get; set; } = Color.FromHex("ffd23f");

    public bool HighlightSelected { get; set; } = true;

    public int Count => images.Count;

    /// <summary>Builds the buttons; a press on button i calls <paramref name="select"/> with i.</summary>
    public void Build(Transform? parent, IReadOnlyList<Troop> troops, Func<Troop, GameObject>? template, Action<int> select)
    {
        images.Clear();
        outlined.Clear();
        if (parent is null || template is null) return;
        for (int i = 0; i < troops.Count; i++)
        {
            var troop = troops[i];
            var b = template(troop);
            b.Name = i.ToString(CultureInfo.InvariantCulture);
            b.Transform.SetParent(parent, false);
            troop.button = b.GetComponent<Button>();
            images.Add(b.GetComponent<Image>()!);
            outlined.Add(false);
            SetOutline(i, i == 0 && HighlightSelected);
            if (b.Transform.Find("Picture")?.GameObject.GetComponent<Image>() is { } picture) picture.Sprite = troop.buttonImage;
            if (b.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label) label.Value = Label(troop);
            int index = i;
            troop.button?.OnClick.AddListener(() => select(index));
        }
    }

    /// <summary>The label of a troop button: price, damage and lives.</summary>
    public static string Label(Troop troop) =>
        UI.Framework.Localization.Instance.GetFormatString("sandbox_troop_label", [troop.troopCosts, troop.damage, troop.lives]);

    /// <summary>Moves the highlight to button <paramref name="index"/> (when highlighting is on).</summary>
    public void Select(int index)
    {
        if (!HighlightSelected) return;
        for (int i = 0; i < outlined.Count; i++) SetOutline(i, false);
        if (index >= 0 && index < outlined.Count) SetOutline(index, true);
    }

    /// <summary>White while the troop is affordable with <paramref name="gold"/>, grey otherwise.</summary>
    public void ShowAffordable(float gold, IReadOnlyList<Troop> troops)
    {
        for (int i = 0; i < images.Count && i < troops.Count; i++)
            images[i].Color = gold >= troops[i].troopCosts ? Color.White : Unaffordable;
    }

    /// <summary>Whether button <paramref name="i"/> shows the highlight outline.</summary>
    public bool Outlined(int i) => i >= 0 && i < outlined.Count && outlined[i];

    // The highlight colour when on, the button's own frame when off.
    private void SetOutline(int i, bool on)
    {
        var img = images[i];
        if (outlined[i] == on && img.OutlineWidth > 0f) return;
        outlined[i] = on;
        img.OutlineColor = on ? Highlight : ButtonFrame;
        img.OutlineWidth = on ? 6f : 3f;
    }
}
