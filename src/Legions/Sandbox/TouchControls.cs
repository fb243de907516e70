using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Storage;

namespace Legions.Sandbox;

/// <summary>
/// Whether the sandbox shows its touch control set "Mobile". On the desktop it does when the player
/// chose touch controls in the sandbox settings (stored), when the game was started with --touch, or
/// when the first input after the start was a finger on the screen.
/// </summary>
public static class TouchControls
{
    public const string STORED_CHOICE = "sandboxTouchControls";

    static TouchControls() => Runtime.Resetting += () => FirstInputWasTouch = false;

    /// <summary>Set by the command line (--touch).</summary>
    public static bool FromCommandLine { get; set; }

    /// <summary>Set when the first input of the session was a touch.</summary>
    public static bool FirstInputWasTouch { get; private set; }

    /// <summary>Builds the control set into the current scene; set by the sandbox content.</summary>
    public static Func<GameObject>? BuildSet { get; set; }

    public static bool Wanted => FromCommandLine || FirstInputWasTouch || PlayerPrefs.GetInt(STORED_CHOICE, 0) == 1;

    /// <summary>The player's choice in the settings: stored, and applied at once to a running sandbox.</summary>
    public static void Choose(bool on)
    {
        PlayerPrefs.SetInt(STORED_CHOICE, on ? 1 : 0);
        if (!on) FromCommandLine = FirstInputWasTouch = false;
        Apply();
    }

    /// <summary>Adds or removes the control set in the loaded sandbox to match <see cref="Wanted"/>.</summary>
    public static void Apply()
    {
        if (Manager.Instance is null) return;
        var set = GameObject.FindIncludingInactive(Character.MOBILE);
        if (Wanted && set is null) BuildSet?.Invoke();
        else if (!Wanted && set is not null) EngineObject.Destroy(set);
    }

    /// <summary>Watches the first input of the session: a finger first turns the touch controls on.</summary>
    public static void WatchFirstInput()
    {
        var go = new GameObject("First input watcher");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<FirstInputWatcher>();
    }

    private sealed class FirstInputWatcher : Component
    {
        protected override void Update()
        {
            if (Input.TouchCount > 0 && !Input.TouchesFromMouse)
            {
                FirstInputWasTouch = true;
                Apply();
                Destroy(GameObject);
            }
            else if (Input.AnyKeyDown || Input.MouseDelta != System.Numerics.Vector2.Zero) Destroy(GameObject);
        }
    }
}
