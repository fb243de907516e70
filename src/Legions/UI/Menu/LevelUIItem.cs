using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Framework;

namespace Legions.UI.Menu;

/// <summary>One level button of the chapter panel: its number, and whether it is cleared, next or locked.</summary>
public class LevelUIItem : Component
{
    /// <summary>Colour of the ring on cleared levels.</summary>
    public static readonly Color ClearedRingColor = new(0f, 1f, 0f, 1f);

    public LevelDetialPanel? levelDetialPanel;
    public LevelDesign? levelData;
    public Button? btn;
    public Image? maskImage;
    public Image? ringImage;
    public Text? clearedText;
    public Text? detial;
    public Image? selectImage;
    public ChapterType curChapterType;

    public void Init(LevelDesign data, ChapterType chapterType)
    {
        curChapterType = chapterType;
        levelData = data;
        if (btn is not null)
        {
            // One action, however often the button was shown before.
            btn.OnClick.RemoveAllListeners();
            btn.OnClick.AddListener(() =>
            {
                MenuSound.Click();
                if (levelData is not null) levelDetialPanel?.Open(levelData);
            });
        }

        if (detial is not null) detial.Value = LevelNumber(data, chapterType);

        var gm = GameManager.Instance;
        int h = chapterType == ChapterType.Normal ? gm.HightLevel : gm.ChapterTrialHightLevel(data.ChapterId);
        bool locked = data.Id > h + 1;
        if (maskImage is not null) maskImage.Enabled = locked;
        if (btn is not null) btn.Interactable = !locked;

        bool next = data.Id == h + 1;
        bool cleared = data.Id <= h;
        if (selectImage is not null) selectImage.Enabled = next;
        if (ringImage is not null)
        {
            ringImage.Enabled = cleared;
            if (cleared) ringImage.Color = ClearedRingColor;
        }
        if (clearedText is not null) clearedText.Enabled = cleared;
    }

    /// <summary>"2-2" for normal level 7, "试炼2-2" for trial level 1007: five levels a chapter.</summary>
    public static string LevelNumber(LevelDesign data, ChapterType chapterType) => chapterType == ChapterType.Normal
        ? string.Format("{0}-{1}", data.ChapterId, data.Id - 5 * data.ChapterId + 5)
        : Localization.Format("menu_trial_level", data.ChapterId, data.Id - 5 * data.ChapterId - 995);
}
