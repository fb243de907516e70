using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Ads;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.Services.Promo;
using Legions.UI.Framework;

namespace Legions.Services.Ads;

/// <summary>
/// Draws what the simulated ad networks show: a banner strip at the bottom, and full-screen
/// interstitials and rewarded videos with a countdown, skip and close buttons, and (in test mode)
/// simulator controls that end the ad as finished, skipped or failed. The ads promote the studio's other games.
/// </summary>
public class AdOverlay : Component
{
    public GameObject? bannerRoot;
    public Text? bannerLabel;
    public Text? bannerTitle;
    public Text? bannerIntro;
    public Image? bannerIcon;

    public GameObject? fullRoot;
    public Text? fullLabel;
    public Text? fullTitle;
    public Text? fullIntro;
    public Image? fullPicture;
    public Image? fullIcon;
    public Text? countdown;
    public Image? progress;
    public Button? skipBtn;
    public Button? closeBtn;
    /// <summary>The row of simulator controls (label and buttons), shown in test mode only.</summary>
    public GameObject? simRoot;
    public Button? simFinishBtn;
    public Button? simSkipBtn;
    public Button? simFailBtn;

    private AdShowing? shown;
    private AdBanner? bannerShown;

    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        skipBtn?.OnClick.AddListener(() => AdSimulators.FullScreen?.Skip());
        closeBtn?.OnClick.AddListener(() => AdSimulators.FullScreen?.Close());
        simFinishBtn?.OnClick.AddListener(() => AdSimulators.FullScreen?.Resolve(AdOutcome.Finished));
        simSkipBtn?.OnClick.AddListener(() => AdSimulators.FullScreen?.Resolve(AdOutcome.Skipped));
        simFailBtn?.OnClick.AddListener(() => AdSimulators.FullScreen?.Resolve(AdOutcome.Failed));
        if (fullRoot is not null)
            DialogKeys.Attach(fullRoot, () => Dismiss(AdSimulators.FullScreen), () => { if (AdSimulators.FullScreen is { CanClose: true } s) s.Close(); });
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>How long a finished rewarded video shows "reward earned" before it closes by itself.</summary>
    public const float RewardShownSeconds = 1.5f;

    /// <summary>Test mode: the simulator's finish, skip and fail controls show; a player sees only what an ad shows.</summary>
    public static bool TestMode => GameManager.TestKeysEnabled || GameConfig.Get(GameManager.TEST_MODE_CONFIG, false);

    // Esc does what the ad allows: close once it may be closed, skip once it may be skipped.
    private static void Dismiss(AdShowing? s)
    {
        if (s is null) return;
        if (s.CanClose) s.Close();
        else if (s.CanSkip) s.Skip();
    }

    /// <summary>Brings the overlay in line with the networks' state.</summary>
    public void Refresh()
    {
        RefreshBanner();
        RefreshFullScreen();
    }

    private void RefreshBanner()
    {
        var banner = AdSimulators.FirstBanner;
        // Never over a modal panel, and gone while a full-screen ad plays (nothing shows through its dimmer).
        bannerRoot?.SetActive(banner is not null && AdSimulators.FullScreen is null && !Legions.UI.Framework.ModalPanel.AnyOpen);
        if (banner is null || banner == bannerShown) { bannerShown = banner; return; }
        bannerShown = banner;
        var game = Creative(banner.Placement.GetHashCode());
        if (bannerLabel is not null) bannerLabel.Value = Ad(banner.Network);
        if (bannerTitle is not null) bannerTitle.Value = game.Name;
        if (bannerIntro is not null) bannerIntro.Value = game.Intro;
        if (bannerIcon is not null) bannerIcon.Sprite = Engine.Core.Resources.Load<Sprite>(UIManager.ICON_PATH + game.Icon);
    }

    private void RefreshFullScreen()
    {
        var s = AdSimulators.FullScreen;
        fullRoot?.SetActive(s is not null);
        if (s is null) { shown = null; return; }
        if (s != shown)
        {
            shown = s;
            var game = Creative(s.Placement.GetHashCode() ^ (int)(s.StartedAt * 1000));
            string kind = Localization.Get(s.Format == AdFormat.RewardedVideo ? "ad_kind_rewarded" : "ad_kind_interstitial");
            if (fullLabel is not null) fullLabel.Value = $"{Ad(s.Network)} · {kind}";
            if (fullTitle is not null) fullTitle.Value = game.Name;
            if (fullIntro is not null) fullIntro.Value = game.Intro;
            if (fullIcon is not null) fullIcon.Sprite = Engine.Core.Resources.Load<Sprite>(UIManager.ICON_PATH + game.Icon);
            if (fullPicture is not null) fullPicture.Sprite = Content.Services.PromoArt.AdvertFor(game.Icon);
        }
        int seconds = (int)MathF.Ceiling(s.Remaining);
        if (countdown is not null)
            countdown.Value = s.Format == AdFormat.RewardedVideo
                ? (s.Completed ? Localization.Get("ad_reward_earned") : Localization.Format("ad_seconds", seconds))
                : (s.CanClose ? "" : Localization.Format("ad_close_in", seconds));
        if (progress is not null) progress.FillAmount = s.Duration <= 0 ? 1f : Math.Clamp(s.Elapsed / s.Duration, 0f, 1f);
        skipBtn?.GameObject.SetActive(s.CanSkip);
        closeBtn?.GameObject.SetActive(s.CanClose);
        bool test = TestMode;
        simRoot?.SetActive(test);
        // A player's rewarded video plays out its countdown, shows the reward for a moment, and closes by
        // itself as such an ad does (the close button and Esc end it sooner).
        if (!test && s.Format == AdFormat.RewardedVideo && s.Completed && s.Elapsed >= s.Duration + RewardShownSeconds) s.Close();
    }

    /// <summary>"AD · network" in the player's language; a network the tables do not name shows its own label.</summary>
    private static string Ad(AdSimulator network)
    {
        var name = Localization.Get("ad_network_name_" + network.Name);
        return Localization.Format("ad_network", name.Length > 0 ? name : network.Label);
    }

    private static (string Name, string Intro, string Icon) Creative(int seed)
    {
        // The ads promote the studio's other games, never the one being played.
        var self = Legions.App.Main.Existing?.gameType ?? Legions.App.EGameType.Legions;
        var rows = OrvelGameCatalogue.Rows.Where(r => r.GameType != self).ToList();
        if (rows.Count == 0) return ("Orvel Games", "", "");
        var r = rows[(int)((uint)seed % (uint)rows.Count)];
        return (TableTexts.GameName(r.GameType, r.NameEN), TableTexts.GameIntroduction(r.GameType, r.IntroduceEN), r.IconName);
    }
}

/// <summary>Shows the platform's toasts as a dark pill near the bottom of the screen, one at a time.</summary>
public class ToastView : Component
{
    public GameObject? root;
    public Text? text;

    protected override void LateUpdate()
    {
        var current = Toast.Current;
        root?.SetActive(current is not null);
        if (current is not null && text is not null) text.Value = current;
    }
}
