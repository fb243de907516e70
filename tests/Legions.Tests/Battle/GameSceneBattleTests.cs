using System.Numerics;
using Legions.App;
using Legions.Battle;
using Legions.Battle.Support;
using Legions.Content.Shell;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;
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
