using Legions.Battle;
using Legions.Battle.Support;
using Legions.Content.Audio;
using Legions.Content.Battle;
using Legions.Content.BattleUi;
using Legions.Content.MainMenu;
using Legions.Content.Sandbox;
using Legions.Content.Services;
using Legions.Content.Shell;
using Legions.Content.Showcase;
using Legions.Content.UI;
using Legions.Content.Units;
using Legions.Engine.Physics;
using Legions.Services.Ads;

namespace Legions.App;

/// <summary>Registers everything the game loads by name: scenes, templates, data assets and sounds.</summary>
public static class GameContent
{
    /// <param name="prepareMusic">Render the music in the background now (the game); tests leave it to the first play.</param>
    public static void RegisterAll(bool prepareMusic = true)
    {
        SoundLibrary.Register(prepareMusic);
        SDKData.Register();
        FrameworkLayouts.Register();
        ServiceLayouts.Register();
        PromoArt.Register();
        UnitTemplates.Register();
        BattleScenes.Register();
        BattleCanvasLayout.Register();
        StartSceneLayouts.Register();
        ShowcaseScene.Register();
        MainScene.Register();
        SandboxScenes.Register();
        Content.TwoPlayer.TwoPlayerScene.Register();
        // Arrows and magic balls hit by touching their target, so the battle scenes need the physics step.
        PhysicsWorld.Install();
        // Damage numbers float over the battle through the HUD text layer.
        Unit.DamageShown -= HudText.Show;
        Unit.DamageShown += HudText.Show;
        Unit.CoinDropped -= CoinPopups.Show;
        Unit.CoinDropped += CoinPopups.Show;
    }
}
