using Legions.Engine.Core;

namespace Legions.App;

/// <summary>
/// Base of the game's managers: <see cref="Instance"/> returns the stored component, else the first
/// active component of the type in the loaded scenes, else a new object named
/// "Singleton of " + the type's full name carrying a fresh component.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? mInstance;

    static Singleton() => Runtime.Resetting += () => mInstance = null;

    public static T Instance
    {
        get
        {
            // A manager whose object was destroyed (its scene ended) is looked up afresh.
            if (mInstance is not null && mInstance.Alive()) return mInstance;
            mInstance = GameObject.FindObjectOfType<T>();
            mInstance ??= new GameObject("Singleton of " + typeof(T).FullName).AddComponent<T>();
            return mInstance;
        }
        set => mInstance = value;
    }

    /// <summary>The stored instance without creating one; none when absent or destroyed.</summary>
    public static T? Existing => mInstance is not null && mInstance.Alive() ? mInstance : null;
}
