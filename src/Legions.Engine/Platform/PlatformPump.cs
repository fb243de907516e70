using System.Collections.Concurrent;
using Legions.Engine.Core;
using Legions.Engine.Platform.Bridge;

namespace Legions.Engine.Platform;

/// <summary>
/// The frame stage that brings platform work onto the main thread: actions posted from other threads
/// and text messages addressed to scene objects. Runs once a frame, right after input.
/// </summary>
public sealed class PlatformPump : IFrameStage
{
    private static readonly ConcurrentQueue<Action> posted = new();

    public static PlatformPump Instance { get; } = new();

    static PlatformPump() => Runtime.Resetting += () => posted.Clear();

    /// <summary>Makes the runtime run the pump every frame.</summary>
    public static void Install() => Runtime.PlatformStage = Instance;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame; safe from any thread.</summary>
    public static void Post(Action action) => posted.Enqueue(action);

    public void Run()
    {
        int count = posted.Count;
        for (int n = 0; n < count && posted.TryDequeue(out var action); n++)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Posted platform action failed: {e}"); }
        }
        PlatformMessages.Deliver();
    }
}
