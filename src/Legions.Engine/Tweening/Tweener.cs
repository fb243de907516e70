using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.Engine.Tweening;

/// <summary>Callbacks run when a tween finishes; can be cleared or replaced as a whole.</summary>
public sealed class TweenEvent
{
    private readonly List<Action> listeners = [];

    public int Count => listeners.Count;

    public void Add(Action a) => listeners.Add(a);

    public void Remove(Action a) => listeners.RemoveAll(l => l.Equals(a));

    public void Clear() => listeners.Clear();

    /// <summary>Replaces every listener by <paramref name="a"/>.</summary>
    public void Set(Action a)
    {
        listeners.Clear();
        listeners.Add(a);
    }

    internal void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"Tween finished callback failed: {e}"); }
        }
    }
}

/// <summary>
/// Base of the tweens: drives a factor from 0 to 1 (or back) over <see cref="Duration"/> seconds after
/// <see cref="Delay"/>, eases it and applies it. A <see cref="LoopStyle.Once"/> tween disables itself at
/// its end and raises <see cref="OnFinished"/>; looping and ping-pong tweens run until stopped and never finish.
/// Counts game time unless <see cref="IgnoreTimeScale"/>.
/// </summary>
public abstract class Tweener : Component
{
    private float factor;
    private float direction = 1f;
    private bool started;
    private float startTime;

    public float Duration { get; set; } = 1f;

    public float Delay { get; set; }

    public EaseType EaseType { get; set; } = EaseType.none;

    /// <summary>The tween's own curve, used with <see cref="EaseType.none"/>; linear unless set.</summary>
    public Func<float, float> Curve { get; set; } = t => t;

    public LoopStyle Style { get; set; } = LoopStyle.Once;

    /// <summary>Runs in real time, through pauses.</summary>
    public bool IgnoreTimeScale { get; set; }

    public TweenEvent OnFinished { get; } = new();

    /// <summary>Progress 0..1 before easing.</summary>
    public float Factor => factor;

    public bool IsForward => direction > 0f;

    private float Now => IgnoreTimeScale ? Time.UnscaledTime : Time.GameTime;

    /// <summary>Eased value of a factor.</summary>
    public float Evaluate(float f) => EaseType == EaseType.none ? Curve(f) : Ease.Evaluate(EaseType, f);

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Runs towards the end (forward) or the start; enabling the component.</summary>
    public void Play(bool forward)
    {
        direction = forward ? 1f : -1f;
        Enabled = true;
    }

    /// <summary>Jumps back to the start of the current direction; the delay applies again.</summary>
    public void ResetToBeginning()
    {
        started = false;
        factor = IsForward ? 0f : 1f;
        Sample(factor, false);
    }

    /// <summary>Reverses the direction.</summary>
    public void Toggle() => Play(!IsForward);

    /// <summary>Applies the value at factor <paramref name="f"/> now.</summary>
    public void Sample(float f, bool isFinished)
    {
        factor = Math.Clamp(f, 0f, 1f);
        OnUpdate(Evaluate(factor), isFinished);
    }

    protected internal override void Update()
    {
        float now = Now;
        if (!started)
        {
            started = true;
            startTime = now + Delay;
        }
        if (now < startTime - 1e-6f) return;
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float rate = Duration > 0f ? 1f / Duration : 1e9f;
        float f = factor + direction * rate * dt;

        switch (Style)
        {
            case LoopStyle.Loop:
                if (f > 1f) f -= MathF.Floor(f);
                else if (f < 0f) f += MathF.Ceiling(-f);
                Sample(f, false);
                return;
            case LoopStyle.PingPong:
                if (f > 1f) { f = 1f - (f - MathF.Floor(f)); direction = -direction; }
                else if (f < 0f) { f = -f; f -= MathF.Floor(f); direction = -direction; }
                Sample(f, false);
                return;
        }

        const float tolerance = 1e-4f;
        if (Duration <= 0f || f >= 1f - tolerance || f <= tolerance && direction < 0f)
        {
            Sample(direction > 0f ? 1f : 0f, true);
            Enabled = false;
            OnFinished.Invoke();
            return;
        }
        Sample(f, false);
    }

    /// <summary>Applies an eased value (0 = from, 1 = to; overshooting curves go beyond).</summary>
    protected abstract void OnUpdate(float value, bool isFinished);

    /// <summary>A tween of no duration lands on its end at once.</summary>
    protected static T Launched<T>(T t) where T : Tweener
    {
        if (t.Duration <= 0f)
        {
            t.Sample(1f, true);
            t.Enabled = false;
        }
        return t;
    }

    /// <summary>Gets or adds a tween of type T on <paramref name="go"/>, reset and ready to configure.</summary>
    protected static T Prepare<T>(GameObject go, float duration) where T : Tweener, new()
    {
        var t = go.GetComponent<T>() ?? go.AddComponent<T>();
        t.Duration = duration;
        t.Style = LoopStyle.Once;
        t.direction = 1f;
        t.started = false;
        t.factor = 0f;
        t.Enabled = true;
        return t;
    }
}

/// <summary>Moves an object's local position (or world position) from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenPosition : Tweener
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    public bool WorldSpace { get; set; }

    public Vector3 Value
    {
        get => WorldSpace ? Transform.Position : Transform.LocalPosition;
        set { if (WorldSpace) Transform.Position = value; else Transform.LocalPosition = value; }
    }

    protected override void OnUpdate(float v, bool isFinished) => Value = From + (To - From) * v;

    /// <summary>Starts a tween from the current position to <paramref name="to"/>.</summary>
    public static TweenPosition Begin(GameObject go, float duration, Vector3 to)
    {
        var t = Prepare<TweenPosition>(go, duration);
        t.From = t.Value;
        t.To = to;
        return Launched(t);
    }
}

/// <summary>Scales an object from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenScale : Tweener
{
    public Vector3 From { get; set; } = Vector3.One;

    public Vector3 To { get; set; } = Vector3.One;

    protected override void OnUpdate(float v, bool isFinished) => Transform.LocalScale = From + (To - From) * v;

    public static TweenScale Begin(GameObject go, float duration, Vector3 to)
    {
        var t = Prepare<TweenScale>(go, duration);
        t.From = go.Transform.LocalScale;
        t.To = to;
        return Launched(t);
    }
}

/// <summary>Tints the UI graphics (image, text) on the object from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenColor : Tweener
{
    public Color From { get; set; } = Color.White;

    public Color To { get; set; } = Color.White;

    public Color Value
    {
        get => GetComponent<Graphic>()?.Color ?? Color.White;
        set { foreach (var g in GameObject.GetComponents<Graphic>()) g.Color = value; }
    }

    protected override void OnUpdate(float v, bool isFinished) =>
        Value = new Color(From.R + (To.R - From.R) * v, From.G + (To.G - From.G) * v, From.B + (To.B - From.B) * v, From.A + (To.A - From.A) * v);

    public static TweenColor Begin(GameObject go, float duration, Color to)
    {
        var t = Prepare<TweenColor>(go, duration);
        t.From = t.Value;
        t.To = to;
        return Launched(t);
    }
}

/// <summary>Fades a canvas group (or, without one, the graphics on the object) between two alphas.</summary>
public sealed class TweenAlpha : Tweener
{
    public float From { get; set; } = 1f;

    public float To { get; set; } = 1f;

    public float Value
    {
        get => GetComponent<CanvasGroup>()?.Alpha ?? GetComponent<Graphic>()?.Color.A ?? 1f;
        set
        {
            if (GetComponent<CanvasGroup>() is { } g) { g.Alpha = value; return; }
            foreach (var gr in GameObject.GetComponents<Graphic>()) gr.Color = gr.Color with { A = value };
        }
    }

    protected override void OnUpdate(float v, bool isFinished) => Value = From + (To - From) * v;

    public static TweenAlpha Begin(GameObject go, float duration, float to)
    {
        var t = Prepare<TweenAlpha>(go, duration);
        t.From = t.Value;
        t.To = to;
        return Launched(t);
    }
}
