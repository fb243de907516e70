using Legions.Engine.Core;

namespace Legions.Engine.Input;

/// <summary>
/// Installs an input source as the frame's input stage: each frame the source is polled, <see cref="Input"/>
/// takes the new state and the UI event system routes pointer events, all before any component updates.
/// </summary>
public static class InputSystem
{
    private static readonly InputFrame frame = new();

    static InputSystem() => Runtime.Resetting += OnReset;

    public static IInputSource? Source { get; private set; }

    /// <summary>Makes <paramref name="source"/> the frame's input; replaces any earlier source.</summary>
    public static void Install(IInputSource source)
    {
        Source = source;
        Runtime.InputStage = new Stage(source);
    }

    public static void Uninstall()
    {
        if (Runtime.InputStage is Stage) Runtime.InputStage = null;
        Source = null;
    }

    // A scripted source belongs to the test or demo that made it; it does not outlive a reset.
    private static void OnReset()
    {
        if (Source is ScriptedInput) Uninstall();
    }

    private sealed class Stage(IInputSource source) : IFrameStage
    {
        public void Run()
        {
            frame.Clear();
            source.Poll(frame);
            Input.Apply(frame);
            UI.EventSystem.Process();
        }
    }
}
