using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Framework;

namespace Legions.Services.Platform;

/// <summary>
/// The gift-code screen: the player types a HYKB gift code and redeems it; the platform's answer shows
/// as a tip, and an accepted code pays <see cref="GIFT_GOLD"/> gold.
/// </summary>
public class GiftCodePanel : BasePanelUI
{
    public const string NAME = "GiftCodePanel";
    public const int GIFT_GOLD = 2000;

    public InputField? codeInput;
    public Button? redeemButton;
    public Text? hintText;

    private Coroutine? request;

    /// <summary>Opens the screen (the main menu's gift button calls this).</summary>
    public static GiftCodePanel? Open()
    {
        var panel = UIManager.Instance.GetPanel<GiftCodePanel>(NAME);
        panel?.Show();
        return panel;
    }

    public override void BtnEvent()
    {
        base.BtnEvent();
        ServiceButtons.Bind(redeemButton, Redeem);
    }

    public override void Show()
    {
        base.Show();
        if (codeInput is not null)
        {
            codeInput.Value = "";
            // Typing goes straight into the only field, as in any desktop dialog.
            codeInput.ActivateInputField();
        }
        if (hintText is not null) hintText.Value = Localization.Format("gift_hint", GIFT_GOLD);
    }

    protected override void OnConfirmKey() => redeemButton?.Press();

    /// <summary>Sends the typed code; one request at a time from this screen.</summary>
    public void Redeem()
    {
        if (request is { IsRunning: true }) return;
        var code = codeInput?.Value ?? "";
        request = HYKBManager.Instance.UseActivityKey(code, () => GameManager.Instance.UpdateCoin(GIFT_GOLD));
    }

    protected override void Update()
    {
        if (redeemButton is not null) redeemButton.Interactable = request is not { IsRunning: true };
    }
}
