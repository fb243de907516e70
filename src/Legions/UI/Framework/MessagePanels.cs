using Legions.Battle.Support;
using Legions.Engine.Tweening;
using Legions.Engine.UI;

namespace Legions.UI.Framework;

/// <summary>A short tip that slides in and hides itself after a while; a new tip replaces the old one at once.</summary>
public class MessageTipUI : BasePanelUI
{
    public const float DEFAULT_HIDE_TIME = 2.0f;

    public Image? bgImage;
    public Text? content;
    public TweenPosition? tweenPos;

    protected override bool AnswersKeys => false;

    public void ShowTip(string tip, float _hideTime = DEFAULT_HIDE_TIME)
    {
        if (tweenPos is not null)
        {
            tweenPos.ResetToBeginning();
            tweenPos.Duration = _hideTime;
            tweenPos.PlayForward();
        }
        Show();
        // A tip is always read on top of whatever panel asked for it.
        SetAsLast();
        if (content is not null) content.Value = tip;
        CancelInvoke();
        Invoke(Hide, _hideTime);
    }
}

/// <summary>A dialog with a message and one or two buttons; each box is used once and destroyed by its first answer.</summary>
public class MessageBoxUI : BasePanelUI
{
    public Text? contentText;
    public Button? okButton;
    public Text? okText;
    public Button? cancelButton;
    public Text? cancelText;

    public BtnEventCallBack? OKCallBack;
    public BtnEventCallBack? CancelCallBack;

    public void ShowMessageOneBtn(string content, BtnEventCallBack? callBack, string? _okText)
    {
        OKCallBack = callBack;
        if (contentText is not null) contentText.Value = content ?? "";
        cancelButton?.GameObject.SetActive(false);
        if (!string.IsNullOrEmpty(_okText) && okText is not null) okText.Value = _okText;
    }

    public void ShowMessageTwoBtn(string content, string? ok, string? cancel, BtnEventCallBack? _okCallBack, BtnEventCallBack? _cancelCallBack)
    {
        OKCallBack = _okCallBack;
        CancelCallBack = _cancelCallBack;
        if (contentText is not null) contentText.Value = content ?? "";
        cancelButton?.GameObject.SetActive(true);
        if (!string.IsNullOrEmpty(ok) && okText is not null) okText.Value = ok;
        if (!string.IsNullOrEmpty(cancel) && cancelText is not null) cancelText.Value = cancel;
    }

    public override void BtnEvent()
    {
        base.BtnEvent();
        okButton?.OnClick.AddListener(OnOKBtnClick);
        cancelButton?.OnClick.AddListener(OnCancelBtnClick);
    }

    // Esc answers "cancel" when the box asks a question, and acknowledges a box with one button.
    protected override void OnCancelKey()
    {
        if (cancelButton is { } cancel && cancel.GameObject.ActiveSelf) cancel.Press();
        else okButton?.Press();
    }

    protected override void OnConfirmKey() => okButton?.Press();

    public void OnOKBtnClick()
    {
        ClickSound();
        var cb = OKCallBack;
        cb?.Invoke();
        OnClose();
    }

    public void OnCancelBtnClick()
    {
        ClickSound();
        var cb = CancelCallBack;
        cb?.Invoke();
        OnClose();
    }

    public override void OnRealse()
    {
        base.OnRealse();
        OKCallBack = null;
        CancelCallBack = null;
    }

    private static void ClickSound() => SoundManager.Instance.PlayAudio(AudioName.UI_BUTTON, false, 0.5f);
}
