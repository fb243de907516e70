using Legions.Engine.Core;
using Legions.Progress;

namespace Legions.Sandbox;

/// <summary>The list of sandbox scenes opened from the main map: each entry starts its scene; the way back closes the list.</summary>
public sealed class SandboxList : Component
{
    public const string MAIN_SCENE = "Main";

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);

    /// <summary>Opens a sandbox scene behind the loading overlay.</summary>
    public static void Play(string scene)
    {
        Time.TimeScale = 1f;
        GameManager.Instance.LoadingPanel(true, () => Runtime.Scenes.LoadScene(scene));
    }

    /// <summary>Leaves a sandbox for the main map; the match's pause must not follow the player there.</summary>
    public static void BackToMap()
    {
        Time.TimeScale = 1f;
        GameManager.Instance.LoadingPanel(true, () => Runtime.Scenes.LoadScene(MAIN_SCENE));
    }
}
