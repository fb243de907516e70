/*
 * Builds the menu screens in code and runs them on a hand-driven clock, with a sound device that
 * records what is played. The constructor resets the runtime and installs in-memory preferences,
 * the recorder and the clips; Start then loads the tables, runs one frame for the managers,
 * applies the test's progress, builds the objects and runs one frame for the menu. Camera, Main,
 * Chapter and Detail are null until Start has run. The runtime, preferences, clips and tables are
 * global, so two fixtures must not be alive at once, and Dispose has to run before the next one is
 * made.
 */
using System.Numerics;
using Legions.Battle.Support;
using Legions.Data;
using Legions.Engine.Audio;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.Tests.Support;
using Legions.UI.Framework;
using Legions.UI.Menu;
using Legions.Content.UI;

namespace Legions.Tests.UI.Menu;

/// <summary>Records every sound started, so tests can tell a click from a refusal.</summary>
internal sealed class RecordingAudioDevice : ClockedAudioDevice
{
    /// <summary>
    /// Kept in the order the sounds started, each with its source's volume at that moment. Music is
    /// recorded too, so count by name and not by the length of the list.
    /// </summary>
    public List<(string Clip, float Volume)> Played { get; } = [];

    public override string Name => "recording";

    public override bool IsAudible => false;

    protected override void OnPlay(AudioSource source, AudioClip clip, float position) => Played.Add((clip.Name, source.Volume));

    /// <summary>
    /// Relies on the constructor naming each clip after its AudioName value; a clip registered
    /// under another name would count as 0.
    /// </summary>
    public int Count(AudioName name) => Played.Count(p => p.Clip == name.ToString());
}

/// <summary>
/// The three menu screens on a bare canvas with the element names their code binds to, a camera object
/// and twelve map parts; fresh progress and small tables. Tests drive frames themselves.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    /// <summary>
    /// The glide test runs 14 of these frames and expects to be still inside a 0.5 s move, so a
    /// longer frame would break it.
    /// </summary>
    public const float Frame = 1f / 30f;

    public RecordingAudioDevice Audio { get; } = new();
    public GameObject Camera { get; private set; } = null!;
    public GameObject[] MapParts { get; private set; } = [];
    public MainUI Main { get; private set; } = null!;
    public ChapterUI Chapter { get; private set; } = null!;
    public LevelDetialPanel Detail { get; private set; } = null!;

    public MenuFixture()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        AudioDevice.Install(Audio);
        AudioClips.Clear();
        // The lookup path carries the "Sound/" prefix while the clip itself bears the bare name,
        // which is what Count compares.
        foreach (var name in new[] { AudioName.UI_BUTTON, AudioName.ERROR_TIP, AudioName.BGM_NORMAL })
            AudioClips.Register("Sound/" + name, new AudioClip(name.ToString(), 1, 1000, new short[50]));
        // The swipe tests use this size as literals: their centre is (667, 375) and their shares
        // are multiplied by 1334. Change them together.
        Screen.Width = 1334;
        Screen.Height = 750;
        FrameworkLayouts.Register();
    }

    /// <summary>
    /// Clears what the test left in global state: the recorder gives way to a silent device, and
    /// the game data assets are registered again after the test tables.
    /// </summary>
    public void Dispose()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        AudioClips.Clear();
        AudioDevice.Install(new SilentAudioDevice());
        GameData.RegisterAssets();
    }

    /// <summary>Five normal levels a chapter for chapters 1..12, trial levels as given, units 1..5.</summary>
    public static (List<UnitBase> Units, List<LevelDesign> Levels) Campaign(params int[] trialIds)
    {
        var units = new List<UnitBase>();
        for (int id = 1; id <= 5; id++)
        {
            // Unit 3 alone has a second tag, so both the one-tag and the two-tag display can be
            // tested.
            var u = TestTables.Unit(id, tag1: id, tag2: id == 3 ? 8 : 0);
            u.Price = 100 * id;
            units.Add(u);
        }
        var levels = new List<LevelDesign>();
        for (int id = 1; id <= 60; id++)
        {
            // Integer division puts five levels in a chapter: 1 to 5 give 1, 6 gives 2 and 60
            // gives 12.
            int chapter = (id + 4) / 5;
            // Rises by one every two levels and stops at 25: level 1 gives 2, level 46 gives 25,
            // and level 60 would give 32 but is capped.
            var level = TestTables.Level(id, chapter, "第" + chapter + "章", maxLevel: Math.Min(25, 2 + id / 2));
            level.Scene = "Battle_" + chapter;
            levels.Add(level);
        }
        // Trial ids count from 1001 and map to chapters in the same way, so 1002 belongs to
        // chapter 1 and 1011 to chapter 3. They follow the 60 normal levels in the list.
        foreach (var id in trialIds) levels.Add(TestTables.Level(id, (id - 1000 + 4) / 5, "", maxLevel: 10));
        return (units, levels);
    }

    /// <summary>Loads tables and progress, builds the menu and runs its first frame (the menu's set-up).</summary>
    public MenuFixture Start((List<UnitBase> Units, List<LevelDesign> Levels)? tables = null, Action? progress = null)
    {
        // Tables passed in replace the default campaign entirely, including its five trial levels.
        var (units, levels) = tables ?? Campaign(1001, 1002, 1011, 1012, 1013);
        TestTables.Use(units, levels);
        // Instance is read only for its effect: the managers must exist before the first frame, so
        // that they start in it.
        _ = DBManager.Instance;
        _ = SoundManager.Instance;
        var gm = GameManager.Instance;
        // One tiny texture serves all the sprites, as they are told apart by name. The tags 1 to 8
        // cover the ones Campaign hands out.
        var pixel = new Texture(2, 2, "icon");
        gm.iconSprite = units.Select(u => new Sprite(u.Icon, pixel))
            .Concat(Enumerable.Range(1, 8).Select(t => new Sprite("Unit_Tag_" + t, pixel))).ToList();
        gm.loadingPanel = new GameObject("Loading");
        Runtime.Step(Frame); // managers start (and forget the last battle's level)
        // Has to run between the two frames. Earlier, a stored battle level would be forgotten by
        // the managers; later, the menu would already have picked its chapter.
        progress?.Invoke();
        Build();
        Runtime.Step(Frame); // the menu starts
        return this;
    }

    /// <summary>The text of the tip on screen, or none.</summary>
    public static string? Tip =>
        UIManager.Existing?.panelDic.GetValueOrDefault("MessageTipUI") is MessageTipUI { } tip && tip.Alive() && tip.IsShow() ? tip.content?.Value : null;

    public void Step(int frames = 1) => Runtime.StepFrames(frames, Frame);

    public void Seconds(float s) => Runtime.StepSeconds(s, Frame);

    /// <summary>
    /// The order follows the references: the camera comes first because BuildChapter reads it, then
    /// the detail panel, which the chapter panel holds, then the chapter panel, which the map
    /// holds.
    /// </summary>
    private void Build()
    {
        Camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        // Names count from 1 but the array from 0, so "island 1" is chapter index 0.
        MapParts = Enumerable.Range(0, 12).Select(i => new GameObject("island " + (i + 1))).ToArray();

        var canvas = new GameObject("MainCanvas", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();

        var detail = BuildDetail(canvas.Transform);
        var chapter = BuildChapter(canvas.Transform, detail);

        var touch = Element(canvas.Transform, "MapTouch", Vector2.Zero);
        touch.RectTransform!.Stretch();
        touch.AddComponent<Image>().Color = Color.Clear;
        // The touch area fills the screen and is made after the two panels, so it is moved to the
        // front of the sibling order to lie beneath them and the buttons.
        touch.Transform.SetAsFirstSibling();
        var main = touch.AddComponent<MainUI>();
        // These references are set by hand before the frame in which the menu starts.
        main.mainCamera = Camera;
        main.mapObject = MapParts;
        main.chapterPanel = chapter;
        // No field is assigned here, since the label is found by its element name.
        Text(canvas.Transform, "ChapterName", "");
        main.startBtn = ButtonAt(canvas.Transform, "startBtn", new Vector2(0, -300));
        main.goText = Text(main.startBtn.Transform, "go", "出征");
        main.lockImage = ImageAt(main.startBtn.Transform, "lock", Vector2.Zero);
        main.selectImage = ImageAt(main.startBtn.Transform, "select", Vector2.Zero);
        main.trialBtn = ButtonAt(canvas.Transform, "trialBtn", new Vector2(200, -300));
        main.leftBtn = ButtonAt(canvas.Transform, "leftBtn", new Vector2(-600, 0));
        main.rightBtn = ButtonAt(canvas.Transform, "rightBtn", new Vector2(600, 0));
        Main = main;
        Chapter = chapter;
        Detail = detail;
    }

    private ChapterUI BuildChapter(Transform canvas, LevelDetialPanel detail)
    {
        var panel = Element(canvas, "ChapterPanel", Vector2.Zero);
        panel.RectTransform!.Stretch();
        panel.AddComponent<Image>();
        // Closed from the start, so a test that finds the panel active knows that something opened
        // it.
        panel.SetActive(false);
        Text(panel.Transform, "chapter name", "");
        ButtonAt(panel.Transform, "back btn", new Vector2(500, 300));
        var scroll = Element(panel.Transform, "Scroll View", new Vector2(900, 500));
        var viewport = Element(scroll.Transform, "Viewport", new Vector2(900, 500));
        var content = Element(viewport.Transform, "Content", new Vector2(900, 500));
        content.AddComponent<GridLayoutGroup>().CellSize = new Vector2(140, 140);
        var item = GameObject.FromTemplate(LevelButton);
        // The item to copy is inactive and sits beside Content, not in it, so the grid does not
        // lay it out as a level.
        item.Transform.SetParent(viewport.Transform, false);
        item.SetActive(false);
        // Added last, when the named children it binds to are all in place.
        var chapter = panel.AddComponent<ChapterUI>();
        chapter.levelDetialPanel = detail;
        chapter.mainCamera = Camera;
        chapter.textureCamera = new GameObject("Texture Camera");
        return chapter;
    }

    private static GameObject LevelButton()
    {
        var root = new GameObject("Item", rect: true);
        root.AddComponent<Image>();
        var item = root.AddComponent<LevelUIItem>();
        item.btn = root.AddComponent<Button>();
        item.maskImage = ImageAt(root.Transform, "mask", Vector2.Zero);
        item.ringImage = ImageAt(root.Transform, "ring", Vector2.Zero);
        item.clearedText = Text(root.Transform, "cleared", "已通关");
        item.detial = Text(root.Transform, "num", "");
        item.selectImage = ImageAt(root.Transform, "select", Vector2.Zero);
        return root;
    }

    /// <summary>
    /// Assigns no fields on the panel component, so the names and the nesting here are the whole
    /// contract with it; renaming or moving an element breaks the binding.
    /// </summary>
    private static LevelDetialPanel BuildDetail(Transform canvas)
    {
        var panel = Element(canvas, "LevelDetialPanel", Vector2.Zero);
        panel.RectTransform!.Stretch();
        panel.AddComponent<Image>();
        panel.SetActive(false);
        var t = panel.Transform;
        ButtonAt(t, "back btn", new Vector2(-600, 330));
        var start = ButtonAt(t, "start btn", new Vector2(500, -300));
        ImageAt(start.Transform, "tip", Vector2.Zero);
        Text(t, "level name", "");
        Text(t, "level detial", "");
        Text(Element(t, "gold count", new Vector2(200, 50)).Transform, "Text", "");
        Text(t, "Max Level", "");
        var enemy = Element(t, "enemy", new Vector2(400, 100));
        var own = Element(t, "own", new Vector2(400, 100));
        for (int k = 1; k <= 3; k++)
        {
            // The three slots stand at x = -120, 0 and 120, enemies in the upper row. Only the
            // player's own slots get a remove button.
            UnitSlot(enemy.Transform, "item" + k, new Vector2(-120 + 120 * (k - 1), 250), withRemove: false);
            UnitSlot(own.Transform, "item" + k, new Vector2(-120 + 120 * (k - 1), 120), withRemove: true);
        }
        var card = Element(t, "detial", new Vector2(400, 500));
        var icon = Element(card.Transform, "icon", new Vector2(150, 150));
        ImageAt(icon.Transform, "icon", Vector2.Zero);
        // The tag elements are nested under the same name, an outer image holding an inner one, so
        // a lookup needs the full path.
        ImageAt(ImageAt(icon.Transform, "tag1", Vector2.Zero).Transform, "tag1", Vector2.Zero);
        ImageAt(ImageAt(icon.Transform, "tag2", Vector2.Zero).Transform, "tag2", Vector2.Zero);
        foreach (var name in new[] { "lv", "hp", "attack", "speed" }) Text(card.Transform, name, "");
        var upgrade = ButtonAt(card.Transform, "upgrade", new Vector2(0, -200));
        Text(upgrade.Transform, "text", "");
        Text(upgrade.Transform, "cost", "");
        var army = Element(t, "armyList", new Vector2(800, 300));
        var scroll = Element(army.Transform, "Scroll View", new Vector2(800, 300));
        var viewport = Element(scroll.Transform, "Viewport", new Vector2(800, 300));
        var content = Element(viewport.Transform, "Content", new Vector2(800, 300));
        content.AddComponent<GridLayoutGroup>().CellSize = new Vector2(110, 130);
        var entry = GameObject.FromTemplate(ListEntry);
        entry.Transform.SetParent(scroll.Transform, false);
        entry.SetActive(false);
        var guide = ImageAt(t, "Guide", Vector2.Zero);
        // The guide's own image takes no pointer hits, so it does not block what lies under it
        // while shown.
        guide.RaycastTarget = false;
        ButtonAt(guide.Transform, "hand", new Vector2(30, -30));
        guide.GameObject.SetActive(false);
        return panel.AddComponent<LevelDetialPanel>();
    }

    private static GameObject ListEntry()
    {
        var root = new GameObject("item", rect: true);
        // Matches the cell size of the grid in the army list.
        root.RectTransform!.SizeDelta = new Vector2(110, 130);
        root.AddComponent<Image>();
        root.AddComponent<Button>();
        var icon = ImageAt(root.Transform, "icon", Vector2.Zero);
        icon.RectTransform.SizeDelta = new Vector2(60, 60);
        Text(root.Transform, "lv", "");
        ImageAt(root.Transform, "selectTip", new Vector2(40, 50)).RectTransform.SizeDelta = new Vector2(20, 20);
        ImageAt(root.Transform, "select_unit", Vector2.Zero).RaycastTarget = false;
        return root;
    }

    private static void UnitSlot(Transform parent, string name, Vector2 pos, bool withRemove)
    {
        var slot = ButtonAt(parent, name, pos);
        ImageAt(slot.Transform, "icon", Vector2.Zero).RectTransform.SizeDelta = new Vector2(60, 60);
        Text(slot.Transform, "lv", "");
        // Scaling turns the 100 × 100 image into 30 × 30, so the button covers a corner and leaves
        // the rest of the slot free to press.
        if (withRemove) ButtonAt(slot.Transform, "xbtn", new Vector2(40, 40)).Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
    }

    private static GameObject Element(Transform parent, string name, Vector2 size)
    {
        var go = new GameObject(name, rect: true);
        // Passing false keeps the local values, so the element is placed relative to its parent.
        go.Transform.SetParent(parent, false);
        go.RectTransform!.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// The size is fixed at 100 × 100; callers that need another set SizeDelta on the result.
    /// </summary>
    private static Image ImageAt(Transform parent, string name, Vector2 pos)
    {
        var go = Element(parent, name, new Vector2(100, 100));
        go.RectTransform!.AnchoredPosition = pos;
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// The image comes with the button to give the pointer an area to hit.
    /// </summary>
    private static Button ButtonAt(Transform parent, string name, Vector2 pos) =>
        ImageAt(parent, name, pos).GameObject.AddComponent<Button>();

    private static Text Text(Transform parent, string name, string value)
    {
        var text = Element(parent, name, new Vector2(200, 40)).AddComponent<Text>();
        text.Value = value;
        // Labels often lie on buttons, so they let the pointer through.
        text.RaycastTarget = false;
        return text;
    }
}
