/*
 * Covers the ways platform code and game code reach each other: calls by class name into a
 * registered implementation, messages to named game objects, actions posted to the main thread,
 * and work on a separate UI thread. Messages and posted actions wait in a queue until a frame is
 * stepped with PlatformPump installed, or, for messages, until Deliver is called. Registered
 * classes and the runtime are static state, so both are cleared around the tests.
 */
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Bridge;

namespace Legions.Engine.Tests.Platform;

public sealed class BridgeTests : IDisposable
{
    public BridgeTests() => Runtime.Reset();

    public void Dispose()
    {
        // This also runs after tests that registered nothing, so removing an unknown name must do
        // no harm.
        PlatformBridge.UnregisterClass("test.Echo");
        Runtime.PlatformStage = null;
        Runtime.Reset();
    }

    private sealed class Echo : IPlatformImpl
    {
        public object? Call(string method, object?[] args) => method switch
        {
            "upper" => args.Arg<string>(0, method).ToUpperInvariant(),
            "self" => this,
            _ => throw new PlatformException("no method " + method),
        };

        public object? GetField(string field) => field == "answer" ? 42 : throw new PlatformException("no field " + field);
    }

    [Fact]
    public void Classes_are_reached_by_name_and_missing_ones_throw()
    {
        PlatformBridge.RegisterClass("test.Echo", new Echo());
        var cls = new PlatformClass("test.Echo");
        Assert.Equal("ABC", cls.CallStatic<string>("upper", "abc"));
        Assert.Equal(42, cls.GetStatic<int>("answer"));
        // Echo returns itself and is no PlatformObject, so the call has to wrap the implementation
        // in one.
        Assert.NotNull(cls.CallStatic<PlatformObject>("self"));
        Assert.Throws<PlatformException>(() => cls.CallStatic("nothing"));
        // "upper" answers with a string; asking for an int must surface as a PlatformException and
        // not as a bare cast error.
        Assert.Throws<PlatformException>(() => cls.CallStatic<int>("upper", "abc"));
        Assert.Throws<PlatformException>(() => new PlatformClass("test.Missing"));
    }

    /// <summary>
    /// Its methods are found by the names given to Send, so renaming one breaks the tests without a
    /// compile error.
    /// </summary>
    public sealed class Receiver : Component
    {
        public readonly List<string> Got = [];
        public void OnMessage(string text) => Got.Add(text);
        public void Broken(string text) => throw new InvalidOperationException("bad " + text);
    }

    [Fact]
    public void Messages_from_another_thread_reach_the_named_object_on_the_next_frame()
    {
        // Installing the pump ties delivery to Runtime.Step. The next test leaves it out and calls
        // Deliver itself.
        PlatformPump.Install();
        var receiver = new GameObject("Target").AddComponent<Receiver>();
        new Thread(() => PlatformMessages.Send("Target", "OnMessage", "a#b")).Start();
        // The sending thread is not joined, so the test waits up to 10 seconds for the message to
        // be queued. The receiver must still be empty then: sending alone runs nothing.
        Assert.True(SpinWait.SpinUntil(() => PlatformMessages.Pending == 1, 10000));
        Assert.Empty(receiver.Got);
        Runtime.Step(0.1f);
        Assert.Equal(["a#b"], receiver.Got);
    }

    [Fact]
    public void Messages_without_a_receiver_or_with_a_failing_one_are_logged()
    {
        new GameObject("Target").AddComponent<Receiver>();
        using var log = new LogCapture();
        PlatformMessages.Send("Nobody", "OnMessage", "x");
        PlatformMessages.Send("Target", "Missing", "x");
        PlatformMessages.Send("Target", "Broken", "x");
        // Three messages give a result of 1: two find no object or no method, and only "Broken"
        // reaches one, although it throws.
        Assert.Equal(1, PlatformMessages.Deliver());
        Assert.True(log.Contains(LogLevel.Warning, "no active object named 'Nobody'"));
        Assert.True(log.Contains(LogLevel.Warning, "has no receiver"));
        Assert.True(log.Contains(LogLevel.Error, "bad x"));
    }

    [Fact]
    public void Posted_actions_run_on_the_main_thread_in_order()
    {
        PlatformPump.Install();
        var order = new List<int>();
        var main = Environment.CurrentManagedThreadId;
        // The first action adds 1 on the main thread and -1 elsewhere, so the list [1, 2] proves
        // both the thread and the order.
        var worker = new Thread(() => { PlatformPump.Post(() => order.Add(Environment.CurrentManagedThreadId == main ? 1 : -1)); PlatformPump.Post(() => order.Add(2)); });
        worker.Start();
        worker.Join();
        Runtime.Step(0.1f);
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public async Task Ui_thread_work_runs_on_its_own_thread_in_order()
    {
        var seen = new List<(int Step, bool OnUi)>();
        var a = UiThread.RunOnUiThread(() => seen.Add((1, UiThread.IsCurrent)));
        var b = UiThread.RunOnUiThread(() => seen.Add((2, UiThread.IsCurrent)));
        var c = UiThread.RunOnUiThread(() => throw new InvalidOperationException("boom"));
        // Task c is left out because WhenAll would rethrow its exception. The failure belongs to
        // c's own task and leaves a and b untouched.
        await Task.WhenAll(a, b);
        await Assert.ThrowsAsync<InvalidOperationException>(() => c);
        Assert.Equal([(1, true), (2, true)], seen);
        // After the awaits the test may go on in a pool thread; it must not have been left on the
        // UI thread.
        Assert.False(UiThread.IsCurrent);
        Assert.NotEqual(Environment.CurrentManagedThreadId, UiThread.ManagedThreadId);
    }
}
