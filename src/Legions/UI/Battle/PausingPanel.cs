using Legions.Engine.Core;

namespace Legions.UI.Battle;

/// <summary>A battle pop-up that stops the game while open and gives back the speed it found.</summary>
public abstract class PausingPanel : Component
{
    public float curTimeScale = 1f;

    public bool IsShown => GameObject.ActiveSelf;

    public virtual void Show()
    {
        curTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        GameObject.SetActive(true);
    }

    public virtual void Hide()
    {
        Time.TimeScale = curTimeScale;
        GameObject.SetActive(false);
    }
}
