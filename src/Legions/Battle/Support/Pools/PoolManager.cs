using Legions.App;
using Legions.Engine.Core;

namespace Legions.Battle.Support;

/// <summary>
/// The scene's pools of reusable objects, in three controllers: "Model", "Effect" and "UI", all kept
/// under the scene object named "PoolManager".
/// </summary>
public class PoolManager : Singleton<PoolManager>
{
    public const string CONTAINER_NAME = "PoolManager";

    /// <summary>Default capacity of every pool.</summary>
    public const int POOL_SIZE = SceneObjectPool.DEFAULT_SIZE;

    private GameObject? container;

    public SceneObjectPoolCtrl? ModelControler { get; private set; }
    public SceneObjectPoolCtrl? EffectControler { get; private set; }
    public SceneObjectPoolCtrl? UIControler { get; private set; }

    /// <summary>Creates the controllers that do not exist yet under the "PoolManager" scene object.</summary>
    public void Init()
    {
        var found = GameObject.Find(CONTAINER_NAME);
        if (found is null)
        {
            Log.Error("PoolManager: the pool container object \"" + CONTAINER_NAME + "\" was not found in the scene");
            return;
        }
        container = found;
        ModelControler ??= new SceneObjectPoolCtrl("Model", container.Transform);
        EffectControler ??= new SceneObjectPoolCtrl("Effect", container.Transform);
        UIControler ??= new SceneObjectPoolCtrl("UI", container.Transform);
    }

    /// <summary>Destroys every pooled object and container and forgets the controllers.</summary>
    public void Release()
    {
        ModelControler?.Destroy();
        ModelControler = null;
        EffectControler?.Destroy();
        EffectControler = null;
        UIControler?.Destroy();
        UIControler = null;
    }
}
