using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.UI.Framework;

/// <summary>A callback without arguments: hide, OK and cancel notifications.</summary>
public delegate void BtnEventCallBack();

/// <summary>Anchor positions of the framework's panels.</summary>
public enum EAnchor
{
    Top = 0,
    TopLeft = 1,
    TopRight = 2,
    Center = 3,
    CenterLeft = 4,
    CenterRight = 5,
    Bottom = 6,
    BottomLeft = 7,
    BottomRight = 8,
}

/// <summary>
/// Base of the pop-up panels the panel manager loads by name. Showing and hiding switch the panel's
/// visible root; <see cref="OnClose"/> destroys the panel. Layout references are wired by the template
/// before the panel first becomes active, when <see cref="Init"/> runs.
/// </summary>
public class BasePanelUI : Component
{
    public BtnEventCallBack? panelHideEvent;

    /// <summary>The visible root; the panel's own element when the layout gives none.</summary>
    public RectTransform? rootRect;

    public Button? closeBtn;

    private RectTransform? curRect;
    private bool inited;

    /// <summary>The panel's own element.</summary>
    public RectTransform CurRect => curRect ??= (RectTransform)Transform;

    protected RectTransform Root => rootRect ?? CurRect;

    protected override void Awake() => EnsureInit();

    /// <summary>Runs <see cref="Init"/> once.</summary>
    protected void EnsureInit()
    {
        if (inited) return;
        inited = true;
        Init();
    }

    public virtual void Init()
    {
        BtnEvent();
        if (!AnswersKeys) return;
        // Esc and Enter work on the visible root, so they answer only while the panel shows.
        DialogKeys.Attach(Root.GameObject, OnCancelKey, OnConfirmKey);
    }

    /// <summary>Whether Esc and Enter answer this panel (a dialog); a passing tip does not take them.</summary>
    protected virtual bool AnswersKeys => true;

    /// <summary>Esc: the close button when the panel shows one, else a plain hide.</summary>
    protected virtual void OnCancelKey()
    {
        if (closeBtn is { } close && close.GameObject.ActiveInHierarchy) close.Press();
        else Hide();
    }

    /// <summary>Enter: the panel's main action; closing when it has none.</summary>
    protected virtual void OnConfirmKey() => OnCancelKey();

    public virtual void BtnEvent() => closeBtn?.OnClick.AddListener(Hide);

    public virtual void Show(BtnEventCallBack onHideCallBack)
    {
        Show();
        panelHideEvent = onHideCallBack;
    }

    public virtual void Show() => Root.GameObject.SetActive(true);

    public virtual void Hide()
    {
        Root.GameObject.SetActive(false);
        panelHideEvent?.Invoke();
    }

    public virtual void OnClose()
    {
        Root.GameObject.SetActive(false);
        OnRealse();
    }

    public virtual void OnRealse() => Destroy(GameObject);

    public void SetAsFirst() => CurRect.SetAsFirstSibling();

    public void SetAsLast() => CurRect.SetAsLastSibling();

    public bool IsShow() => Root.GameObject.ActiveSelf;
}
