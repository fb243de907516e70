using Legions.Engine.Core;

namespace Legions.Engine.Animation;

/// <summary>What an animator reports about a state: its name, normalised time (cycles played, growing past 1 for loops) and clip length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);

    /// <summary>Position inside the current cycle, 0 at its start and approaching 1 at its end.</summary>
    public float CyclePosition => NormalizedTime - MathF.Floor(NormalizedTime);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/>: keeps the bool flags, the current state and its normalised
/// time, and cross-fades on transitions. It advances after the frame's updates (late update), so
/// scripts read this frame the state their flags produced in the previous one. Only layer 0 exists.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? controller;
    private bool[] values = [];
    private int current = -1;
    private float normalizedTime;
    private int previous = -1;
    private float previousTime;
    private float fadeDuration;
    private float fadeElapsed;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            values = value is null ? [] : new bool[value.Parameters.Count];
            for (int i = 0; i < values.Length; i++) values[i] = value!.DefaultValue(i);
            current = value is null || value.States.Count == 0 ? -1 : value.DefaultState;
            normalizedTime = 0f;
            previous = -1;
            fadeDuration = fadeElapsed = 0f;
        }
    }

    /// <summary>Playback speed factor on top of each state's own speed.</summary>
    public float Speed { get; set; } = 1f;

    public void SetBool(string flag, bool value)
    {
        int i = controller?.ParameterIndex(flag) ?? -1;
        if (i >= 0) values[i] = value;
    }

    public bool GetBool(string flag)
    {
        int i = controller?.ParameterIndex(flag) ?? -1;
        return i >= 0 && values[i];
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), "Only the base layer exists");
        if (controller is null || current < 0) return new AnimatorStateInfo("", 0f, 0f, false);
        var s = controller.States[current];
        return new AnimatorStateInfo(s.Name, normalizedTime, s.Length, s.Loop);
    }

    public string CurrentStateName => current < 0 || controller is null ? "" : controller.States[current].Name;

    public float NormalizedTime => normalizedTime;

    /// <summary>The state being faded out, while a transition is in progress.</summary>
    public AnimatorStateInfo? PreviousState
    {
        get
        {
            if (previous < 0 || controller is null) return null;
            var s = controller.States[previous];
            return new AnimatorStateInfo(s.Name, previousTime, s.Length, s.Loop);
        }
    }

    /// <summary>Weight of the current state in the pose: 1 once any cross-fade has finished.</summary>
    public float BlendWeight => previous < 0 || fadeDuration <= 0f ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);

    /// <summary>Jumps to a state at once, without a cross-fade.</summary>
    public void Play(string state, float atNormalizedTime = 0f)
    {
        if (controller is null) return;
        current = controller.StateIndex(state);
        normalizedTime = atNormalizedTime;
        previous = -1;
    }

    protected internal override void LateUpdate() => Tick(Time.DeltaTime);

    /// <summary>Evaluates transitions, then advances the clock by <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        if (controller is null || current < 0 || dt <= 0f) return;
        var t = Pick(controller.AnyTransitions) ?? Pick(controller.TransitionsFrom(current));
        if (t is not null)
        {
            previous = current;
            previousTime = normalizedTime;
            current = t.To;
            normalizedTime = 0f;
            fadeDuration = t.Duration;
            fadeElapsed = 0f;
        }
        float step = dt * Speed;
        var s = controller.States[current];
        normalizedTime += step * s.Speed / s.Length;
        if (previous >= 0)
        {
            var ps = controller.States[previous];
            previousTime += step * ps.Speed / ps.Length;
            fadeElapsed += step;
            if (fadeElapsed >= fadeDuration) previous = -1;
        }
    }

    private AnimTransition? Pick(List<AnimTransition> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.To == current) continue;
            if (t.ExitTime >= 0f && normalizedTime < t.ExitTime) continue;
            bool ok = true;
            foreach (var c in t.Conditions)
                if (values[c.Parameter] != c.Value) { ok = false; break; }
            if (ok) return t;
        }
        return null;
    }
}
