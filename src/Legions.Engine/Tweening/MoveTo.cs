using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Tweening;

/// <summary>
/// Moves an object to a position over a time with the exponential ease-out 1 − 2^(−10 t) (fast start,
/// gentle arrival), landing exactly on the target at the end. A new move on the same object replaces the
/// running one. Counts game time.
/// </summary>
public sealed class MoveTo : Component
{
    private Vector3 from, to;
    private float duration, elapsed;
    private bool world;
    private Action? onComplete;

    public Vector3 Target => to;

    public bool IsMoving => Enabled;

    /// <summary>Starts (or restarts) a move of <paramref name="go"/> to <paramref name="target"/>.</summary>
    public static MoveTo Start(GameObject go, Vector3 target, float time, Action? onComplete = null, bool worldSpace = true)
    {
        var m = go.GetComponent<MoveTo>() ?? go.AddComponent<MoveTo>();
        m.world = worldSpace;
        m.from = worldSpace ? go.Transform.Position : go.Transform.LocalPosition;
        m.to = target;
        m.duration = time;
        m.elapsed = 0f;
        m.onComplete = onComplete;
        m.Enabled = true;
        if (time <= 0f) m.Finish();
        return m;
    }

    /// <summary>Stops the move where it is, without the completion callback.</summary>
    public void Stop()
    {
        onComplete = null;
        Enabled = false;
    }

    protected internal override void Update()
    {
        elapsed += Time.DeltaTime;
        if (elapsed >= duration) { Finish(); return; }
        Apply(Vector3.Lerp(from, to, Ease.ExpoOut(elapsed / duration)));
    }

    private void Apply(Vector3 p)
    {
        if (world) Transform.Position = p; else Transform.LocalPosition = p;
    }

    private void Finish()
    {
        Apply(to);
        Enabled = false;
        var done = onComplete;
        onComplete = null;
        done?.Invoke();
    }
}
