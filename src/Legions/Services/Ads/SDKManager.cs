using Legions.App;
using Legions.Engine.Core;
using Legions.Services.Platform;

namespace Legions.Services.Ads;

/// <summary>
/// Which ad networks and analytics a build carries (switches set on the scene object, from the
/// configuration's "ads" section) and the id asset they read. Creates the adapters as its children.
/// </summary>
public class SDKManager : Singleton<SDKManager>
{
    public bool Admob = ConfigSource.Flag("ads.admob", false);
    public bool AdmobTest = ConfigSource.Flag("ads.admobTest", true);
    public bool Gad = ConfigSource.Flag("ads.gad", false);
    public bool Umeng = ConfigSource.Flag("ads.umeng", false);
    public bool EngineAds = ConfigSource.Flag("ads.engineAds", false);
    public bool Yomob = ConfigSource.Flag("ads.yomob", false);

    public SDKData? sdkData;

    public SDKData SdkData
    {
        get
        {
            if (sdkData is null)
            {
                SDKData.Register();
                sdkData = Engine.Core.Resources.Load<SDKData>(SDKData.ASSET) ?? new SDKData();
            }
            return sdkData;
        }
    }

    protected override void Awake()
    {
        Instance = this;
        PlatformStandIns.EnsureInstalled();
        Content.Services.PlatformOverlayLayout.Ensure();
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => InitSdk();

    /// <summary>Creates an adapter object for each switch that is on, in a fixed order, as children of the manager.</summary>
    public void InitSdk()
    {
        if (Admob)
        {
            Add<AdmobSDK>("AdmobSDK");
            Log.Debug("admobtest" + (AdmobTest ? "True" : "False"));
        }
        if (EngineAds) Add<EngineAdsSDK>("EngineAdsSDK");
        if (Gad) Add<GadSDK>("GadSDK");
        if (Umeng) Add<UmengSDK>("UMengSDK");
        if (Yomob) Add<YMSDK>("YMSDK");
    }

    private void Add<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.AddComponent<T>();
        SetParent(go);
    }

    public void SetParent(GameObject child) => child.Transform.SetParent(Transform, false);
}
