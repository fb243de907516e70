using System.Numerics;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Framework;

namespace Legions.UI.Menu;

/// <summary>
/// The chapter panel: a grid of level buttons for one chapter's normal or trial levels. Buttons are
/// made on demand from the template and kept for later openings.
/// </summary>
public class ChapterUI : Component
{
    /// <summary>A trial level's id is a normal level's id plus this.</summary>
    public const int TrialLevelIdAddValue = 1000;

    public ChapterType m_chapterType;

    /// <summary>Second camera that follows the main camera to the chapter on each opening.</summary>
    public GameObject? textureCamera;

    /// <summary>The main camera whose position <see cref="textureCamera"/> takes.</summary>
    public GameObject? mainCamera;

    public LevelDetialPanel? levelDetialPanel;
    public Text? chapterName;
    public GridLayoutGroup? grid;
    public GameObject? itemTemplate;
    public Button? backBtn;
    public bool init;
    public List<LevelDesign> levelDatas = [];
    public List<LevelUIItem> levelUIList = [];

    public void Open(int chapterId, ChapterType uiType)
    {
        m_chapterType = uiType;
        if (!init) Init();

        levelDatas.Clear();
        foreach (var level in DBManager.Instance.LevelDesignList)
        {
            if (level.ChapterId != chapterId) continue;
            bool trial = level.Id >= TrialLevelIdAddValue;
            if (trial != (uiType == ChapterType.Trial)) continue;
            levelDatas.Add(level);
            if (chapterName is not null) chapterName.Value = TableTexts.ChapterName(level.ChapterId, level.ChapterName);
        }
        if (uiType == ChapterType.Trial) SetDefaultChapterTrialHightLevel(chapterId);
        CreateLevelItems();

        GameObject.SetActive(true);
        if (textureCamera.Alive() && mainCamera.Alive()) textureCamera.Transform.Position = mainCamera.Transform.Position;
    }

    /// <summary>Looks up the panel's elements and binds the back button; runs on the first opening.</summary>
    public void Init()
    {
        chapterName = Transform.Find("chapter name")?.GetComponent<Text>();
        grid = Transform.Find("Scroll View/Viewport/Content")?.GetComponent<GridLayoutGroup>();
        itemTemplate = Transform.Find("Scroll View/Viewport/Item")?.GameObject;
        backBtn = Transform.Find("back btn")?.GetComponent<Button>();
        backBtn?.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            GameObject.SetActive(false);
        });
        init = true;
    }

    /// <summary>The first time a chapter's trial list opens, its first trial level becomes the next to play.</summary>
    public void SetDefaultChapterTrialHightLevel(int chapterId)
    {
        var gm = GameManager.Instance;
        if (gm.ChapterTrialHightLevel(chapterId) >= TrialLevelIdAddValue) return;
        int first = levelDatas.Count == 0 ? 0 : levelDatas.Min(l => l.Id);
        gm.SetChapterTrialHightLevel(chapterId, first - 1);
    }

    private void CreateLevelItems()
    {
        if (itemTemplate is null || grid is null) return;
        itemTemplate.SetActive(true);
        while (levelUIList.Count < levelDatas.Count)
        {
            var copy = GameObject.Instantiate(itemTemplate, grid.Transform);
            copy.Transform.LocalScale = Vector3.One;
            var item = copy.GetComponent<LevelUIItem>();
            if (item is null)
            {
                Log.Error("ChapterUI: the level button template has no LevelUIItem");
                EngineObject.Destroy(copy);
                break;
            }
            item.levelDetialPanel ??= levelDetialPanel;
            levelUIList.Add(item);
        }
        for (int i = levelDatas.Count; i < levelUIList.Count; i++) levelUIList[i].GameObject.SetActive(false);
        for (int i = 0; i < levelDatas.Count && i < levelUIList.Count; i++)
        {
            levelUIList[i].GameObject.SetActive(true);
            levelUIList[i].Init(levelDatas[i], m_chapterType);
        }
        itemTemplate.SetActive(false);
    }
}
