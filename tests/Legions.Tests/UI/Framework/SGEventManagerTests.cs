/*
 * Exercises the event bus: listeners are added per event, run in the order they were added, and
 * can be removed one at a time. The nested Screen class supplies listeners that write their name
 * and arguments into one shared list, so a single comparison checks who ran, in what order and
 * with what. The runtime is reset around each test, and the bus is fetched after the reset.
 */
using Legions.Engine.Core;
using Legions.UI.Framework;

namespace Legions.Tests.UI.Framework;

public sealed class SGEventManagerTests : IDisposable
{
    private readonly SGEventManager bus;
    /// <summary>
    /// Shared by all Screen objects of a test, so the order of entries is the order of calls across
    /// listeners.
    /// </summary>
    private readonly List<string> calls = [];

    public SGEventManagerTests()
    {
        Runtime.Reset();
        bus = SGEventManager.Instance;
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Each instance is a separate delegate target. A call adds its name and the joined arguments,
    /// so "a" raised with 300 records "a:300".
    /// </summary>
    private sealed class Screen(List<string> calls, string name)
    {
        public void OnEvent(object[] args) => calls.Add(name + ":" + string.Join(",", args));
        public void Fail(object[] args) => throw new InvalidOperationException("screen fault");
    }

    [Fact]
    public void Raising_without_listeners_does_nothing()
    {
        bus.TriggerEvent(EventEnum.BATTLE_RESULT, [true]);
        // Raised without an argument array this time; neither form may throw when nobody listens.
        bus.TriggerEvent(EventEnum.Decrease);
        Assert.Equal(0, bus.ListenerCount(EventEnum.BATTLE_RESULT));
    }

    [Fact]
    public void Listeners_run_in_order_with_the_same_arguments_and_only_for_their_event()
    {
        var a = new Screen(calls, "a");
        var b = new Screen(calls, "b");
        bus.AddEvent(EventEnum.COIN_CHANGE, a.OnEvent);
        bus.AddEvent(EventEnum.COIN_CHANGE, b.OnEvent);
        // This listener is for another event. If it ran too, the list would hold three entries
        // instead of two.
        bus.AddEvent(EventEnum.BATTLE_RESULT, a.OnEvent);

        bus.TriggerEvent(EventEnum.COIN_CHANGE, [300]);

        Assert.Equal(["a:300", "b:300"], calls);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_and_the_raiser_go_on()
    {
        var a = new Screen(calls, "a");
        var b = new Screen(calls, "b");
        var c = new Screen(calls, "c");
        bus.AddEvent(EventEnum.BATTLE_RESULT, a.OnEvent);
        // Placed between two working listeners, so the test sees both that the earlier one ran and
        // that the later one still gets its turn.
        bus.AddEvent(EventEnum.BATTLE_RESULT, b.Fail);
        bus.AddEvent(EventEnum.BATTLE_RESULT, c.OnEvent);
        using var log = new LogCapture();

        bus.TriggerEvent(EventEnum.BATTLE_RESULT, [false]);
        calls.Add("raiser continues");

        Assert.Equal(["a:False", "c:False", "raiser continues"], calls);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("BATTLE_RESULT", line.Message);
        Assert.Contains("screen fault", line.Message);
    }

    [Fact]
    public void Removing_takes_the_last_equal_listener_even_through_a_new_delegate()
    {
        var a = new Screen(calls, "a");
        var b = new Screen(calls, "b");
        bus.AddEvent(EventEnum.COIN_CHANGE, a.OnEvent);
        bus.AddEvent(EventEnum.COIN_CHANGE, b.OnEvent);
        bus.AddEvent(EventEnum.COIN_CHANGE, a.OnEvent);

        // Delegates are equal when target and method are equal, so a new one still matches. Of a,
        // b, a the last goes, leaving "a:1", "b:1"; taking the first would have given b before a.
        bus.RemoveEvent(EventEnum.COIN_CHANGE, new EventDelegate(a.OnEvent));
        bus.TriggerEvent(EventEnum.COIN_CHANGE, [1]);

        Assert.Equal(["a:1", "b:1"], calls);
    }

    [Fact]
    public void Removing_an_absent_listener_or_another_objects_changes_nothing()
    {
        var a = new Screen(calls, "a");
        var other = new Screen(calls, "other");
        bus.AddEvent(EventEnum.COIN_CHANGE, a.OnEvent);

        // The same method on a different object is not an equal delegate, and the next line has
        // the right delegate but the wrong event, so neither call may remove anything.
        bus.RemoveEvent(EventEnum.COIN_CHANGE, other.OnEvent);
        bus.RemoveEvent(EventEnum.BATTLE_RESULT, a.OnEvent);
        bus.TriggerEvent(EventEnum.COIN_CHANGE, [2]);

        Assert.Equal(["a:2"], calls);
    }

    [Fact]
    public void Subscribe_unsubscribe_subscribe_receives_each_later_event_once()
    {
        var a = new Screen(calls, "a");
        bus.AddEvent(EventEnum.COIN_CHANGE, a.OnEvent);
        bus.RemoveEvent(EventEnum.COIN_CHANGE, a.OnEvent);
        bus.AddEvent(EventEnum.COIN_CHANGE, a.OnEvent);

        bus.TriggerEvent(EventEnum.COIN_CHANGE, [5]);
        bus.TriggerEvent(EventEnum.COIN_CHANGE, [6]);

        Assert.Equal(["a:5", "a:6"], calls);
    }

    [Fact]
    public void Event_ids_outside_the_enumeration_are_refused_with_a_warning()
    {
        var a = new Screen(calls, "a");
        using var log = new LogCapture();

        bus.AddEvent(EventEnum.MAX, a.OnEvent);
        // A cast lets any number through the compiler, so the bus has to check the range itself.
        // Adding and raising are each refused with one warning, which makes the two counted below.
        bus.TriggerEvent((EventEnum)7, [1]);

        Assert.Empty(calls);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_bus_survives_scene_changes()
    {
        Runtime.Scenes.Register("Empty", _ => { });
        var a = new Screen(calls, "a");
        bus.AddEvent(EventEnum.COIN_CHANGE, a.OnEvent);

        // The listener was added before the scene change and is raised through a freshly fetched
        // Instance, so both the bus and its subscriptions have to outlive the load.
        Runtime.Scenes.LoadSceneNow("Empty");
        SGEventManager.Instance.TriggerEvent(EventEnum.COIN_CHANGE, [9]);

        Assert.Same(bus, SGEventManager.Instance);
        Assert.Equal(["a:9"], calls);
    }
}
