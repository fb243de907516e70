using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Storage;

namespace Legions.Tests.Support;

/// <summary>
/// What a whole game run in a test changes and later tests must not see: a data folder of its own,
/// the scenes it registers, the input source, the stored settings, the screen size and the time scale.
/// </summary>
public sealed class GameRunState : IDisposable
{
    private readonly HashSet<string> scenesBefore;
    private readonly ScratchDataFolder folder;

    public GameRunState(string name)
    {
        folder = new ScratchDataFolder(name);
        Runtime.Reset();
        scenesBefore = [.. Runtime.Scenes.Registered];
    }

    public string DataDir => folder.Path;

    public void Dispose()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        InputSystem.Uninstall();
        Screen.Width = 1334;
        Screen.Height = 750;
        Time.TimeScale = 1f;
        // The game run registered its scenes; later tests must not find them.
        foreach (var scene in Runtime.Scenes.Registered.Where(n => !scenesBefore.Contains(n)).ToList()) Runtime.Scenes.Unregister(scene);
        folder.Dispose();
    }
}
