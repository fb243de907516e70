using System.Numerics;
using Legions.App;
using Legions.Battle;
using Legions.Battle.Support;
using Legions.Content.Shell;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.Tests.Support;
using Legions.UI.Battle;

namespace Legions.Tests.Battle;

/// <summary>A battle scene set up as the game sets it up: its content registered, the scene loaded by name.</summary>
public sealed class GameSceneBattleTests : IDisposable
{
    private readonly ScratchDataFolder dataFolder = new("game-scene-battle");

    public GameSceneBattleTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
    }

    public void Dispose()
    {
        Runtime.Reset();
        dataFolder.Dispose();
    }

    private static BattleManager LoadLevelOne()
    {
        GameData.RegisterAssets();
        GameContent.RegisterAll(prepareMusic: false);
        PlayerPrefs.SetInt(BattleUI.BATTLE_GUIDE, 1);
        for (int slot = 1; slot <= 3; slot++)
        {
            PlayerPrefs.SetInt(GameManager.UnitLevelKey(slot), 1);
            PlayerPrefs.SetInt(GameManager.TeamKey(slot), slot);
        }
        PersistentObjects.Ensure();
        GameManager.Instance.CurLevel = 1;
        Runtime.Scenes.LoadSceneNow(DBManager.Instance.GetLevelDesign(1)!.Scene);
        Runtime.StepFrames(3);
        return BattleManager.Instance;
    }

    public enum CoinFate { Lands, BattleEnds, CoinDestroyed }

    // The gold is credited at the kill; the purse figure counts it in only when the flying coin arrives,
    // and never stays behind the real gold however the flight ends.
    [Theory]
    [InlineData(CoinFate.Lands)]
    [InlineData(CoinFate.BattleEnds)]
    [InlineData(CoinFate.CoinDestroyed)]
    public void The_purse_figure_counts_a_kill_in_when_its_coin_lands(CoinFate fate)
    {
        var bm = LoadLevelOne();
        var ui = GameObject.FindObjectOfType<BattleUI>()!;
        var gm = GameManager.Instance;
        int before = gm.Coin;
        Assert.Equal(before, ui.ShownCoin);

        var enemy = bm.AddEnemy(3, 1, new Vector3(0f, 0f, 6f))!;
        int drop = (int)enemy.dropGold;
        Assert.True(drop > 0);
        enemy.BHDie();
        Runtime.StepFrames(2);

        Assert.Equal(before + drop, gm.Coin);
        Assert.Equal(before, ui.ShownCoin);
        Assert.Equal(":" + before, ui.coin!.Value);

        switch (fate)
        {
            case CoinFate.Lands: Runtime.StepSeconds(CoinPopups.FLIGHT_TIME + 0.2f); break;
            case CoinFate.BattleEnds: bm.TriggerResult(Camp.OWN); Runtime.StepFrames(1); break;
            case CoinFate.CoinDestroyed: EngineObject.Destroy(GameObject.Find("flying coin")); Runtime.StepFrames(2); break;
        }
        Assert.Equal(gm.Coin, ui.ShownCoin);
        Assert.Equal(":" + gm.Coin, ui.coin!.Value);
        Assert.True(gm.Coin >= before + drop);
    }

    // A kill's popup: the still point its "+N" follows and the coin, which starts where the enemy stands on screen.
    private static (GameObject Drop, GameObject Coin) Popup(Unit enemy)
    {
        var at = Camera.Main!.WorldToScreenPoint(enemy.Transform.Position + new Vector3(0f, 2f, 0f));
        enemy.BHDie();
        var coin = Runtime.Objects.Last(o => o.Name == "flying coin" && o.ActiveSelf);
        var drop = Runtime.Objects.Last(o => o.Name == "coin drop" && o.ActiveSelf);
        Assert.Equal(new Vector3(at.X, at.Y, 0f), coin.Transform.Position);
        Assert.Equal(enemy.Transform.Position + new Vector3(0f, 4.6f, 0f), drop.Transform.Position);
        return (drop, coin);
    }

    private static int NextId() => new GameObject("id probe").InstanceId;

    // A kill whose popup comes from the pools looks, counts and takes ids exactly as one whose popup is built.
    [Fact]
    public void A_coin_popup_from_the_pools_flies_counts_and_takes_ids_like_a_new_one_and_goes_back_at_the_end()
    {
        var bm = LoadLevelOne();
        var ui = GameObject.FindObjectOfType<BattleUI>()!;
        var gm = GameManager.Instance;
        var first = bm.AddEnemy(3, 1, new Vector3(0f, 0f, 6f))!;
        var second = bm.AddEnemy(3, 1, new Vector3(-3f, 0f, 4f))!;
        // A "+N" label already made and back in its layer's spares, so the popups' own ids stand side by side.
        FloatingTextLayer.Instance.Add("+1", first.Transform, CoinPopups.CoinColour, 40f, 12f, 0f, 1f, Vector2.UnitY);
        Runtime.StepSeconds(FloatingTextLayer.Instance.LifeTime + 0.1f);

        var built = Popup(first);
        var builtIds = Ids(built.Drop).Concat(Ids(built.Coin)).ToArray();
        Runtime.StepSeconds(CoinPopups.DROP_TIME + 0.1f);
        Assert.False(built.Drop.ActiveSelf);
        Assert.False(built.Coin.ActiveSelf);
        Assert.Equal(2, CoinPopups.Idle);
        Assert.Equal(gm.Coin, ui.ShownCoin);

        int shownBefore = ui.ShownCoin, drop = (int)second.dropGold;
        int reusedFrom = NextId();
        var reused = Popup(second);
        int reusedTo = NextId();
        Assert.Same(built.Drop, reused.Drop);
        Assert.Same(built.Coin, reused.Coin);
        Assert.Equal(0, CoinPopups.Idle);
        // Fresh ids in build order, side by side as a build takes them, and the newest place in creation order.
        var reusedIds = Ids(reused.Drop).Concat(Ids(reused.Coin)).ToArray();
        Assert.All(reusedIds, id => Assert.InRange(id, reusedFrom + 1, reusedTo - 1));
        Assert.Equal(builtIds.Select(id => id - builtIds[0]), reusedIds.Select(id => id - reusedIds[0]));
        Assert.Equal(reused.Coin, Runtime.Objects[^2]);
        var start = reused.Coin.Transform.Position;
        Assert.Equal("+" + drop, FloatingTextLayer.Instance.Texts.Last(t => t.Anchor == reused.Drop.Transform).Label.Value);

        Runtime.StepFrames(2);
        Assert.Equal(shownBefore, ui.ShownCoin);
        Assert.NotEqual(start, reused.Coin.Transform.Position);
        Runtime.StepSeconds(CoinPopups.FLIGHT_TIME + 0.1f);
        Assert.Equal(shownBefore + drop, ui.ShownCoin);
        Assert.Equal(":" + gm.Coin, ui.coin!.Value);
        Assert.False(reused.Coin.ActiveSelf);
        Runtime.StepSeconds(CoinPopups.DROP_TIME);
        Assert.Equal(2, CoinPopups.Idle);

        // With the pools and the purse warm, a popup makes nothing.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        CoinPopups.Show(new Vector3(0f, 0f, 6f), drop);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private static int[] Ids(GameObject go) => [go.InstanceId, .. go.GetComponents<Component>().Select(c => c.InstanceId)];

    // Popups in flight when the battle is left go with their scene; the next battle builds its own and counts them in.
    [Fact]
    public void Coin_popups_in_flight_at_a_scene_change_go_with_the_scene_and_the_next_battle_counts_its_own()
    {
        var bm = LoadLevelOne();
        var enemies = new[] { -3f, 0f, 3f }.Select(x => bm.AddEnemy(3, 1, new Vector3(x, 0f, 6f))!).ToArray();
        Runtime.StepFrames(2);
        Popup(enemies[0]);
        Popup(enemies[1]);
        Runtime.StepSeconds(CoinPopups.DROP_TIME + 0.1f);
        var old = Popup(enemies[2]);
        Runtime.StepFrames(2);
        Assert.True(CoinPopups.InFlight > 0);
        Assert.Equal(2, CoinPopups.Idle);

        Runtime.Scenes.LoadSceneNow(DBManager.Instance.GetLevelDesign(1)!.Scene);
        Runtime.StepFrames(3);
        Assert.False(old.Drop.Alive());
        Assert.False(old.Coin.Alive());
        Assert.Equal(0, CoinPopups.InFlight);
        Assert.Equal(0, CoinPopups.Idle);

        bm = BattleManager.Instance;
        var ui = GameObject.FindObjectOfType<BattleUI>()!;
        var next = bm.AddEnemy(3, 1, new Vector3(0f, 0f, 6f))!;
        Runtime.StepFrames(2);
        int shown = ui.ShownCoin, drop = (int)next.dropGold;
        var fresh = Popup(next);
        Assert.NotSame(old.Coin, fresh.Coin);
        Assert.Same(ui.Transform, fresh.Coin.Transform.Parent);
        Runtime.StepSeconds(CoinPopups.FLIGHT_TIME + 0.2f);
        Assert.Equal(shown + drop, ui.ShownCoin);
        Assert.Equal(GameManager.Instance.Coin, ui.ShownCoin);
    }

    // The game keeps every log line in a file: a line per shot, hit, target or kill grows it by a megabyte a
    // minute of a crowded fight and makes garbage every frame, so a fight writes none.
    [Fact]
    public void Shots_hits_splashes_and_kills_write_no_line_of_their_own_to_the_log()
    {
        var bm = LoadLevelOne();
        foreach (var (kind, x) in new[] { (2, -4f), (7, 0f), (1, 4f) }) bm.AddUnit(kind, 1, new Vector3(x, 0f, -4f));
        var enemies = new[] { -3f, 0f, 3f }.Select(x => bm.AddEnemy(3, 1, new Vector3(x, 0f, 2f))!).ToArray();
        enemies[0].CurHp = 2f; // falls to its first hit
        using var log = new LogCapture();
        Runtime.StepSeconds(10f);

        Assert.True(bm.Stats.Line(Camp.OWN, 2)!.Damage > 0f && bm.Stats.Line(Camp.OWN, 7)!.Damage > 0f, "the shooters never hit");
        Assert.Contains(enemies, e => !e.Alive());
        var repeated = log.Lines.Where(l => l.Message != "null == audio source").GroupBy(l => l.Message).Where(g => g.Count() > 3).Select(g => g.Key);
        Assert.Empty(repeated);
    }

    // Arrows and magic balls hit by touching their target; without the physics step they fly through.
    [Theory]
    [InlineData(2)]  // archer: arrows
    [InlineData(7)]  // mage: balls that splash
    public void Ranged_units_hit_in_a_battle_scene_loaded_as_the_game_loads_it(int shooter)
    {
        var bm = LoadLevelOne();
        Assert.Equal(BattleState.Running, bm.BattleState);

        bm.AddUnit(shooter, 1, new Vector3(0f, 0f, -6f));
        var target = bm.AddEnemy(3, 1, new Vector3(0f, 0f, 2f))!;
        Runtime.StepSeconds(8f);

        Assert.True(target.curHp < target.maxHp, "the target was never hit");
        Assert.True(bm.Stats.Line(Camp.OWN, shooter)!.Damage > 0f);
    }
}
