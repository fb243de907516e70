using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform;

namespace Legions.Services.Promo;

/// <summary>A test aid: in test mode the S key saves a screenshot named for the channel, the screen size and a counter.</summary>
public class ScreenShot : Component
{
    public string prefix = "Legions_";
    public EChannelType channelType = EChannelType.None;
    public int i;

    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.S) || !Progress.GameManager.TestKeysEnabled) return;
        var name = FileName(Screen.Width, Screen.Height);
        ScreenCapture.CaptureScreenshot(Path.Combine(DataFolder.ScreenshotsPath, name));
        i++;
    }

    /// <summary>The name of the next screenshot: prefix, channel, "W" + "X" + "H" + "_", counter, ".png".</summary>
    public string FileName(int width, int height) => prefix + channelType + string.Format("{0}X{1}_", width, height) + i + ".png";
}

/// <summary>A button that opens the studio's QQ group.</summary>
public class JoinQQ : Component
{
    public Engine.UI.Button? btn;

    protected override void Start() => ServiceButtons.Bind(btn, Util.JionQQ);
}
