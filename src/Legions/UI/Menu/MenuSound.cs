using Legions.Battle.Support;

namespace Legions.UI.Menu;

/// <summary>The two sounds of the menus: every button clicks, every refused action buzzes.</summary>
public static class MenuSound
{
    public const float CLICK_VOLUME = 0.5f;
    public const float ERROR_VOLUME = 1f;

    public static void Click() => SoundManager.Instance.PlayAudio(AudioName.UI_BUTTON.ToString(), false, CLICK_VOLUME);

    public static void Error() => SoundManager.Instance.PlayAudio(AudioName.ERROR_TIP.ToString(), false, ERROR_VOLUME);
}
