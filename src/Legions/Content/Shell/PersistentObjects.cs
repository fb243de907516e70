using Legions.App;
using Legions.Battle.Support;
using Legions.Content.Icons;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Progress;
using Legions.Services.Ads;
using Legions.Services.Platform;
using Legions.Services.Promo;
using Legions.UI.Framework;

namespace Legions.Content.Shell;

/// <summary>
/// The managers that live for the whole run, made once with the values a scene would set on them.
/// Every start scene (and a direct start in any scene) calls <see cref="Ensure"/> first.
/// </summary>
public static class PersistentObjects
{
    public static bool Created => Main.Existing is not null;

    public static void Ensure()
    {
        if (Created) return;

        var main = Make<Main>("Main", m =>
        {
            m.showVersion = GameConfig.Get("app.showVersion", "1.0.0");
            m.identifier = GameConfig.Get("app.identifier", "com.orvel.legions");
            m.curVersion = GameConfig.Get("app.curVersion", 1);
            m.gameType = Enum.TryParse<EGameType>(GameConfig.Get("app.gameType", "Legions"), out var g) ? g : EGameType.Legions;
            m.channelType = Enum.TryParse<EChannelType>(GameConfig.Get("channel", "None"), out var c) ? c : EChannelType.None;
        });
        Main.Instance = main;

        _ = DBManager.Instance;
        _ = SGEventManager.Instance;
        _ = SoundManager.Instance;
        _ = Localization.Instance;
        _ = PlayerNotices.Instance;

        var gm = Make<GameManager>("GameManager", m =>
        {
            var overlay = LoadingOverlay.Build();
            overlay.Transform.SetParent(m.Transform, false);
            overlay.SetActive(false);
            m.loadingPanel = overlay;
            m.iconSprite.AddRange(TagIcons.CreateAll());
            m.iconSprite.AddRange(UnitIcons.CreateAll(m));
        });
        GameManager.Instance = gm;

        _ = SDKManager.Instance;
        _ = HYKBFcm.Instance;
        _ = Share.Instance;
        _ = NativeShare.Instance;
        var keys = new GameObject("ScreenShot").AddComponent<ScreenShot>();
        keys.channelType = main.channelType;
        new GameObject("UmengLifeCycle").AddComponent<UmengLifeCycle>();
        Log.Info("Persistent managers ready");
    }

    /// <summary>Makes a component on an inactive object, sets it up like a scene would, then wakes it.</summary>
    private static T Make<T>(string name, Action<T> configure) where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var component = go.AddComponent<T>();
        configure(component);
        GameObject.DontDestroyOnLoad(go);
        go.SetActive(true);
        return component;
    }
}
