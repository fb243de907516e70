using Legions.Engine.Core;

namespace Legions.Engine.UI;

/// <summary>
/// Listeners of a UI control (a button's click, a slider's change). Removing a listener removes every
/// registration of an equal delegate (same method on the same object). A failing listener is logged and
/// the others still run.
/// </summary>
public class UiEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.RemoveAll(l => l.Equals(listener));

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>Listeners that receive a value (a slider's value, a toggle's state).</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.RemoveAll(l => l.Equals(listener));

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}
