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
    /// Calls the listeners in the order they were added. A listener that throws ends this raise
    /// (later listeners are skipped) and the raiser carries on.
    /// </summary>
    public void TriggerEvent(EventEnum eventName, object[] args)
    {
        if (!Valid(eventName)) return;
        var listeners = eventDelegateDic[(int)eventName];
        if (listeners is null) return;
        try
        {
            listeners(args);
        }
        catch (Exception)
        {
            // A screen's fault must not break the game logic that raised the event.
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
