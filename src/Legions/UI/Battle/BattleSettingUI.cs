/*
 * Wires the pause menu's buttons once and keeps the audio labels in step with SoundManager, which
 * holds the on/off state. Show, inherited from PausingPanel, saves the time scale and sets it to
 * 0. Resuming and leaving both go through Hide, which puts the saved scale back.
 */
using Legions.Battle;
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Framework;

namespace Legions.UI.Battle;

/// <summary>The pause menu of a battle: sound and music switches, resume, or leave for the main scene.</summary>
public sealed class BattleSettingUI : PausingPanel
{
    public Button? continueBtn, exitBtn;
    /// <summary>
    /// Init does not look these up: assign them before its first run, or they get no listener.
    /// </summary>
    public Button? soundBtn, musicBtn;
    public Text? soundText, musicText;
    private bool initialised;

    protected override void Awake() => Init();

    public void Init()
    {
        // Listeners add up, so a second pass would make one press toggle the sound twice.
        if (initialised) return;
        initialised = true;
        continueBtn = Transform.Find("continue btn")?.GetComponent<Button>();
        exitBtn = Transform.Find("exit btn")?.GetComponent<Button>();
        continueBtn?.OnClick.AddListener(() => { BattleUI.ClickSound(); Hide(); });
        exitBtn?.OnClick.AddListener(Exit);
        soundBtn?.OnClick.AddListener(() =>
        {
            var sm = SoundManager.Instance;
            if (sm.SoundOpen) sm.StopSound(); else sm.ResumeSound();
            SoundSetting();
        });
        musicBtn?.OnClick.AddListener(() =>
        {
            var sm = SoundManager.Instance;
            if (sm.MusicOpen) sm.StopMusic(); else sm.ResumeMusic();
            SoundSetting();
        });
        SoundSetting();
    }


    /// <summary>
    /// Reads the state back from SoundManager, so call it after a switch, not before.
    /// </summary>
    public void SoundSetting()
    {
        var sm = SoundManager.Instance;
        if (soundText is not null) soundText.Value = Localization.Get(sm.SoundOpen ? "battle_sound_on" : "battle_sound_off");
        if (musicText is not null) musicText.Value = Localization.Get(sm.MusicOpen ? "battle_music_on" : "battle_music_off");
    }

    private void Exit()
    {
        var gm = GameManager.Instance;
        // Frozen before the clock runs again for the loading delay: nothing is decided after the choice to leave.
        BattleManager.Existing?.Abandon();
        gm.HideBanner();
        BattleUI.ClickSound();
        // Restores the speed Show saved, such as 1.5, so scaled time runs again before loading
        // starts.
        Hide();
        gm.LoadingPanel(true, () => Runtime.Scenes.LoadScene("Main"));
    }
}
