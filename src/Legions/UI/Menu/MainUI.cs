using System.Numerics;
using System.Text;
using Legions.Battle.Support;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Storage;
using Glide = Legions.Engine.Tweening.MoveTo;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Framework;

namespace Legions.UI.Menu;

/// <summary>
/// The main menu over the chapter map. The camera shows one chapter island at a time, 90 units apart
/// along x; the player swipes the map or uses the arrows (and the Left/Right keys) to move between the
/// 12 chapters, and opens a reachable chapter's normal or trial levels. After a battle the menu comes
/// back to the chapter of the level the result screen chose, with its list open.
/// The component sits on the map's full-screen touch area, below the buttons.
/// </summary>
public class MainUI : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const int CHAPTER_COUNT = 12;
    public const float CHAPTER_SPACING = 90f;
    public const float CAMERA_MOVE_TIME = 0.5f;

    /// <summary>A drag's share of the screen width is multiplied by this to give the swipe's progress.</summary>
    public const float SWIPE_GAIN = 1.2f;

    /// <summary>Progress at release from which the swipe completes instead of springing back.</summary>
    public const float SWIPE_COMMIT_RATE = 0.5f;

    public Vector2 startPos;
    public Vector2 endPos;
    public Vector3 startPosV3;
    public Vector3 endPosV3;
    public float screenWidth;
    public float rate;
    public float lerpValue;
    public int curIndex;
    public GameObject?[] mapObject = [];
    public List<int> showMapList = [];
    public Button? startBtn;
    public Text? goText;
    public Image? lockImage;
    public Image? selectImage;
    public Button? leftBtn;
    public Button? rightBtn;
    public Button? trialBtn;
    public ChapterUI? chapterPanel;
    public GameObject? mainCamera;
    public float mainCameraPosY = 10f;
    public bool go;
    public bool back;
    public Text? chapterName;

    /// <summary>The chapter to show when the scene is rebuilt for a language change (none = the usual choice).</summary>
    public static int? ReturnChapterIndex { get; set; }

    /// <summary>True while the camera glides to a chapter after an arrow or a released swipe.</summary>
    public bool CameraMoving => mainCamera.Alive() && mainCamera.GetComponent<Glide>() is { IsMoving: true };

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm.HightLevel > 2) Legions.App.Util.IsTodayFirstEnterGame();
        screenWidth = Screen.Width;
        BindButtons();

        int goLevelId = PlayerPrefs.GetInt(GameManager.BATTLE_RESULT_GO_LEVEL_ID, 0);
        var goLevel = goLevelId > 0 ? DBManager.Instance.GetLevelDesign(goLevelId) : null;
        int chapter = goLevel?.ChapterId ?? gm.HightChapterID();
        curIndex = Math.Clamp(chapter - 1, 0, CHAPTER_COUNT - 1);
        // Back from a language change: the map stays on the chapter it showed.
        if (ReturnChapterIndex is { } back && goLevel is null) curIndex = Math.Clamp(back, 0, CHAPTER_COUNT - 1);
        ReturnChapterIndex = null;
        PlaceCamera(ChapterPosition(curIndex));

        HideNotShowMap(curIndex);
        chapterName ??= GameObject.Find("ChapterName")?.GetComponent<Text>();
        SetChapterName();

        if (goLevel is not null)
            chapterPanel?.Open(curIndex + 1, goLevelId >= ChapterUI.TrialLevelIdAddValue ? ChapterType.Trial : ChapterType.Normal);

        StartBtnState();
        CloseLoadingPanel();

        SoundManager.Instance.ClearAllAudioClip();
        SoundManager.Instance.PlayMusic(AudioName.BGM_NORMAL.ToString(), true, 0.5f);
    }

    private void BindButtons()
    {
        startBtn?.OnClick.AddListener(() => OpenChapter(ChapterType.Normal));
        trialBtn?.OnClick.AddListener(() => OpenChapter(ChapterType.Trial));
        leftBtn?.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            MoveTo(curIndex - 1);
        });
        rightBtn?.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            MoveTo(curIndex + 1);
        });
    }

    private void OpenChapter(ChapterType type)
    {
        int c = curIndex + 1;
        if (GameManager.Instance.HightChapterID() >= c)
        {
            MenuSound.Click();
            chapterPanel?.Open(c, type);
        }
        else MenuSound.Error();
    }

    /// <summary>Desktop habits: Left/Right step chapters, Enter opens the chapter, Esc closes the top panel.</summary>
    protected override void Update()
    {
        // A dialog on top answers the keys itself.
        if (DialogKeys.Blocking) return;
        var detail = chapterPanel?.levelDetialPanel;
        bool detailOpen = detail is not null && detail.GameObject.ActiveSelf;
        bool chapterOpen = chapterPanel is not null && chapterPanel.GameObject.ActiveSelf;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (detailOpen) detail!.backBtn?.Press();
            else if (chapterOpen) chapterPanel!.backBtn?.Press();
            return;
        }
        if (detailOpen || chapterOpen) return;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) leftBtn?.Press();
        else if (Input.GetKeyDown(KeyCode.RightArrow)) rightBtn?.Press();
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) startBtn?.Press();
    }

    /// <summary>Camera position that shows chapter index <paramref name="index"/>.</summary>
    public Vector3 ChapterPosition(int index) => new(CHAPTER_SPACING * index, mainCameraPosY, 0f);

    /// <summary>Glides to chapter index <paramref name="index"/>; indices outside the map are ignored.</summary>
    public void MoveTo(int index)
    {
        if (index < 0 || index > CHAPTER_COUNT - 1) return;
        curIndex = index;
        endPosV3 = ChapterPosition(index);
        MoveCamera(endPosV3);
        SetChapterName();
        StartBtnState();
        HideNotShowMap(index);
    }

    public void SetChapterName()
    {
        if (chapterName is not null && DBManager.Instance.ChapterNameDic.TryGetValue(curIndex + 1, out var title))
            chapterName.Value = TableTexts.ChapterName(curIndex + 1, title);
        leftBtn?.GameObject.SetActive(true);
        rightBtn?.GameObject.SetActive(true);
        if (curIndex == CHAPTER_COUNT - 1) rightBtn?.GameObject.SetActive(false);
        if (curIndex == 0) leftBtn?.GameObject.SetActive(false);
    }

    /// <summary>Locked chapters show the lock; the chapter of the next level to play is highlighted.</summary>
    public void StartBtnState()
    {
        int c = curIndex + 1;
        int f = GameManager.Instance.HightChapterID();
        bool reached = c <= f;
        goText?.GameObject.SetActive(reached);
        lockImage?.GameObject.SetActive(!reached);
        selectImage?.GameObject.SetActive(reached && c == f);
    }

    /// <summary>Keeps the shown chapter's island and its neighbours active, so far islands cost nothing.</summary>
    public void HideNotShowMap(int index)
    {
        showMapList.Clear();
        if (index <= 0) showMapList.AddRange([0, 1]);
        else if (index >= CHAPTER_COUNT - 1) showMapList.AddRange([CHAPTER_COUNT - 1, CHAPTER_COUNT - 2]);
        else showMapList.AddRange([index, index + 1, index - 1]);
        for (int i = 0; i < mapObject.Length; i++)
            if (mapObject[i] is { } part && part.Alive()) part.SetActive(showMapList.Contains(i));
    }

    public void CloseLoadingPanel()
    {
        var gm = GameManager.Instance;
        gm.LoadingPanel(false, null);
        gm.firstEnterMainScene = false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        StopCameraMove();
        // The window can be resized between swipes; the swipe measures against the width it has now.
        screenWidth = Math.Max(1, Screen.Width);
        startPos = eventData.Position;
        startPosV3 = ChapterPosition(curIndex);
        endPosV3 = ChapterPosition(curIndex + 1);
    }

    public void OnDrag(PointerEventData eventData)
    {
        endPos = eventData.Position;
        lerpValue = eventData.Position.X - startPos.X;
        if (lerpValue < 0f)
        {
            back = false;
            if (!go)
            {
                go = true;
                startPosV3 = ChapterPosition(curIndex);
                endPosV3 = curIndex > CHAPTER_COUNT - 2 ? ChapterPosition(CHAPTER_COUNT - 1) : ChapterPosition(curIndex + 1);
            }
        }
        else
        {
            go = false;
            if (!back)
            {
                back = true;
                startPosV3 = ChapterPosition(curIndex);
                endPosV3 = curIndex < 1 ? ChapterPosition(0) : ChapterPosition(curIndex - 1);
            }
        }
        rate = Math.Min(MathF.Abs(SWIPE_GAIN * lerpValue / screenWidth), 1f);
        PlaceCamera(Vector3.Lerp(startPosV3, endPosV3, rate));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        endPos = eventData.Position;
        if (rate >= SWIPE_COMMIT_RATE)
        {
            MoveCamera(endPosV3);
            if (go && curIndex <= CHAPTER_COUNT - 2) curIndex++;
            if (back && curIndex > 0) curIndex--;
            HideNotShowMap(curIndex);
            StartBtnState();
            rate = 0f;
            go = false;
            back = false;
            SetChapterName();
        }
        else
        {
            MoveCamera(startPosV3);
            go = false;
            back = false;
        }
    }

    private void PlaceCamera(Vector3 position)
    {
        if (mainCamera.Alive()) mainCamera.Transform.Position = position;
    }

    private void MoveCamera(Vector3 target)
    {
        if (mainCamera.Alive()) Glide.Start(mainCamera, target, CAMERA_MOVE_TIME);
    }

    private void StopCameraMove()
    {
        if (mainCamera.Alive()) mainCamera.GetComponent<Glide>()?.Stop();
    }

    /// <summary>Diagnostic: logs the enemy unit types each chapter uses, in order of first appearance.</summary>
    public void TrialTest()
    {
        var perChapter = new SortedDictionary<int, List<int>>();
        foreach (var level in DBManager.Instance.LevelDesignList)
        {
            if (!perChapter.TryGetValue(level.ChapterId, out var ids)) perChapter[level.ChapterId] = ids = [];
            foreach (var id in (int[])[level.Enemy1, level.Enemy2, level.Enemy3])
                if (!ids.Contains(id)) ids.Add(id);
        }
        var text = new StringBuilder();
        for (int chapter = 1; chapter <= CHAPTER_COUNT; chapter++)
        {
            if (!perChapter.TryGetValue(chapter, out var ids)) continue;
            text.Append("Chapter ").Append(chapter);
            foreach (var id in ids) text.Append(" ,").Append(id);
            text.Append("\n ");
        }
        Log.Info(text.ToString());
    }
}
