/*
 * Checks that trouble with the save store reaches the player as readable text: in each language
 * for each kind of notice, and once in a message box for a real failure to open. Each test works
 * in its own temporary data folder with preferences in memory and no pending notices. The last
 * test checks that the box is drawn above a battle's canvas.
 */
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.Tests.UI.Framework;

/// <summary>What the player is told about the save store: plain words with the data folder, once each.</summary>
public sealed class PlayerNoticesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the folder in use before
    /// the constructor switches to the temporary one.
    /// </summary>
    private readonly string savedFolder = DataFolder.Path;
    private readonly string folder = Directory.CreateTempSubdirectory("legions-notices-").FullName;

    public PlayerNoticesTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        // Drains notices left by earlier tests, which would otherwise be taken for this test's
        // own.
        while (PlayerPrefs.TryTakeNotice(out _)) { }
        DataFolder.Use(folder);
    }

    public void Dispose()
    {
        Runtime.Reset();
        // The old folder is put back before the temporary one is deleted, so DataFolder does not
        // point at a missing directory.
        DataFolder.Use(savedFolder);
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(StoreNoticeKind.SetAside, "prefs.damaged-20261225-010203.db")]
    [InlineData(StoreNoticeKind.MemoryOnly, "unable to open database file")]
    [InlineData(StoreNoticeKind.WritesFailing, "database is locked")]
    public void Each_store_notice_names_the_data_folder_in_every_language(StoreNoticeKind kind, string detail)
    {
        foreach (var language in Localization.Languages)
        {
            Localization.Instance.SetLanguage(language);
            var text = PlayerNotices.TextOf(new StoreNotice(kind, Path.Combine(folder, detail)));
            Assert.Contains(folder, text);
            // A brace left in the text would mean a placeholder such as {0} was not filled in.
            Assert.DoesNotContain("{", text);
            if (kind == StoreNoticeKind.SetAside) Assert.Contains(detail, text);
        }
    }

    [Fact]
    public void A_store_problem_is_shown_once_in_a_message_box()
    {
        FrameworkLayouts.Register();
        Ui.Canvas(UIManager.ROOT_CANVAS_NAME);
        var notices = PlayerNotices.Instance;
        Directory.CreateDirectory(Path.Combine(folder, "prefs.db"));
        PlayerPrefs.Open(Path.Combine(folder, "prefs.db")); // a directory where the file belongs
        // Fails in the same way a second time; the single entry asserted below shows that the
        // repeat is not shown again.
        PlayerPrefs.Open(Path.Combine(folder, "prefs.db"));
        Runtime.StepFrames(3);
        var text = Assert.Single(notices.Shown);
        Assert.Contains(folder, text);
        var box = GameObject.FindObjectOfType<MessageBoxUI>();
        Assert.NotNull(box);
        Assert.Equal(text, box!.contentText!.Value);
    }

    [Fact]
    public void On_a_screen_without_a_root_canvas_the_box_draws_over_the_screens_own_canvas()
    {
        var battle = Legions.Content.BattleUi.BattleCanvasLayout.Build(); // a battle has no root canvas of its own
        FrameworkLayouts.Register();
        var box = UIManager.Instance.GetMessageBoxUI()!;
        var boxCanvas = box.Transform.Parent!.GameObject.GetComponent<Canvas>()!;
        Assert.True(boxCanvas.SortingOrder > battle.GetComponent<Canvas>()!.SortingOrder);
    }
}
