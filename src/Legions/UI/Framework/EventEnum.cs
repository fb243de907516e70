namespace Legions.UI.Framework;

/// <summary>Events of the game's bus. <see cref="MAX"/> is the number of events, never an event.</summary>
public enum EventEnum
{
    BATTLE_RESULT = 0,
    COIN_CHANGE = 1,
    Decrease = 2,
    MAX = 3,
}

/// <summary>A listener of the event bus; receives the event's arguments.</summary>
public delegate void EventDelegate(object[] arg);
