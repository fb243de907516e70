using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.Services.Platform;

/// <summary>An action without arguments or result.</summary>
public delegate void Callback();

/// <summary>
/// The update prompt inside the platform overlay: a message, an update button that opens the game's page
/// in the HYKB app (the prompt stays up), and a "not now" button that lets the player in unless the
/// update is mandatory.
/// </summary>
public class KBUpdatePanel : Component
{
    public GameObject? uiRoot;
    public Callback? okCallBack;
    public Callback? cancelCallBack;
    public Text? tipText;
    public Button? okBtn;
    public Button? cancelBtn;
    /// <summary>Key of the default message in the language tables.</summary>
    public string tipStr = "update_tip";

    protected override void Start()
    {
        ServiceButtons.Bind(okBtn, () => okCallBack?.Invoke());
        ServiceButtons.Bind(cancelBtn, () => cancelCallBack?.Invoke());
        // Enter updates; Esc is "not now", which a mandatory update does not offer.
        if (uiRoot.Alive()) DialogKeys.Attach(uiRoot, () => PressShown(cancelBtn), () => PressShown(okBtn));
    }

    private static void PressShown(Button? button)
    {
        if (button is not null && button.GameObject.ActiveInHierarchy) button.Press();
    }

    public void Show(CheckUpdateData cud, Callback okCB, Callback cancelCB)
    {
        if (uiRoot.Alive()) uiRoot.SetActive(true);
        okCallBack = okCB;
        cancelCallBack = cancelCB;
        switch (cud.result?.force_update)
        {
            case "1": cancelBtn?.GameObject.SetActive(false); break;
            case "2": cancelBtn?.GameObject.SetActive(true); break;
        }
        var tip = cud.result?.tiptxt;
        if (tipText is not null) tipText.Value = string.IsNullOrEmpty(tip) ? Localization.Get(tipStr) : tip;
    }

    /// <summary>
    /// The update page cannot be opened and the update is mandatory: say so, and turn the update button
    /// into one that quits the game cleanly, so the player is never stuck behind the prompt.
    /// </summary>
    public void ShowCannotOpen(Action quit)
    {
        var loc = Localization.Instance;
        if (tipText is not null) tipText.Value = loc.GetString("faults_update_page_failed_quit");
        if (okBtn?.GetComponentInChildren<Text>() is { } label) label.Value = loc.GetString("faults_quit");
        okCallBack = () => quit();
    }
}
