using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Engine.UI;

/// <summary>
/// World-anchored texts over the 3D view (damage numbers): each text follows its anchor's screen point,
/// pops in, drifts along its direction at its speed while a vertical acceleration bends its path, and
/// fades out. Drawn on its own canvas below the other UI. Counts game time, so texts freeze in a pause.
/// <para>
/// Motion in canvas units: initial velocity = direction (normalised) × speed × <see cref="UnitsPerSpeed"/>;
/// each second the vertical velocity changes by acceleration × accelerationScale × <see cref="UnitsPerAcceleration"/>.
/// </para>
/// </summary>
public sealed class FloatingTextLayer : Component
{
    public const string ObjectName = "FloatingTextLayer";

    /// <summary>Canvas units per second for one unit of speed.</summary>
    public const float UnitsPerSpeed = 3f;

    /// <summary>Canvas units per second squared for one unit of (scaled) acceleration.</summary>
    public const float UnitsPerAcceleration = 60f;

    private static FloatingTextLayer? current;
    private readonly List<FloatingText> active = [];
    // Labels and the texts that move them are kept for the next hit: a battle shows hundreds a second.
    private readonly Stack<Text> spare = new();
    private readonly Stack<FloatingText> spareItems = new();
    // Labels made ahead of need (see ReservedCopy): numbered only when the layer would otherwise build one,
    // so making them early moves no other object's id; handed out in the order they were made, which is
    // their order among the layer's children, so overlapping numbers stack as built ones would.
    private readonly Queue<ReservedCopy> ahead = new();
    private Template? labelTemplate;
    private int labelsMade;

    /// <summary>Corners the UI draws for one damage number: up to four glyphs, each drawn ten times (eight outline passes, the glyph and its bold twin).</summary>
    public const int VerticesPerLabel = 4 * 10 * 4;

    /// <summary>Corners and graphics the rest of a screen draws, besides the floating texts.</summary>
    private const int ScreenVertices = 4096, ScreenItems = 512;

    static FloatingTextLayer() => Runtime.Resetting += () => current = null;

    /// <summary>
    /// World point → screen pixels (origin bottom left) and depth; a depth at or below 0 means behind the
    /// viewer. Uses the main camera unless set.
    /// </summary>
    public static Func<Vector3, Vector3?>? Projection { get; set; }

    /// <summary>The scene's layer, made on first use.</summary>
    public static FloatingTextLayer Instance
    {
        get
        {
            if (current.Alive()) return current;
            var go = new GameObject(ObjectName, rect: true);
            go.AddComponent<Canvas>().SortingOrder = -10;
            go.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
            current = go.AddComponent<FloatingTextLayer>();
            return current;
        }
    }

    /// <summary>Seconds a text lives.</summary>
    public float LifeTime { get; set; } = 1.1f;

    /// <summary>Seconds of fading at the end of its life.</summary>
    public float FadeTime { get; set; } = 0.45f;

    /// <summary>Seconds of the pop-in, from <see cref="PopScale"/> down to 1.</summary>
    public float PopTime { get; set; } = 0.12f;

    public float PopScale { get; set; } = 1.4f;

    /// <summary>World units above the anchor's origin where a text starts (over a unit's head).</summary>
    public float HeightOffset { get; set; } = 2.2f;

    public IReadOnlyList<FloatingText> Texts => active;

    protected internal override void Awake() => current ??= this;

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>Shows <paramref name="text"/> over <paramref name="anchor"/>; see the class notes for the motion.</summary>
    public FloatingText Add(string text, Transform anchor, Color color, float size, float speed, float acceleration, float accelerationScale, Vector2 direction)
    {
        var dir = direction.LengthSquared() > 1e-12f ? Vector2.Normalize(direction) : Vector2.UnitY;
        var label = spare.Count > 0 ? spare.Pop() : ahead.Count > 0 ? ahead.Dequeue().Claim().GetComponent<Text>()! : NewLabel();
        label.GameObject.SetActive(true);
        label.Value = text;
        label.FontSize = Math.Max(1, (int)MathF.Round(size));
        label.Color = color;
        label.RectTransform.SizeDelta = new Vector2(MathF.Max(60f, size * (text.Length + 1)), size * 1.4f);
        var item = spareItems.Count > 0 ? spareItems.Pop() : new FloatingText();
        item.Start(label, anchor, color, dir * speed * UnitsPerSpeed, acceleration * accelerationScale * UnitsPerAcceleration);
        active.Add(item);
        Place(item);
        return item;
    }

    /// <summary>
    /// Makes labels ahead until the layer has <paramref name="count"/> in all, with room in the UI's corner
    /// list for all of them at once, so a crowded fight shows its numbers without building anything.
    /// </summary>
    public void PrepareLabels(int count)
    {
        if (labelsMade >= count) return;
        labelTemplate ??= new Template(ObjectName + "/text", BuildLabel);
        while (labelsMade < count)
        {
            ahead.Enqueue(labelTemplate.Reserve());
            spareItems.Push(new FloatingText());
            labelsMade++;
        }
        active.EnsureCapacity(labelsMade);
        spare.EnsureCapacity(labelsMade);
        spareItems.EnsureCapacity(labelsMade);
        UiRenderer.EnsureVertexRoom(ScreenVertices + labelsMade * VerticesPerLabel);
        UiSystem.EnsureItemRoom(ScreenItems + labelsMade);
    }

    private Text NewLabel()
    {
        labelsMade++;
        return BuildLabel().GetComponent<Text>()!;
    }

    private GameObject BuildLabel()
    {
        var go = new GameObject("text", rect: true);
        go.Transform.SetParent(Transform, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        var t = go.AddComponent<Text>();
        t.Alignment = TextAnchor.MiddleCenter;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.Bold = true;
        t.OwnsLayout = true;
        t.OutlineColor = new Color(0.1f, 0.05f, 0.02f, 0.85f);
        t.OutlineWidth = 2f;
        t.RaycastTarget = false;
        return go;
    }

    protected internal override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var item = active[i];
            item.Age += dt;
            if (item.Age >= LifeTime || !item.Label.Alive())
            {
                Recycle(item);
                active.RemoveAt(i);
                continue;
            }
            item.Offset += item.Velocity * dt;
            item.Velocity += new Vector2(0, item.Acceleration * dt);
            Place(item);
        }
    }

    private void Recycle(FloatingText item)
    {
        spareItems.Push(item);
        if (!item.Label.Alive()) return;
        item.Label.GameObject.SetActive(false);
        spare.Push(item.Label);
    }

    private void Place(FloatingText item)
    {
        if (item.Anchor.Alive()) item.LastWorld = item.Anchor.Position;
        var screen = Project(item.LastWorld + new Vector3(0, HeightOffset, 0));
        var label = item.Label;
        if (screen is not { } s || s.Z <= 0f)
        {
            label.Enabled = false;
            return;
        }
        label.Enabled = true;
        var canvas = GetComponent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        // World positions under a canvas are screen pixels; the drift is in canvas units.
        label.Transform.Position = new Vector3(s.X + item.Offset.X * scale, s.Y + item.Offset.Y * scale, 0);
        float pop = PopTime > 0f && item.Age < PopTime ? PopScale + (1f - PopScale) * (item.Age / PopTime) : 1f;
        label.Transform.LocalScale = new Vector3(pop, pop, 1f);
        float fadeStart = LifeTime - FadeTime;
        float alpha = item.Age <= fadeStart || FadeTime <= 0f ? 1f : Math.Clamp(1f - (item.Age - fadeStart) / FadeTime, 0f, 1f);
        label.Color = item.Color with { A = item.Color.A * alpha };
    }

    private static Vector3? Project(Vector3 world)
    {
        if (Projection is { } p) return p(world);
        var cam = Camera.Main;
        return cam is null ? null : cam.WorldToScreenPoint(world);
    }
}

/// <summary>
/// One floating text: its label, its anchor and how it moves. The layer hands the same object out again
/// for a later text once this one has faded, so keep it no longer than the text shows.
/// </summary>
public sealed class FloatingText
{
    internal FloatingText() { }

    public Text Label { get; private set; } = null!;
    public Transform Anchor { get; private set; } = null!;
    public Color Color { get; private set; }

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; internal set; }

    /// <summary>Vertical acceleration in canvas units per second squared.</summary>
    public float Acceleration { get; private set; }

    /// <summary>Drift from the anchor's screen point, in canvas units.</summary>
    public Vector2 Offset { get; internal set; }

    public float Age { get; internal set; }

    public Vector3 LastWorld { get; internal set; }

    public string Text => Label.Value;

    /// <summary>Sets the text off afresh: nothing of the text it showed before is kept.</summary>
    internal void Start(Text label, Transform anchor, Color color, Vector2 velocity, float acceleration)
    {
        Label = label;
        Anchor = anchor;
        Color = color;
        Velocity = velocity;
        Acceleration = acceleration;
        Offset = Vector2.Zero;
        Age = 0f;
        LastWorld = anchor.Alive() ? anchor.Position : Vector3.Zero;
    }
}
