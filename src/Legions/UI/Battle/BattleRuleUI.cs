using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.UI.Battle;

/// <summary>The rules pop-up; it pauses the battle while open and restores the speed it found.</summary>
public sealed class BattleRuleUI : PausingPanel
{
    public Button? closeBtn;
    public Button? guanxiBtn;
    public BattleRestraintUI? battleRestraintUI;
    private bool initialised;

    protected override void Awake() => Init();

    public void Init()
    {
        if (initialised) return;
        initialised = true;
        closeBtn = Transform.Find("close btn")?.GetComponent<Button>();
        guanxiBtn = Transform.Find("guanxi btn")?.GetComponent<Button>();
        closeBtn?.OnClick.AddListener(() => { BattleUI.ClickSound(); Hide(); });
        guanxiBtn?.OnClick.AddListener(() => { BattleUI.ClickSound(); battleRestraintUI?.Show(); });
    }

}

/// <summary>The counter chart: which unit tags counter which. It leaves the time scale to the rules panel below it.</summary>
public sealed class BattleRestraintUI : Component
{
    public Button? closeBtn;
    private bool initialised;

    protected override void Awake() => Init();

    public void Init()
    {
        if (initialised) return;
        initialised = true;
        closeBtn = Transform.Find("bg/close btn")?.GetComponent<Button>();
        closeBtn?.OnClick.AddListener(() => { BattleUI.ClickSound(); Hide(); });
    }

    public bool IsShown => GameObject.ActiveSelf;

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>One tag badge of the counter chart, coloured and iconed from its tag.</summary>
public sealed class RestraintItem : Component
{
    public int tag;
    public Image? bg;
    public Image? tagImage;

    protected override void Start()
    {
        if (tag <= 0)
        {
            GameObject.SetActive(false);
            return;
        }
        bg = GetComponent<Image>();
        tagImage = Transform.Find("tag1")?.GetComponent<Image>();
        var gm = Legions.Progress.GameManager.Instance;
        if (tagImage is not null) tagImage.Sprite = gm.GetIconSpriteByName("Unit_Tag_" + tag);
        if (bg is not null && tagImage is not null) gm.SetTagColor(bg, tagImage, tag);
    }
}
