using System.Collections.Concurrent;
using Legions.Engine.Core;

namespace Legions.Engine.Platform;

/// <summary>
/// The platform's UI thread: a real thread of its own that runs queued work in order, as the phone's
/// UI thread runs what the game hands it. Work never runs on the game's main thread.
/// </summary>
public static class UiThread
{
    private static readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> queue = [];
    private static readonly Thread thread;

    static UiThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "Platform UI thread" };
        thread.Start();
    }

    public static bool IsCurrent => Thread.CurrentThread == thread;

    public static int ManagedThreadId => thread.ManagedThreadId;

    /// <summary>Queues <paramref name="work"/>; the task ends when it has run (faulted if it threw).</summary>
    public static Task RunOnUiThread(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Add((work, done));
        return done.Task;
    }

    private static void Loop()
    {
        foreach (var (work, done) in queue.GetConsumingEnumerable())
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e)
            {
                Log.Error("UI thread work failed: " + e.Message);
                done.SetException(e);
            }
        }
    }
}
