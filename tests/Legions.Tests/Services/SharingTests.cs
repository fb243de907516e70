/*
 * Checks what a share does from the call down to the clipboard, the screenshots folder and the
 * toast, and how the screenshot key behaves in and out of test mode. One theory swaps the
 * platform's tool class for a spy to see the raw arguments; the others let the call run through to
 * DesktopShare with a recording clipboard. The clipboard, the text lookup and the tool
 * registration are static, so the constructor sets them and Dispose puts them back before the base
 * class resets the runtime.
 */
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Bridge;
using Legions.Services.Platform;
using Legions.Services.Promo;

namespace Legions.Tests.Services;

public sealed class SharingTests : ServiceTestBase
{
    private readonly RecordingClipboard clipboard = new();
    /// <summary>
    /// Field initializers run before the base constructor and this class's own constructor body, so
    /// both saved values are those from before this test's set-up.
    /// </summary>
    private readonly IClipboard savedClipboard = DesktopShare.Clipboard;
    private readonly Func<string, string?>? savedLookup = PlatformText.Lookup;

    public SharingTests()
    {
        // The platform's own wording: a game an earlier test started may have left its lookup in English.
        PlatformText.Lookup = null;
        DesktopShare.Clipboard = clipboard;
        PlatformStandIns.EnsureInstalled();
    }

    public override void Dispose()
    {
        DesktopShare.Clipboard = savedClipboard;
        PlatformText.Lookup = savedLookup;
        // The picture theory leaves its spy registered under this name. Registering a ShareTool
        // again keeps later shares from ending in a dead test's list.
        PlatformBridge.RegisterClass(Share.ToolClassName, new ShareTool());
        InputSystem.Uninstall();
        base.Dispose();
    }

    private sealed class ToolSpy : IPlatformImpl
    {
        public readonly List<object?[]> Calls = [];
        /// <summary>
        /// The method name goes in front of its arguments, so one call can be compared as a single
        /// flat list.
        /// </summary>
        public object? Call(string method, object?[] args) { Calls.Add([method, .. args]); return null; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_share_call_passes_the_picture_only_when_asked(bool image)
    {
        var spy = new ToolSpy();
        var share = new GameObject("Share").AddComponent<Share>();
        PlatformBridge.RegisterClass(Share.ToolClassName, spy); // before the share opens its tool class
        Runtime.Step(1f / 30f);
        share.CallShare("兵团战争", "来玩", "一起攻城吧", image);
        var call = Assert.Single(spy.Calls);
        // The picture argument is passed in both cases: with image true it is the OrvelGame.png
        // path, with false it is an empty string, so the argument count stays the same.
        Assert.Equal(["share", "兵团战争", "来玩", "一起攻城吧", image ? Path.Combine(DataFolder.ScreenshotsPath, "OrvelGame.png") : ""], call);
        Assert.Same(share, Share.instance);
    }

    [Fact]
    public void On_the_desktop_a_share_puts_the_text_on_the_clipboard_and_says_so()
    {
        var share = new GameObject("Share").AddComponent<Share>();
        Runtime.Step(1f / 30f);
        share.CallShare("兵团战争", "", "一起攻城吧", false);
        // The empty second argument leaves no blank line behind: the title and the last text are
        // joined by a single line break.
        Assert.Equal(["兵团战争\n一起攻城吧"], clipboard.Texts);
        Assert.Equal(["分享内容已复制到剪贴板"], Toast.History);
    }

    [Fact]
    public void A_shared_picture_is_copied_into_the_screenshots_folder()
    {
        var picture = Path.Combine(Path.GetTempPath(), $"legions-share-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(picture, [137, 80, 78, 71]);
        try
        {
            var saved = DesktopShare.Share("看我的城堡", picture);
            Assert.NotNull(saved);
            Assert.StartsWith(DataFolder.ScreenshotsPath, saved);
            // Comparing the bytes, and not only the path, shows that the content was copied as
            // well; four bytes are enough for that.
            Assert.Equal([137, 80, 78, 71], File.ReadAllBytes(saved!));
            Assert.Equal(["分享内容已复制到剪贴板，截图已保存"], Toast.History);
        }
        finally { File.Delete(picture); }
    }

    [Fact]
    public void The_native_share_and_the_application_share_reach_the_desktop_share()
    {
        var native = new GameObject("NativeShare").AddComponent<NativeShare>();
        native.ShareScreenshotWithText("新年快乐");
        var main = MakeMain();
        main.AndroidNativeShare("来一起玩兵团战争");
        Assert.Equal(["新年快乐", "来一起玩兵团战争"], clipboard.Texts);
        Assert.Equal(Path.Combine(DataFolder.ScreenshotsPath, "新年祝福.png"), native.ScreenShotPath());
    }

    [Fact]
    public void Without_test_mode_the_s_key_saves_nothing()
    {
        var input = new ScriptedInput();
        InputSystem.Install(input);
        new GameObject("GameManager").AddComponent<Legions.Progress.GameManager>();
        var shot = new GameObject("ScreenShot").AddComponent<ScreenShot>();
        input.TapKey(KeyCode.S);
        Runtime.StepFrames(4);
        // The key was tapped and four frames were stepped, so a counter still at 0 means the press
        // was ignored because testModel was left unset.
        Assert.Equal(0, shot.i);
    }

    [Fact]
    public void In_test_mode_each_s_press_saves_a_screenshot_with_the_next_counter()
    {
        var input = new ScriptedInput();
        InputSystem.Install(input);
        new GameObject("GameManager").AddComponent<Legions.Progress.GameManager>().testModel = true;
        var shot = new GameObject("ScreenShot").AddComponent<ScreenShot>();
        shot.prefix = "legions_";
        shot.channelType = EChannelType.TapTap;
        using var log = new LogCapture();
        // The wait between the taps makes them two separate presses, and the eight frames below
        // leave room for both.
        input.TapKey(KeyCode.S).Wait(2).TapKey(KeyCode.S);
        Runtime.StepFrames(8);
        Assert.Equal(2, shot.i);
        Assert.True(log.Contains($"legions_TapTap{Screen.Width}X{Screen.Height}_0.png"));
        Assert.True(log.Contains($"legions_TapTap{Screen.Width}X{Screen.Height}_1.png"));
        // Names use the counter before it goes up: the two presses wrote _0 and _1, the counter
        // now stands at 2, and the next name ends in _2.
        Assert.Equal("legions_TapTap640X360_2.png", shot.FileName(640, 360));
    }

    [Fact]
    public void The_share_tip_shows_as_a_toast_for_two_seconds()
    {
        var overlay = Legions.Content.Services.PlatformOverlayLayout.Ensure();
        var toast = overlay.GetComponent<Legions.Services.Ads.ToastView>()!;
        Runtime.Step(1f / 30f);
        Assert.False(toast.root!.ActiveSelf);
        DesktopShare.Share("一起攻城吧");
        Runtime.Step(1f / 30f);
        Assert.True(toast.root.ActiveSelf);
        Assert.Equal("分享内容已复制到剪贴板", toast.text!.Value);
        // Slightly more than the two seconds, so frame rounding cannot leave the toast still
        // showing.
        Runtime.StepSeconds(2.1f);
        Assert.False(toast.root.ActiveSelf);
        // A second Ensure must find the existing overlay and not build another one.
        Assert.Same(overlay, Legions.Content.Services.PlatformOverlayLayout.Ensure());
    }
}
