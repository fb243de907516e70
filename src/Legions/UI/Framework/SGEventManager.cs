using Legions.App;
using Legions.Engine.Core;

namespace Legions.UI.Framework;

/// <summary>
/// The game's event bus: one ordered listener list per event; listeners run inside the raiser's call.
/// Game logic announces changes here without knowing which screens listen.
/// </summary>
public class SGEventManager : Singleton<SGEventManager>
{
    private readonly EventDelegate?[] eventDelegateDic = new EventDelegate?[(int)EventEnum.MAX];

    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    /// <summary>Appends a listener; adding it twice makes it run twice.</summary>
    public void AddEvent(EventEnum eventName, EventDelegate listener)
    {
        if (!Valid(eventName)) return;
        eventDelegateDic[(int)eventName] += listener;
    }

    /// <summary>Removes the last listener equal to the given one (same object and method).</summary>
    public void RemoveEvent(EventEnum eventName, EventDelegate listener)
    {
        if (!Valid(eventName)) return;
        eventDelegateDic[(int)eventName] -= listener;
    }

    public void TriggerEvent(EventEnum eventName) => TriggerEvent(eventName, []);

    /// <summary>
    /// Calls the listeners in the order they were added. A listener that throws is logged and the others
    /// still run: one screen's fault must not break the game logic that raised the event, nor its neighbours.
    /// </summary>
    public void TriggerEvent(EventEnum eventName, object[] args)
    {
        if (!Valid(eventName)) return;
        var listeners = eventDelegateDic[(int)eventName];
        if (listeners is null) return;
        // Walked in place: the purse raises an event for every kill, and a copied list each time is garbage.
        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                listener(args);
            }
            catch (Exception e)
            {
                Log.Error($"SGEventManager: a listener of {eventName} ({listener.Method.DeclaringType?.Name}.{listener.Method.Name}) failed: {e}");
            }
        }
    }

    /// <summary>Number of listeners of an event.</summary>
    public int ListenerCount(EventEnum eventName) => Valid(eventName) ? eventDelegateDic[(int)eventName]?.GetInvocationList().Length ?? 0 : 0;

    private static bool Valid(EventEnum eventName)
    {
        if (eventName is >= 0 and < EventEnum.MAX) return true;
        Log.Warning("SGEventManager: no such event " + (int)eventName);
        return false;
    }
}
