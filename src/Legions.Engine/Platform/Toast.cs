using Legions.Engine.Core;

namespace Legions.Engine.Platform;

/// <summary>
/// Short system messages over the game, one at a time, each for a couple of real seconds, in the order
/// they were asked for. <see cref="Show"/> may be called from any thread; the drawing side reads
/// <see cref="Current"/> once a frame.
/// </summary>
public static class Toast
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;

    private static readonly Lock gate = new();
    private static readonly Queue<(string Text, float Seconds)> waiting = new();
    private static readonly List<string> history = [];
    private static string? current;
    private static float currentEnds;

    static Toast() => Runtime.Resetting += Clear;

    /// <summary>Every text shown since the last reset, in order.</summary>
    public static IReadOnlyList<string> History { get { lock (gate) return [.. history]; } }

    public static void Show(string text, float seconds = ShortSeconds)
    {
        lock (gate)
        {
            waiting.Enqueue((text, seconds));
            history.Add(text);
        }
        Log.Info("Toast: " + text);
    }

    /// <summary>The message on screen now, or none. Advances the queue in real time.</summary>
    public static string? Current
    {
        get
        {
            lock (gate)
            {
                float now = Time.UnscaledTime;
                if (current is not null && now >= currentEnds) current = null;
                if (current is null && waiting.Count > 0)
                {
                    var (text, seconds) = waiting.Dequeue();
                    current = text;
                    currentEnds = now + seconds;
                }
                return current;
            }
        }
    }

    public static void Clear()
    {
        lock (gate)
        {
            waiting.Clear();
            history.Clear();
            current = null;
        }
    }
}
