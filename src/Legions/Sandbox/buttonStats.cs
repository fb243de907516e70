using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.Sandbox;

/// <summary>The hover card of a troop button (its child "Stats"): shown while the pointer is over the button, hidden on leaving or pressing.</summary>
public sealed class buttonStats : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    private GameObject? stats;

    protected override void Start()
    {
        stats = Transform.Find("Stats")?.GameObject;
        stats?.SetActive(false);
    }

    public void OnPointerEnter(PointerEventData eventData) => stats?.SetActive(true);

    public void OnPointerExit(PointerEventData eventData) => stats?.SetActive(false);

    public void OnPointerDown(PointerEventData eventData) => stats?.SetActive(false);
}
