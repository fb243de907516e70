using Legions.App;
using Legions.Services;
using Legions.Services.Promo;

namespace Legions.UI.Framework;

public partial class UIManager
{
    /// <summary>The advert panel's pages: a studio game's TapTap page, and the studio's QQ group.</summary>
    public static readonly AdsPanelData?[] adsDataArray =
    [
        new AdsPanelData(ETipType.OPEN_URL, EGameType.KnightRush, "AppleID", ConfigSource.Value("links.adsGamePage", "https://www.taptap.com/app/115002"), "KnightRush"),
        new AdsPanelData(ETipType.QUN, EGameType.None, "null", ConfigSource.Value("links.qqGroup", "https://qm.qq.com/"), "QQ"),
    ];
}
