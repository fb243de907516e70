using Legions.Battle.Support;
using Legions.Engine.UI;

namespace Legions.Services;

/// <summary>Button wiring shared by the service screens: the click sound first, then the action.</summary>
public static class ServiceButtons
{
    /// <summary>Replaces the button's listeners with one that clicks and then runs <paramref name="action"/>.</summary>
    public static void Bind(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            SoundManager.Instance.PlayAudio(AudioName.UI_BUTTON, false, 0.5f);
            action();
        });
    }
}
