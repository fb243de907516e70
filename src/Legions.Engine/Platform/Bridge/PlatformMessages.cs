using System.Collections.Concurrent;
using System.Reflection;
using Legions.Engine.Core;

namespace Legions.Engine.Platform.Bridge;

/// <summary>
/// Text messages from platform code to a scene object, addressed by object name and method name, as phone
/// plug-ins talk to the game. Messages may be sent from any thread; they are delivered on the main thread
/// when <see cref="Deliver"/> runs (the platform pump does it once a frame), to every public method of that
/// name taking one string on the object's components.
/// </summary>
public static class PlatformMessages
{
    private static readonly ConcurrentQueue<(string Target, string Method, string Text)> queue = new();

    static PlatformMessages() => Runtime.Resetting += () => queue.Clear();

    public static int Pending => queue.Count;

    public static void Send(string objectName, string method, string text) => queue.Enqueue((objectName, method, text ?? ""));

    /// <summary>Delivers the queued messages; returns how many found a receiver.</summary>
    public static int Deliver()
    {
        int delivered = 0;
        int count = queue.Count;
        for (int n = 0; n < count && queue.TryDequeue(out var m); n++)
        {
            var target = GameObject.Find(m.Target);
            if (target is null)
            {
                Log.Warning($"SendMessage {m.Method}: no active object named '{m.Target}'");
                continue;
            }
            bool found = false;
            foreach (var c in target.Components.ToArray())
            {
                var method = c.GetType().GetMethod(m.Method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
                if (method is null) continue;
                found = true;
                try { method.Invoke(c, [m.Text]); }
                catch (TargetInvocationException e) { Log.Error($"SendMessage {m.Target}.{m.Method} failed: {e.InnerException?.Message ?? e.Message}"); }
            }
            if (found) delivered++;
            else Log.Warning($"SendMessage {m.Method}: '{m.Target}' has no receiver");
        }
        return delivered;
    }
}
