using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Framework;

namespace Legions.UI.Menu;

/// <summary>
/// The settings of the main map: the language of the game's texts and the sound and music switches.
/// Choosing another language stores it and reloads the main scene through the loading overlay, so every
/// screen is rebuilt in the new language; the map comes back on the chapter it showed.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string NAME = "SettingsPanel";

    public Button? closeBtn;
    public Button? soundBtn, musicBtn;
    public Text? soundText, musicText;

    /// <summary>One button per language, in the order of <see cref="Localization.Languages"/>.</summary>
    public List<Button> languageBtns = [];

    /// <summary>The mark on the button of the language in use, per language button.</summary>
    public List<Image> languageMarks = [];

    public MainUI? menu;
    private bool bound;

    public void Open()
    {
        GameObject.SetActive(true);
        Bind();
        Refresh();
    }

    public void Close() => GameObject.SetActive(false);

    private void Bind()
    {
        if (bound) return;
        bound = true;
        closeBtn?.OnClick.AddListener(() => { MenuSound.Click(); Close(); });
        DialogKeys.Attach(GameObject, () => closeBtn?.Press());
        soundBtn?.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            var sm = SoundManager.Instance;
            if (sm.SoundOpen) sm.StopSound(); else sm.ResumeSound();
            Refresh();
        });
        musicBtn?.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            var sm = SoundManager.Instance;
            if (sm.MusicOpen) sm.StopMusic(); else sm.ResumeMusic();
            Refresh();
        });
        for (int i = 0; i < languageBtns.Count && i < Localization.Languages.Length; i++)
        {
            string language = Localization.Languages[i];
            languageBtns[i].OnClick.AddListener(() => Choose(language));
        }
    }

    /// <summary>Switches the game to <paramref name="language"/>; the same language again only clicks.</summary>
    public void Choose(string language)
    {
        MenuSound.Click();
        var loc = Localization.Instance;
        if (loc.CurrentLanguage == language) return;
        loc.ChangeLanguage(language);
        Refresh();
        if (menu is not null) MainUI.ReturnChapterIndex = menu.curIndex;
        GameManager.Instance.LoadingPanel(true, () => Runtime.Scenes.LoadScene("Main"));
    }

    /// <summary>Marks the language in use and labels the switches.</summary>
    public void Refresh()
    {
        var current = Localization.Instance.CurrentLanguage;
        for (int i = 0; i < languageMarks.Count && i < Localization.Languages.Length; i++)
            languageMarks[i].Enabled = Localization.Languages[i] == current;
        var sm = SoundManager.Instance;
        if (soundText is not null) soundText.Value = Localization.Get(sm.SoundOpen ? "battle_sound_on" : "battle_sound_off");
        if (musicText is not null) musicText.Value = Localization.Get(sm.MusicOpen ? "battle_music_on" : "battle_music_off");
    }
}
