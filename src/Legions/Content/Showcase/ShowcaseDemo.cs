using Legions.Engine.Core;
using Legions.Engine.Platform;

namespace Legions.Content.Showcase;

/// <summary>Opens the showcase in a window (or headless) without the rest of the game's start-up.</summary>
public static class ShowcaseDemo
{
    /// <summary>Runs the showcase until the window closes or the options' limit; returns the exit code.</summary>
    public static int Run(HostOptions options, bool battleView = false, int extraFigures = 0)
    {
        ShowcaseScene.Register();
        var host = new GameHost(options);
        Runtime.Scenes.SceneLoaded += OnLoaded;
        try
        {
            Runtime.Scenes.LoadSceneNow(battleView ? ShowcaseScene.BattleViewName : ShowcaseScene.Name);
            return host.Run();
        }
        finally
        {
            Runtime.Scenes.SceneLoaded -= OnLoaded;
        }

        void OnLoaded(Scene s)
        {
            var figures = GameObject.Find("Figures");
            if (extraFigures > 0 && figures is not null) ShowcaseScene.AddCrowd(figures.Transform, extraFigures);
        }
    }
}
