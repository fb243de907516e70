using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.UI.Framework;

namespace Legions.Tests.UI.Framework;

/// <summary>The engine's network lobby asks the game for its texts by key; every table must answer all of them.</summary>
public sealed class NetworkTextsTests : IDisposable
{
    public NetworkTextsTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    [Theory]
    [InlineData(Localization.ENGLISH)]
    [InlineData(Localization.CHINESE_S)]
    [InlineData(Localization.CHINESE_T)]
    public void Every_lobby_text_is_in_the_table(string language)
    {
        var loc = Table(language);
        var missing = ConnectionOverlay.TextKeys.Where(k => !loc.CurLanguageDic.ContainsKey(k)).ToList();
        Assert.Empty(missing);
        // Texts that name a port or an address keep the place for it.
        foreach (var key in new[] { "net_status_waiting", "net_status_connecting", "net_err_port_busy", "net_err_no_answer", "net_err_address_unknown" })
            Assert.Contains("{0}", loc.CurLanguageDic[key]);
    }

    /// <summary>The game's packaged tables with <paramref name="language"/> loaded.</summary>
    internal static Localization Table(string language)
    {
        var go = new GameObject("lang");
        go.SetActive(false);
        var loc = go.AddComponent<Localization>();
        loc.languages = Localization.LoadPackaged();
        go.SetActive(true);
        loc.SetLanguage(language);
        return loc;
    }
}
