/*
 * Checks which addresses are handed to the system's browser, and how culture codes and configured
 * names turn into a SystemLanguage. The opener is a static property, so the constructor swaps in a
 * recorder, which keeps a real browser from starting, and Dispose puts the earlier one back.
 */
using System.Globalization;
using Legions.Engine.Core;
using Legions.Engine.Platform;

namespace Legions.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still reads the opener that was
    /// there before the recorder.
    /// </summary>
    private readonly IUrlOpener savedOpener = Application.UrlOpener;
    private readonly RecordingUrlOpener recorder = new();

    public ApplicationTests()
    {
        Runtime.Reset();
        Application.UrlOpener = recorder;
    }

    public void Dispose()
    {
        Application.UrlOpener = savedOpener;
        Runtime.Reset();
    }

    /// <summary>
    /// The accepted rows are http and https addresses without spaces or line breaks. Null and empty
    /// input gives false and no exception.
    /// </summary>
    [Theory]
    [InlineData("https://www.taptap.com/app/12345", true)]
    [InlineData("http://example.org/details?id=com.orvel.legions", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--new-window", false)]
    [InlineData("--help", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_plain_web_addresses_are_handed_to_the_opener(string? url, bool opened)
    {
        Assert.Equal(opened, Application.OpenURL(url));
        // The return value and the recorder must agree: an accepted address arrives once and
        // unchanged, a refused one not at all.
        Assert.Equal(opened ? [url!] : [], recorder.Opened);
    }

    private sealed class ThrowingOpener : IUrlOpener
    {
        public void Open(string url) => throw new InvalidOperationException("no browser");
    }

    [Fact]
    public void A_failing_browser_is_logged_and_reported_not_thrown()
    {
        Application.UrlOpener = new ThrowingOpener();
        using var log = new LogCapture();
        Assert.False(Application.OpenURL("https://example.org/"));
        Assert.True(log.Contains(LogLevel.Warning, "no browser"));
    }

    /// <summary>
    /// For Chinese the script or region decides between simplified and traditional, and a bare "zh"
    /// stays the neutral Chinese.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("de-DE", SystemLanguage.German)]
    public void Culture_maps_to_the_system_language(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, Application.FromCulture(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// Names match in any case, culture codes work too, and empty text gives null, so the caller
    /// can tell that nothing was configured.
    /// </summary>
    [Theory]
    [InlineData("English", SystemLanguage.English)]
    [InlineData("chinesesimplified", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("", null)]
    public void Configured_language_names_are_read(string text, SystemLanguage? expected) =>
        Assert.Equal(expected, Application.ParseLanguage(text));
}
