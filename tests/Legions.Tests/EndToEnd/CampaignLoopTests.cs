/*
 * Plays the real game from start to finish with scripted input and judges the run afterwards. The
 * test installs the input, starts the Player coroutine and then runs the game, which returns when
 * the player quits or the time limit is reached. Player.Play moves through the screens by waiting
 * for a condition, pressing an element by its path, checking the state and saving a picture. The
 * checks feed the Failures list, which the test inspects together with the exit code, the Finished
 * flag and the saved pictures.
 */
using System.Collections;
using Legions.App;
using Legions.Battle;
using Legions.Content.MainMenu;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.Tests.Support;
using Legions.UI.Battle;
using Legions.UI.Menu;

namespace Legions.Tests.EndToEnd;

/// <summary>
/// The whole campaign loop in a window (Xvfb in CI), as a new player plays it: the game starts on a
/// fresh data folder, the map opens on chapter 1, the player opens level 1, follows the guide through
/// recruiting and the team, starts the battle, wins it, and comes back to the map with level 2 next.
/// Every screen on the way is saved as a PNG in the test's output folder.
/// </summary>
public sealed class CampaignLoopTests : IDisposable
{
    /// <summary>Seed of the run: the battle repeats exactly, frame for frame.</summary>
    private const int SEED = 7;

    /// <summary>
    /// Holds the data folder of this run, which the game is started on, and is disposed with the
    /// test.
    /// </summary>
    private readonly GameRunState run = new("e2e");

    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "end-to-end");

    public void Dispose() => run.Dispose();

    [SkippableFact]
    public void A_new_player_goes_from_the_map_through_a_won_battle_and_back_with_level_two_next()
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        // Pictures of an earlier run are removed first, so the existence check at the end can only
        // be met by files written in this run.
        if (Directory.Exists(ShotFolder)) Directory.Delete(ShotFolder, recursive: true);
        Directory.CreateDirectory(ShotFolder);

        var input = new ScriptedInput();
        InputSystem.Install(input);
        var player = new Player(input);
        // The player has to be started before the game, because GameApp.Run comes back only when
        // the game has ended.
        ScriptedPlayer.Run(player.Play());

        // Game time runs out long before this unless the loop hangs somewhere.
        int code = GameApp.Run(new LaunchOptions { DataDir = run.DataDir, Seed = SEED, QuitAfter = 900f }, TextWriter.Null);

        Assert.Equal(0, code);
        Assert.Empty(player.Failures);
        // Finished is set on the last lines of Play, so a run cut short by the time limit leaves
        // it false even when no check failed. Step goes into the message to show how far the
        // player came.
        Assert.True(player.Finished, "the run stopped before the player reached the end: " + player.Step);
        // Every screen of the loop, in order; the advert after the battle shows only when the ad network fills.
        Assert.Equal(Player.Screens.Where(n => n != Player.Advert), player.Saved.Select(Path.GetFileNameWithoutExtension).Where(n => n != Player.Advert));
        foreach (var shot in player.Saved)
        {
            Assert.True(File.Exists(shot), "no picture " + shot);
            var picture = TextureIo.LoadPng(shot);
            // A blank or single-coloured frame has very few colours, so more than 200 shows that
            // something was drawn.
            Assert.True(Pictures.DistinctColours(picture) > 200, "a blank screen in " + shot);
        }
    }

    /// <summary>The player: presses elements by path, waits for what should follow, checks it, and saves each screen.</summary>
    private sealed class Player(ScriptedInput input) : ScriptedPlayer(input, ShotFolder)
    {
        /// <summary>
        /// The one screen that may be absent. It is left out of both sides when the saved names are
        /// compared, so the test passes with or without an advert.
        /// </summary>
        public const string Advert = "08-advert";

        /// <summary>
        /// Names in the order in which Play saves them. A Shot added, renamed or moved in Play
        /// needs the same change here, or the comparison of names fails.
        /// </summary>
        public static readonly string[] Screens =
        [
            "01-map", "02-chapter-1", "03-level-1-guide", "04-guide-card", "05-team-ready", "06-battle-rules",
            "07-battle", "08-advert", "09-result", "10-back-on-the-map", "11-map",
        ];

        private const string Menu = MainMenuLayout.CANVAS + "/";
        private const string Detail = Menu + "LevelDetialPanel/";

        private static GameManager Gm => GameManager.Instance;

        /// <summary>
        /// Runs as a coroutine alongside the game: each yield lets frames pass, and the code
        /// between yields looks at the state of that moment. References to panels hold only within
        /// one visit to a scene and are fetched again after the battle.
        /// </summary>
        public IEnumerator Play()
        {
            // The start scene plays the intro, then the map comes up behind the loading overlay.
            yield return Until(() => Runtime.Scenes.ActiveScene?.Name == MainScene.NAME && Main is not null && !Gm.firstEnterMainScene, 60f, "the main scene");
            // A few more frames after the wait let the loading overlay clear before the map is
            // checked and photographed.
            yield return Frames(20);
            var main = Main!;
            Check(main.curIndex == 0 && main.chapterName?.Value == "青青草原", "the map shows chapter 1, 青青草原");
            Check(main.goText!.GameObject.ActiveSelf && main.selectImage!.GameObject.ActiveSelf && !main.lockImage!.GameObject.ActiveSelf,
                "chapter 1 is open and highlighted");
            Check(!main.leftBtn!.GameObject.ActiveSelf && main.rightBtn!.GameObject.ActiveSelf, "only the right arrow on the first chapter");
            Check(Gm.Coin == 200 && Gm.HightLevel == 0, "a fresh purse of 200 and nothing cleared");
            yield return Shot("01-map");

            yield return Press(Menu + "startBtn", "the start button");
            var chapter = main.chapterPanel!;
            Check(chapter.GameObject.ActiveSelf && chapter.m_chapterType == ChapterType.Normal, "the chapter list opens");
            // The list can hold buttons that are switched off, so only the active ones are
            // compared with the five expected names.
            var buttons = chapter.levelUIList.Where(b => b.GameObject.ActiveSelf).ToList();
            Check(buttons.Select(b => b.detial!.Value).SequenceEqual(["1-1", "1-2", "1-3", "1-4", "1-5"]), "levels 1-1 to 1-5");
            Check(buttons[0].selectImage!.Enabled && buttons.Skip(1).All(b => b.maskImage!.Enabled && !b.btn!.Interactable),
                "level 1 is next, the others are locked");
            yield return Shot("02-chapter-1");

            yield return Press(Menu + "ChapterPanel/Scroll View/Viewport/Content/Item", "level 1-1");
            var detail = chapter.levelDetialPanel!;
            // Waits for both the step and the hand's place on the panel, since the next press goes
            // to the hand itself.
            yield return Until(() => detail.GuideStep == 1 && GuideOnPanel(detail), 3f, "the guide's hand on the first unit");
            Check(detail.levelData?.Id == 1 && detail.levelName!.Value == DBManager.Instance.GetLevelDesign(1)!.LevelName, "the detail of level 1");
            Check(!detail.canFight && !detail.startTip!.Enabled, "an empty team cannot fight yet");
            Check(PlayerPrefs.GetInt(LevelDetialPanel.NEWBEGUIDE) == 1, "the guide is marked as started");
            Check(detail.armyList.All(e => e.icon!.Sprite is not null), "every unit in the list has its icon");
            yield return Shot("03-level-1-guide");

            // The guide: the first two units join the team, the third is shown and bought, then joins too.
            yield return Hand(detail, 2, "the hand on unit 1");
            // Step 2 is answered by pressing the unit's own entry and not the hand, so the guide
            // is shown to accept both. The entry's object is named after the unit id, hence the
            // path.
            yield return Press(Detail + "armyList/Scroll View/Viewport/Content/" + detail.armyList[1].unitBaseData!.Id, "unit 2 itself");
            yield return Until(() => detail.GuideStep == 3 && GuideOnPanel(detail), 2f, "the hand on the third unit");
            yield return Hand(detail, 4, "the hand on unit 3");
            var third = detail.armyList[2].unitBaseData!;
            // The expected button text is the Chinese word for "buy".
            Check(detail.curSelectUnitId == third.Id && detail.detialBtnText!.Value == "购买", "the third unit's card offers it for sale");
            yield return Until(() => GuideOnPanel(detail), 2f, "the hand on the buy button");
            yield return Shot("04-guide-card");
            yield return Hand(detail, 5, "the hand on the buy button");
            // Level 1 in UnitLevelDic means the unit is owned. The coins must have dropped from
            // the starting 200 by exactly the price in the table.
            Check(Gm.UnitLevelDic[third.Id] == 1 && Gm.Coin == 200 - third.Price, "the third unit is bought with its price");
            yield return Until(() => GuideOnPanel(detail), 2f, "the hand back on the third unit");
            // Step 0 means that no guide is running: the steps went 1, 2, 3, 4, 5 and back to 0.
            yield return Hand(detail, 0, "the hand on unit 3 again");
            Check(!detail.guideImage!.GameObject.ActiveSelf, "the guide has ended");
            // Team places are numbered from 1, while the entries of armyList count from 0.
            int[] team = [Gm.GetOwnTeamPosId(1), Gm.GetOwnTeamPosId(2), Gm.GetOwnTeamPosId(3)];
            Check(team.SequenceEqual(detail.armyList.Take(3).Select(e => e.unitBaseData!.Id)), "the team is the three guided units: " + string.Join(",", team));
            Check(detail.canFight && detail.startTip!.Enabled, "a full team can fight");
            yield return Shot("05-team-ready");

            yield return Press(Detail + "start btn", "start");
            Check(Gm.CurLevel == 1, "level 1 is the chosen level");
            // The scene name is read from the level table, so moving level 1 to another battle
            // scene does not break the wait below.
            string battleScene = DBManager.Instance.GetLevelDesign(1)!.Scene;
            // The scene can be active before its battle has begun, so the running state is awaited
            // too. While there is no battle manager the condition is simply false.
            yield return Until(() => Runtime.Scenes.ActiveScene?.Name == battleScene && BattleManager.Existing?.BattleState == BattleState.Running, 20f, "the battle of level 1");
            yield return Frames(10);
            var rules = ScriptedInput.FindElement("BattleCanvas/RulePanel");
            Check(rules is not null && rules.GameObject.ActiveSelf, "the rules open by themselves in the first battle");
            yield return Shot("06-battle-rules");
            yield return Press("BattleCanvas/RulePanel/close btn", "close the rules");
            yield return Press("BattleCanvas/SpeedBtn", "double speed");
            // Holds only when both presses worked: the rules are closed and the speed is toggled.
            Check(Time.TimeScale > 1f, "the battle runs faster once the rules are closed and the speed is toggled");
            // Three units on each side give a picture with a real fight in it; a side that never
            // gets that far ends the wait by its limit.
            yield return Until(() => UnitsOnField(Camp.OWN) >= 3 && UnitsOnField(Camp.ENEMY) >= 3, 90f, "both sides on the field");
            yield return Shot("07-battle");

            // The panel is looked up once, while it is still hidden, and then watched. If the
            // lookup found nothing, the wait runs into its limit and does not throw.
            var result = ScriptedInput.FindElement("BattleCanvas/ResultPanel");
            yield return Until(() => result is not null && result.GameObject.ActiveSelf, 400f, "the end of the battle");
            yield return Frames(15);
            var resultText = ScriptedInput.FindElement("BattleCanvas/ResultPanel/bg/result")?.GameObject.GetComponent<Text>();
            // A missing text object gives null here, which is recorded as a failed check and does
            // not break off the coroutine with an exception.
            Check(resultText?.Value == "YOU WIN", "the battle is won: " + resultText?.Value);
            Check(Gm.HightLevel == 1, "level 1 is cleared");
            Check(PlayerPrefs.GetInt(GameManager.BATTLE_RESULT_GO_LEVEL_ID) == 2, "the map is told to come back for level 2");

            // The battle's end may bring an interstitial advert over the result; it can be closed after a moment.
            var advert = ScriptedInput.FindElement("PlatformCanvas/fullscreen");
            // Asks for ActiveInHierarchy because the element may exist without being shown; in
            // that case the whole advert part is skipped.
            if (advert is not null && advert.GameObject.ActiveInHierarchy)
            {
                yield return Shot("08-advert");
                // The close button appears later than the advert, so it is awaited before it is
                // pressed.
                yield return Until(() => ScriptedInput.FindElement("PlatformCanvas/fullscreen/card/close")?.GameObject.ActiveInHierarchy == true, 20f, "the advert's close button");
                yield return Press("PlatformCanvas/fullscreen/card/close", "close the advert");
                Check(!advert.GameObject.ActiveInHierarchy, "the advert is gone");
            }
            // Taken after any advert is closed, so that the advert does not cover the result.
            yield return Shot("09-result");

            yield return Press("BattleCanvas/ResultPanel/bg/grid/ok btn", "back to the map");
            // There may be no MainUI while the scenes change, so the null checks keep the
            // condition false until the map is there with its chapter list open.
            yield return Until(() => Runtime.Scenes.ActiveScene?.Name == MainScene.NAME && Main?.chapterPanel?.GameObject.ActiveSelf == true, 20f, "the map again");
            yield return Frames(20);
            // The map was loaded anew, so the earlier main, chapter and buttons belong to objects
            // of the previous visit and must be replaced before anything is checked.
            main = Main!;
            chapter = main.chapterPanel!;
            buttons = chapter.levelUIList.Where(b => b.GameObject.ActiveSelf).ToList();
            Check(main.curIndex == 0 && chapter.m_chapterType == ChapterType.Normal, "chapter 1's normal list is open again");
            Check(buttons[0].ringImage!.Enabled && buttons[0].clearedText!.Enabled, "level 1 shows as cleared");
            // Index 1 is level 2, which was locked on the first visit and is now opened by the
            // win.
            Check(buttons[1].selectImage!.Enabled && buttons[1].btn!.Interactable, "level 2 is the next to play");
            Check(buttons.Skip(2).All(b => b.maskImage!.Enabled), "levels 3 to 5 stay locked");
            yield return Shot("10-back-on-the-map");

            Device.TapKey(KeyCode.Escape);
            // The key press needs time to be handled by the game before the list can be expected
            // to be closed.
            yield return Idle();
            Check(!chapter.GameObject.ActiveSelf, "Escape closes the list");
            yield return Frames(5);
            yield return Shot("11-map");

            // Set before quitting, as the test reads it once the game has ended.
            Finished = true;
            Runtime.Quit();
        }

        /// <summary>
        /// Searched for on each use, not stored, so it gives the map of the current scene, or null
        /// when there is none.
        /// </summary>
        private static MainUI? Main => GameObject.FindObjectOfType<MainUI>();

        /// <summary>
        /// The hand counts as ready only when it is visible and a direct child of the detail panel;
        /// while it hangs under another parent, the waits go on.
        /// </summary>
        private static bool GuideOnPanel(LevelDetialPanel detail) =>
            detail.guideImage is { } g && g.GameObject.ActiveInHierarchy && g.Transform.Parent == detail.Transform;

        private static int UnitsOnField(Camp camp) => GameObject.FindObjectsOfType<Unit>().Count(u => u.camp == camp);

        /// <summary>
        /// Presses the hand and checks at once that the guide has moved to the given step. It does
        /// not wait for the hand to appear, so Play waits with GuideOnPanel first wherever the hand
        /// has to move.
        /// </summary>
        private IEnumerator Hand(LevelDetialPanel detail, int nextStep, string what)
        {
            yield return Press(Detail + "Guide/hand", what);
            Check(detail.GuideStep == nextStep, $"after {what} the guide is at step {nextStep}, not {detail.GuideStep}");
        }
    }
}
