using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.UI;

namespace Legions.Services.Platform;

/// <summary>
/// Start-up half of the platform manager: the start scene loads the main scene in the background while the
/// intro clip plays, and lets it in when the clip ends. The platform overlay stays until the version check.
/// </summary>
public partial class HYKBManager
{
    public Image? bgImage;
    public string videoUrl = "intro";
    public string mainScene = "Main";
    public SceneLoadOperation? gameScene;
    public VideoPlayer? videoPlayer;

    /// <summary>False behind a logo or splash scene, which loads the main scene itself.</summary>
    public bool startsGame = true;

    /// <summary>The engine's own usage analytics; the desktop build collects none, the switches document that.</summary>
    public static bool EngineAnalyticsEnabled { get; private set; } = true;

    protected override void Awake()
    {
        // The game reports nothing to the engine maker: usage analytics, device statistics and crash
        // reporting stay off from the first frame.
        EngineAnalyticsEnabled = false;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (Runtime.Scenes.ActiveScene?.Name == mainScene) return; // started straight in the main scene
        if (!startsGame)
        {
            CallFcm();
            return;
        }
        Log.Info("-----------开始异步加载场景: " + Time.RealtimeSinceStartup);
        gameScene = Runtime.Scenes.LoadSceneAsync(mainScene);
        gameScene.AllowSceneActivation = false;
        Log.Info("-----------开始播放视频: " + Time.RealtimeSinceStartup);
        CallFcm();
        PlayVideo();
    }

    public void CallFcm() => HYKBFcm.Instance.CallFcm();

    public void PlayVideo()
    {
        if (videoPlayer is null)
        {
            LoadMainScene();
            return;
        }
        videoPlayer.GameObject.SetActive(true);
        videoPlayer.LoopPointReached -= OnVideoEnd;
        videoPlayer.LoopPointReached += OnVideoEnd;
        videoPlayer.Play();
    }

    private void OnVideoEnd(VideoPlayer player)
    {
        player.LoopPointReached -= OnVideoEnd;
        if (bgImage is not null) bgImage.Color = Color.White;
        LoadMainScene();
    }

    /// <summary>Releases the held activation so the main scene replaces the start scene once it has loaded.</summary>
    public void LoadMainScene()
    {
        Log.Info("-----------切场景: " + Time.RealtimeSinceStartup);
        if (gameScene is not null) gameScene.AllowSceneActivation = true;
        else Runtime.Scenes.LoadScene(mainScene);
    }

    /// <summary>Called when the main scene starts: the version check when online, else straight in.</summary>
    public void Init()
    {
        if (videoPlayer is not null) videoPlayer.GameObject.SetActive(false);
        // The start picture lies on the manager's canvas above every game canvas; the main scene must show through.
        if (bgImage.Alive()) bgImage.GameObject.SetActive(false);
        if (Application.InternetReachability != NetworkReachability.NotReachable)
        {
            // Behind a logo or splash the overlay waited out of sight; it covers the menu until the check is done.
            if (uiRoot.Alive()) uiRoot.SetActive(true);
            StartCoroutine(CheckUpdate());
        }
        else
        {
            HideUIRoot();
            Log.Info("当前设备无网络，直接进游戏");
        }
    }

    /// <summary>Plays the movie full-screen; nothing in the game calls it, the splash scene has its own.</summary>
    public void PlayMovie()
    {
        Log.Info("开始播放视频");
        if (videoPlayer is not null)
        {
            videoPlayer.GameObject.SetActive(true);
            videoPlayer.Play();
        }
        Log.Info("视频播放结束");
    }
}

/// <summary>Sits in the main scene and hands over to the platform manager when the scene starts.</summary>
public sealed class HYKBManagerTrigger : Component
{
    protected override void Start() => HYKBManager.Instance.Init();
}
