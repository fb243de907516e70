/*
 * Runs whole matches through the program's own entry points and judges them from outside or from
 * within. The first test starts the program by its command line, reads the single line it prints
 * and repeats the run to compare. The second places a coroutine in the game before GameApp.Run is
 * called; Script.Run then waits for game states, issues commands for both players and records what
 * went wrong. Because the script runs inside the game loop, it only collects failures, and the
 * test asserts on them once Run has returned.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.Engine.UI;
using Legions.Sandbox;
using Legions.Tests.App;
using Legions.TwoPlayer;

namespace Legions.Tests.TwoPlayer;

/// <summary>
/// Practice matches against the computer, headless in this process (a host with a computer player on the
/// same machine, so one scene world holds the whole match): a match played by two computer players to its
/// result line, and a scripted match in which the computer player's commands meet the server's checks.
/// </summary>
public sealed partial class PracticeMatchTests : AppFixture
{
    /// <summary>
    /// Anchored at both ends, so any extra text on the line fails the match. Groups 3 and 4 are the
    /// two kill counts, and an undecided match does not fit the pattern.
    /// </summary>
    [GeneratedRegex(@"^result: (VICTORY|DEFEAT) duration (\d+\.\d)s kills (\d+)/(\d+)$")]
    private static partial Regex ResultLine();

    [Fact]
    public void A_practice_match_plays_to_one_result_line_and_repeats_with_its_seed()
    {
        // The seed and the two computer players make the run repeatable, and --quit-after puts a
        // limit on a match that does not finish.
        string[] args = ["--headless", "--data-dir", Data, "--language", "en", "--vs-computer", "hard", "--bot", "easy", "--seed", "7", "--quit-after", "1200"];
        var (exit, output, error) = RunProgram(args);
        Assert.Equal(0, exit);
        Assert.Equal("", error);
        // Single demands that the result line is the only thing on standard output; a stray log
        // line would fail here.
        var line = Assert.Single(output.TrimEnd().Split('\n'));
        var m = ResultLine().Match(line);
        Assert.True(m.Success, line);
        Assert.True(int.Parse(m.Groups[3].Value) + int.Parse(m.Groups[4].Value) > 0, "no soldier died in a whole match: " + line);

        // Fixed frames and one seed: the same match again, to the tenth of a second and the last kill.
        Runtime.Reset();
        // The state behind Runtime is static, so it is reset before this second run in the same
        // process; otherwise the first match could leak into the second and spoil the comparison.
        var again = RunProgram(args);
        Assert.True(again.Exit == 0 && again.Err == "", $"exit {again.Exit}: {again.Err}");
        Assert.Equal(line, again.Out.TrimEnd());
    }

    [Fact]
    public void The_computer_players_commands_meet_the_same_checks_as_a_remote_clients()
    {
        var script = new Script();
        var driver = new GameObject("Practice script");
        GameObject.DontDestroyOnLoad(driver);
        // The driver has to exist before GameApp.Run, which returns only when the game ends, and
        // it is marked to survive scene loads so that the script lives on when the match scene
        // replaces the current one. The script is assigned after AddComponent and is read later,
        // in Start.
        driver.AddComponent<ScriptRunner>().script = script.Run();

        int code = GameApp.Run(new LaunchOptions
        {
            DataDir = Data, Headless = true, Seed = 3, Language = Legions.UI.Framework.Localization.ENGLISH, QuitAfter = 200f,
            Match = new MatchStart(MatchRole.VsComputer, "", 0, BotDifficulty.Easy),
        }, TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        // Finished is checked before the failure list because a script that stalls or breaks off
        // may have recorded little. The message then names the last step reached, the failures so
        // far and the logs.
        Assert.True(script.Finished, "the script stopped at: " + script.Step + "; " + string.Join("; ", script.Failures) + "\n" + ReadLogs());
        Assert.Empty(script.Failures);
    }

    private sealed class ScriptRunner : Component
    {
        public IEnumerator? script;

        protected override void Start()
        {
            if (script is not null) StartCoroutine(script);
        }
    }

    private sealed class Script
    {
        public List<string> Failures { get; } = [];
        public bool Finished { get; private set; }
        public string Step { get; private set; } = "start";

        /// <summary>
        /// Records a failure and lets the script go on, so that one run can report several broken
        /// checks.
        /// </summary>
        private void Check(bool ok, string what)
        {
            if (!ok) Failures.Add(what);
        }

        private static List<CharacterMultiplayer> Soldiers(string tag) =>
            [.. GameObject.FindGameObjectsWithTag(tag).Select(g => g.GetComponent<CharacterMultiplayer>()!)];

        /// <summary>
        /// The steps depend on each other: later ones count on the gold, the kills and the soldiers
        /// left by earlier ones, so moving one changes the expected numbers after it. Step is set
        /// at the start of a stage to show where a run stopped.
        /// </summary>
        public IEnumerator Run()
        {
            Step = "both players present";
            // The local manager may not exist yet; the pattern treats null as not ready, so the
            // wait simply continues.
            yield return new WaitUntil(() => GameManagerMultiplayer.LocalManager() is { BothPresent: true });
            var network = MatchSession.Instance!.network!;
            var mine = GameManagerMultiplayer.LocalManager()!.Deployment!;
            // Single throws unless exactly one other manager exists, which also proves that the
            // match has two players.
            var computer = GameObject.FindObjectsOfType<CharacterManagerMultiplayer>().Single(m => m != mine);
            // The computer's own thinking stays off: this script speaks for it, through the same calls.
            computer.GetComponent<ComputerOpponent>()!.Enabled = false;
            Check(mine.host && !computer.host, "only the host's own manager is the host's");
            Check(computer.Player == 2 && computer.Transform.Position.X > 0f, "the computer plays player 2 on the right half");

            Step = "gold for two troops";
            yield return new WaitForSeconds(8f);
            float gold = computer.gold;
            // Seven payments make 105 and eight make 120, so the range leaves room for one frame
            // more or less around the 8 s mark. At least 100 gold also means that the 50 for troop
            // 1 is at hand, so the refusals below cannot come from a lack of gold.
            Check(gold is >= 100f and <= 120f, $"15 gold a second from the first second ({gold} after 8 s)");
            // Remembered as a base, so that only the refusals caused by this script are counted.
            int refused = network.RefusedCount;

            Step = "refused commands";
            computer.RequestSpawn(new Vector3(-10f, 0f, 0f), 1);    // the host's half
            computer.RequestSpawn(new Vector3(1f, 0f, 0f), 1);      // the middle strip
            computer.RequestSpawn(new Vector3(10f, 0f, 0f), 99);    // no such troop
            computer.RequestExplosion(new Vector3(10f, 0f, 0f));    // the bomb is far from charged
            computer.CallCommand(nameof(CharacterManagerMultiplayer.CmdSpawnUnit), new Vector3(10f, 0f, 0f), 0u); // sent by the host, who does not own it
            Check(network.RefusedCount == refused + 5, $"five refusals counted ({network.RefusedCount - refused})");
            // No yield lies between reading gold and this line, so no payment can slip in and the
            // amounts can be compared exactly.
            Check(computer.gold == gold, $"refusals cost nothing ({gold} → {computer.gold})");
            // One frame passes before the search, so that a soldier placed by mistake would have
            // time to appear.
            yield return null;
            Check(Soldiers(PlayerSides.PLAYER_2_UNIT).Count == 0, "nothing was placed");

            Step = "an archer placed";
            computer.RequestSpawn(new Vector3(12f, 0f, 4f), 1);
            // The price is taken within the call itself, while the soldier is looked for only
            // after the next frame.
            Check(computer.gold == gold - 50f, $"the archer costs 50 ({gold} → {computer.gold})");
            yield return null;
            var placed = Soldiers(PlayerSides.PLAYER_2_UNIT);
            Check(placed.Count == 1, $"one soldier of player 2 ({placed.Count})");
            // The steps below need this soldier. Leaving here keeps Finished false and does not
            // reach Runtime.Quit, so the game runs on until its time limit.
            if (placed.Count != 1) yield break;
            var archer = placed[0];
            Check(archer.IsArcher && archer.attackTag == PlayerSides.PLAYER_1_UNIT && archer.attackCastleTag == PlayerSides.PLAYER_1_CASTLE,
                $"the soldier fights for player 2 ({archer.unitType}, {archer.attackTag}, {archer.attackCastleTag})");
            Check(archer.OwnerId == computer.OwnerId, "the soldier belongs to the computer's connection");

            Step = "a kill";
            // Setting lives directly stands for a fatal hit. The server notices during the
            // following frames, and the kill goes to the side opposite the soldier's own.
            archer.lives = 0f;
            yield return null;
            yield return null;
            Check(!archer.GameObject.Alive(), "the server removes a soldier without lives");
            Check(mine.player1kills == 1 && mine.player2kills == 0, $"one kill for player 1 ({mine.player1kills}/{mine.player2kills})");
            Check(mine.KillFeed.Contains("ENEMY ARCHER KILLED"), "the host's feed: " + string.Join(" | ", mine.KillFeed));

            Step = "the host's bomb";
            // The computer needs 80 gold for the two soldiers placed next, and the host needs a
            // full bomb; the two fill at their own pace, so both are waited for.
            yield return new WaitUntil(() => computer.gold >= 80f && mine.Purse!.BombCharged);
            computer.RequestSpawn(new Vector3(10f, 0f, 0f), 0);
            computer.RequestSpawn(new Vector3(11f, 0f, 2f), 0);
            mine.RequestSpawn(new Vector3(-10f, 0f, 0f), 0);
            yield return null;
            var theirs = Soldiers(PlayerSides.PLAYER_2_UNIT);
            var own = Soldiers(PlayerSides.PLAYER_1_UNIT);
            Check(theirs.Count == 2 && own.Count == 1, $"two soldiers of player 2 and one of player 1 ({theirs.Count}, {own.Count})");
            if (theirs.Count != 2 || own.Count != 1) yield break;
            // Everyone stands together in the blast; only the other side's soldiers fall.
            var centre = theirs[0].Transform.Position;
            // The soldiers now stand 0, 3 and 2 units from the centre. The host's own soldier is
            // nearer than the second enemy, so only its side can explain why it survives.
            theirs[1].Transform.Position = centre + new Vector3(3f, 0f, 0f);
            own[0].Transform.Position = centre + new Vector3(0f, 0f, 2f);
            mine.placeBomb();
            Check(mine.isPlacingBomb, "a charged bomb arms");
            mine.DropBomb(centre);
            Check(mine.bombProgress == 0f && !mine.isPlacingBomb, "a dropped bomb empties the charge");
            yield return null;
            yield return null;
            Check(Soldiers(PlayerSides.PLAYER_2_UNIT).Count == 0, "the bomb takes every enemy within half its range");
            Check(own[0].GameObject.Alive() && own[0].lives > 0f, "and none of the bomber's own");
            // The earlier archer and the two soldiers hit by the bomb make three; a loss on the
            // host's own side would not add to this count.
            Check(mine.player1kills == 3, $"three kills for player 1 ({mine.player1kills})");

            Step = "the end";
            // A window's player presses "back to menu" instead of quitting after the result.
            MatchLaunch.Headless = false;
            var match = GameManagerMultiplayer.LocalManager()!;
            // A castle is made of several tagged parts with lives of their own, so each one is set
            // to zero to make sure that it falls.
            foreach (var part in GameObject.FindGameObjectsWithTag(PlayerSides.PLAYER_2_CASTLE)) part.GetComponent<Castle>()!.lives = 0f;
            yield return new WaitUntil(() => GameManagerMultiplayer.battleEnded);
            string Shown(string name) => GameObject.FindIncludingInactive(name)!.GetComponent<Text>()!.Value;
            Check(Shown("result title") == "VICTORY", "the host's title: " + Shown("result title"));
            Check(Regex.IsMatch(Shown("duration"), @"^Duration \d+\.\ds$"), "the duration: " + Shown("duration"));
            Check(Shown("killed enemies") == "Enemies killed: 3" && Shown("killed allies") == "Allies lost: 0",
                $"the kills: {Shown("killed enemies")} / {Shown("killed allies")}");
            // Hosting stops last. The two checks after this wait therefore prove the order: had
            // the connection closed earlier, the panel would still be partly transparent.
            yield return new WaitUntil(() => network.State == NetworkState.Offline);
            Check(Time.TimeScale == 0f, "the match stands still once the result is fully shown");
            Check(GameObject.FindIncludingInactive("Battle result")!.GetComponent<CanvasGroup>()!.Alpha == 1f, "the host stops hosting only once the panel is fully shown");

            Step = "back to menu";
            match.backToMenu();
            yield return null;
            yield return null;
            Check(MatchSession.Instance is { Overlay.Visible: true }, "the lobby is back over a fresh scene");
            Check(GameManagerMultiplayer.LocalManager() is null && Time.TimeScale == 1f, "no player object is left from the match");

            // Set only when the last check has run, and before Quit, so that an exception or an
            // early exit on the way leaves it false.
            Finished = true;
            Runtime.Quit();
        }
    }
}
