/*
 * Drives the promotion UI: a single promoted game, a paged advert panel, the rating prompt and two
 * pop-up shells. The panels attach their handlers in BtnEvent, and the handlers read the current
 * data and channel only when pressed. A press leads either to a market page, to the HYKB app or to
 * a plain link, depending on the build's channel and the page type. AdsPanel must run BtnEvent
 * before ShowAds, because that is where it takes over its pages.
 */
using System.Numerics;
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Tweening;
using Legions.Engine.UI;
using Legions.Services.Platform;
using Legions.UI.Framework;

namespace Legions.Services.Promo;

/// <summary>The promoted game on the result panel: icon, name, introduction and the advert label.</summary>
public class OrvelGameItem : Component
{
    public const string PATH = "UI/Item/OrvelGameItem";

    /// <summary>Open games in the HYKB app (set on the layout).</summary>
    public bool isKb;
    public EGameType gameType = EGameType.None;
    /// <summary>
    /// Stays null until Init supplies a record; OnPressed ignores presses while it is null.
    /// </summary>
    public OrvelGameData? data;
    public Button? btn;
    public Image? icon;
    public Text? name;
    public Text? introduce;
    public Text? adText;

    protected override void Start() => BtnEvent();

    public void BtnEvent() => ServiceButtons.Bind(btn, OnPressed);

    /// <summary>
    /// Keeps the record for later presses and fills whichever widgets the layout has. A null record
    /// disables the press but leaves the texts and icon already on screen.
    /// </summary>
    public void Init(OrvelGameData? record)
    {
        data = record;
        if (record is null) return;
        if (name is not null) name.Value = TableTexts.GameName(record.gameType, record.name);
        if (introduce is not null) introduce.Value = TableTexts.GameIntroduction(record.gameType, record.introduce);
        if (icon is not null) icon.Sprite = UIManager.Instance.GetGameIcon(record.iconName);
        if (adText is not null) adText.Value = Localization.Get("ad_label");
    }

    private void OnPressed()
    {
        if (data is null) return;
        var channel = Main.Instance.channelType;
        // The two store channels take the market branch even when isKb is set; elsewhere isKb
        // decides.
        if (channel is not (EChannelType.AppleStore or EChannelType.GooglePlay) && isKb)
        {
            var hykb = HYKBManager.Instance;
            hykb.OpenOnHYKBApp(hykb.GetHYKBGameId(data.gameType));
        }
        else Main.Instance.OpenGameOnMarket(data, false);
    }
}

/// <summary>
/// Selects both the button label and the target in AdsPanel: OPEN_URL and QUN open the page's url,
/// APP_STORE uses its appID.
/// </summary>
public enum ETipType { OPEN_URL = 0, APP_STORE = 1, QUN = 2 }

/// <summary>One page of the advert panel.</summary>
public sealed class AdsPanelData
{
    public ETipType tipType;
    public EGameType gameType;
    public string appID = "";
    public string url = "";
    public string imagePath = "";

    public ETipType TipType { get => tipType; set => tipType = value; }
    public EGameType GameType { get => gameType; set => gameType = value; }
    public string AppID { get => appID; set => appID = value; }
    public string Url { get => url; set => url = value; }
    public string ImagePath { get => imagePath; set => imagePath = value; }

    public AdsPanelData(ETipType type, EGameType game, string appId, string address, string picture)
    {
        tipType = type;
        gameType = game;
        appID = appId;
        url = address;
        // Only the constructor adds the folder, so "a" becomes "UI/Art/AdsImage/a"; code assigning
        // imagePath later must give the full resource path.
        imagePath = "UI/Art/AdsImage/" + picture;
    }
}

/// <summary>A full-screen advert that pages through promotion pictures and opens a link or a store page.</summary>
public class AdsPanel : BasePanelUI
{
    public Button? leftButton;
    public Button? rightButton;
    public Button? freePlayButton;
    public Text? freeButtonText;
    public BackgroundFitter? background;
    public AdsPanelData?[] data = [];
    public int curIndex;

    public override void BtnEvent()
    {
        // Takes the array reference once; if UIManager is later given another array, this panel
        // keeps the old one until BtnEvent runs again.
        data = UIManager.adsDataArray;
        base.BtnEvent();
        ServiceButtons.Bind(leftButton, MovePrevious);
        ServiceButtons.Bind(rightButton, MoveNext);
        ServiceButtons.Bind(freePlayButton, FreePlayBtnClick);
    }

    public void ShowAds()
    {
        // With no pages the panel is not opened at all.
        if (data.Length < 1) return;
        Show();
        UpdateBackground(GameRandom.Range(0, data.Length));
    }

    public void UpdateBackground(int i)
    {
        // An index out of range or a null page returns before anything changes, so curIndex,
        // picture and label keep describing the same page.
        if (i < 0 || i >= data.Length || data[i] is not { } page) return;
        var sprite = Engine.Core.Resources.Load<Sprite>(page.imagePath);
        if (background is not null)
        {
            // The fitter sizes the picture once it has found the canvas; the picture is shown either way.
            if (background.GetComponent<Image>() is { } image) image.Sprite = sprite;
            background.SetImageSize(sprite);
        }
        curIndex = i;
        UpdateFreeButton(i);
    }

    public void UpdateFreeButton(int i)
    {
        if (i < 0 || i >= data.Length || data[i] is not { } page || freeButtonText is null) return;
        freeButtonText.Value = Localization.Get(page.tipType == ETipType.QUN ? "promo_join_group" : "promo_free_play");
    }

    /// <summary>
    /// Wraps past the end: with 3 pages, index 2 gives 2 + 1 = 3, which is not below 3, so page 0
    /// follows.
    /// </summary>
    public void MoveNext() => UpdateBackground(curIndex + 1 < data.Length ? curIndex + 1 : 0);

    /// <summary>
    /// Wraps before the start: with 3 pages, index 0 goes to 2. With no pages the result is -1,
    /// which UpdateBackground rejects.
    /// </summary>
    public void MovePrevious() => UpdateBackground(curIndex - 1 < 0 ? data.Length - 1 : curIndex - 1);

    /// <summary>
    /// Closes the panel whether or not there was a valid page to open.
    /// </summary>
    public void FreePlayBtnClick()
    {
        if (curIndex >= 0 && curIndex < data.Length && data[curIndex] is { } page)
        {
            if (page.tipType is ETipType.OPEN_URL or ETipType.QUN) Application.OpenURL(page.url);
            else Util.OpenOnMarket(page.appID);
        }
        OnClose();
    }
}

/// <summary>The rating prompt: sends the player to this game's page.</summary>
public class RateUsPanel : BasePanelUI
{
    public Button? rateButton;
    public Text? contentText;

    /// <summary>
    /// Replaces the base Show without calling it, and looks the text up on each showing instead of
    /// keeping an earlier translation.
    /// </summary>
    public override void Show()
    {
        if (contentText is not null) contentText.Value = Localization.Get("rate_content");
        Root.GameObject.SetActive(true);
    }

    public override void BtnEvent()
    {
        base.BtnEvent();
        ServiceButtons.Bind(rateButton, Rate);
    }

    private static void Rate()
    {
        var main = Main.Instance;
        // Same channel split as OrvelGameItem, but for the running game itself and without a
        // layout flag.
        if (main.channelType is EChannelType.AppleStore or EChannelType.GooglePlay) main.OpenCurGameOnMarket(false);
        else
        {
            var hykb = HYKBManager.Instance;
            hykb.OpenOnHYKBApp(hykb.GetHYKBGameId(main.gameType));
        }
    }
}

/// <summary>Shell of a pop-up advert.</summary>
public class MessageAdsUI : BasePanelUI
{
    public override void BtnEvent() => base.BtnEvent();
}

/// <summary>Shell of a pop-up advert that slides in.</summary>
public class MessageAdsTweenUI : BasePanelUI
{
    public Vector3 fromPos;
    public Vector3 toPos;
    public Button? adsBtn;
    public TweenPosition? tweenPosition;

    /// <summary>
    /// Parks the panel at fromPos and loads the tween with both ends but leaves it disabled, so
    /// nothing slides until other code enables it. Without a tween the panel simply stays at
    /// fromPos.
    /// </summary>
    public override void Init()
    {
        base.Init();
        Transform.Position = fromPos;
        if (tweenPosition is null) return;
        tweenPosition.From = fromPos;
        tweenPosition.To = toPos;
        tweenPosition.Enabled = false;
    }

    public override void BtnEvent()
    {
        base.BtnEvent();
        adsBtn?.OnClick.AddListener(OnAdsBtnClick);
    }

    public void OnAdsBtnClick() { }
}
