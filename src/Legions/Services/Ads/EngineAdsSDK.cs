using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform.Ads;

namespace Legions.Services.Ads;

/// <summary>The adapter of the engine maker's ad network: rewarded videos from two named placements or the default one.</summary>
public class EngineAdsSDK : Singleton<EngineAdsSDK>
{
    public string androidGameId = "";
    public string IOSGameId = "";
    public string placements1 = "rewardedVideo";
    public string placements2 = "video";

    /// <summary>The last show result; written only by the battle's floating video button.</summary>
    public ShowResult ShowResult = ShowResult.Failed;

    protected override void Awake()
    {
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        var d = SDKManager.Instance.SdkData;
        androidGameId = d.engineAdsAndroidGameId;
        IOSGameId = d.engineAdsIOSGameId;
        InitEngineAds();
    }

    public void InitEngineAds() => EngineAdvertisement.Initialize(androidGameId, false);

    public bool AdsIsReady() => EngineAdvertisement.IsReady() || EngineAdvertisement.IsReady(placements1) || EngineAdvertisement.IsReady(placements2);

    /// <summary>Shows the first ready placement; with none ready nothing is shown and the callback never runs.</summary>
    public void ShowEngineAds(Action<ShowResult>? callback)
    {
        var options = new ShowOptions { resultCallback = callback };
        if (EngineAdvertisement.IsReady(placements1)) EngineAdvertisement.Show(placements1, options);
        else if (EngineAdvertisement.IsReady(placements2)) EngineAdvertisement.Show(placements2, options);
        else if (EngineAdvertisement.IsReady()) EngineAdvertisement.Show(null, options);
        else Log.Info("engine ads: no placement ready");
    }
}
