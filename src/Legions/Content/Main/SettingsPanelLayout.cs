using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.UI.Framework;
using Legions.UI.Menu;
using static Legions.Content.UI.Texts;

namespace Legions.Content.MainMenu;

/// <summary>
/// The main map's settings: a framed card with the title, a row of the three languages (each named in its
/// own language, the one in use outlined), the sound and music switches, and a close button.
/// </summary>
public static class SettingsPanelLayout
{
    /// <summary>Each language's own name, the same in every table so a player can always find theirs.</summary>
    public static readonly string[] LanguageNames = ["简体中文", "繁體中文", "English"];

    public static SettingsPanel Build(Transform canvas, MainUI menu)
    {
        var panel = Ui.Under(canvas, SettingsPanel.NAME).Active(false).Anchor(Anchors.Stretch).Color(Palette.Dim);
        panel.Panel("bg", bg =>
        {
            bg.Anchor(Anchors.Center).Size(760, 450).Framed(26)
                .Image("title bar", Palette.GoldDeep, t => t.Anchor(Anchors.Top).Pos(0, 24).Size(300, 56).Rounded(28).Outline(3, Palette.WoodDark)
                    .Text("Text", L("settings_title"), 32, l => l.Margins(8, 4, 8, 4), Palette.Cream))
                .Button("close btn", "✕", b => b.Anchor(Anchors.TopRight).Pos(-10, -10).Size(64, 64), ButtonStyle.Danger, 30)
                .Text("language", L("settings_language"), 28, t => t.Anchor(Anchors.Top).Pos(0, -70).Size(600, 44).Line().TextStyle(bold: true),
                    Palette.Wood)
                .Element("languages", row => row.Anchor(Anchors.Top).Pos(0, -124).Size(680, 84).Row(24));
            var row = Ui.Wrap(bg.Rect.Find("languages")!.GameObject);
            for (int i = 0; i < LanguageNames.Length; i++)
                row.Button("language" + (i + 1), LanguageNames[i], b => b.Size(200, 76).Outlined("select", MenuLook.Highlight, 8),
                    ButtonStyle.Secondary, 30);
            // The switches' labels follow the sound player's state: the panel writes them, no fixed key.
            bg.Button("sound btn", Localization.Get("battle_sound_on"), b => b.Anchor(Anchors.Center).Pos(0, -20).Size(360, 72), ButtonStyle.Plain, 30)
                .Button("music btn", Localization.Get("battle_music_on"), b => b.Anchor(Anchors.Center).Pos(0, -110).Size(360, 72), ButtonStyle.Plain, 30);
        });

        var root = panel.Rect;
        var settings = panel.Ensure<SettingsPanel>();
        settings.menu = menu;
        settings.closeBtn = MainMenuLayout.Get<Button>(root, "bg/close btn");
        settings.soundBtn = MainMenuLayout.Get<Button>(root, "bg/sound btn");
        settings.musicBtn = MainMenuLayout.Get<Button>(root, "bg/music btn");
        settings.soundText = MainMenuLayout.Get<Text>(root, "bg/sound btn/Text");
        settings.musicText = MainMenuLayout.Get<Text>(root, "bg/music btn/Text");
        for (int i = 0; i < LanguageNames.Length; i++)
        {
            settings.languageBtns.Add(MainMenuLayout.Get<Button>(root, $"bg/languages/language{i + 1}"));
            settings.languageMarks.Add(MainMenuLayout.Get<Image>(root, $"bg/languages/language{i + 1}/select"));
        }
        return settings;
    }
}
