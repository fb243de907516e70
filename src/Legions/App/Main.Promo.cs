using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Bridge;
using Legions.Services.Promo;

namespace Legions.App;

/// <summary>Cross-promotion of the studio's games, store pages per channel and the platform share.</summary>
public partial class Main
{
    public List<OrvelGameData> orvelGameDataList = [];
    public OrvelGameData? curGameData;

    /// <summary>Builds the promotion list: the fixed games, plus the Apple-store-only ones on that channel.</summary>
    public void InitOrvelGameData()
    {
        orvelGameDataList.Clear();
        var rows = OrvelGameCatalogue.Rows;
        foreach (var r in rows.Where(r => !r.AppleStoreOnly)) orvelGameDataList.Add(Create(r));
        if (channelType != EChannelType.AppleStore) return;
        foreach (var r in rows.Where(r => r.AppleStoreOnly)) orvelGameDataList.Add(Create(r));
    }

    private OrvelGameData Create(OrvelGameRow r) =>
        CreateOrvelGameData(r.NameCN, r.IntroduceCN, r.NameEN, r.IntroduceEN, r.AppleId, r.AndroidUrl, r.TapUrl, r.CoolApkUrl, r.KbUrl, r.IconName, r.GameType);

    /// <summary>A record in the device's language: Chinese texts on a Chinese system, English otherwise.</summary>
    public OrvelGameData CreateOrvelGameData(string nameCN, string introduceCN, string nameEN, string introduceEN, string appleId,
        string androidUrl, string tapUrl, string coolApkUrl, string kbUrl, string iconFileName, EGameType gameType)
    {
        bool cn = Application.IsChineseLanguage;
        return new OrvelGameData
        {
            gameType = gameType,
            name = cn ? nameCN : nameEN,
            introduce = cn ? introduceCN : introduceEN,
            appleId = appleId,
            androidUrl = androidUrl,
            android_TAP_URL = tapUrl,
            android_COOL_URL = coolApkUrl,
            android_3839_URL = kbUrl,
            iconName = iconFileName,
            imagePath = "",
        };
    }

    /// <summary>A random record of another game than this one; none when the list has no other game.</summary>
    public OrvelGameData? GetRandomOrvelGameData()
    {
        if (!orvelGameDataList.Any(d => d.gameType != gameType))
        {
            Log.Warning("no other game to promote");
            return null;
        }
        while (true)
        {
            var data = orvelGameDataList[GameRandom.Range(0, orvelGameDataList.Count)];
            if (data.gameType != gameType) return data;
        }
    }

    public OrvelGameData? GetOrvelGameData(EGameType type) => orvelGameDataList.FirstOrDefault(d => d.gameType == type);

    public OrvelGameData? GetCurOrvelGameData()
    {
        curGameData = GetOrvelGameData(gameType);
        return curGameData;
    }

    public void OpenCurGameOnMarket(bool isKB = false) => OpenGameOnMarket(GetCurOrvelGameData(), isKB);

    /// <summary>Opens a game's page in the store of this build's channel (or on the HYKB site).</summary>
    public void OpenGameOnMarket(OrvelGameData? data, bool isKB = false)
    {
        if (data is null)
        {
            Log.Error("data is null");
            return;
        }
        Application.OpenURL(StoreAddress(channelType, data, isKB));
    }

    /// <summary>Which of a game's store addresses a channel opens.</summary>
    public static string StoreAddress(EChannelType channel, OrvelGameData data, bool isKB)
    {
        if (isKB) return channel == EChannelType.GooglePlay ? data.androidUrl : data.android_3839_URL;
        return channel switch
        {
            EChannelType.GooglePlay => data.androidUrl,
            EChannelType.CoolApk => data.android_COOL_URL,
            EChannelType.HYKB => data.android_3839_URL,
            _ => data.android_TAP_URL,
        };
    }

    /// <summary>Shares a text through the application's own platform class.</summary>
    public void AndroidNativeShare(string shareText)
    {
        try { new PlatformClass(string.Format("{0}.App", identifier)).CallStatic("Share", shareText); }
        catch (PlatformException e) { Log.Error("Share: " + e.Message); }
    }
}
