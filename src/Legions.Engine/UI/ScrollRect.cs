/*
 * Scrolls a content element by writing its AnchoredPosition from pointer drags, wheel input and
 * code. The drag and wheel handlers move it at once, while LateUpdate runs the spring-back and the
 * glide, measures drag speed and announces position changes. Limits come from CalculateOffset,
 * which compares the box from ContentBounds with the viewport and returns the correction to apply;
 * the normalized getters and setters read the same box. The paths share velocity and prevPosition,
 * so a change to when either is written alters both the glide and the change event.
 */
using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.UI;

public enum ScrollMovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> (which should clip with a
/// <see cref="RectMask2D"/>) by dragging and by the wheel. Past the edges the content stretches back
/// elastically (or is clamped); a released drag keeps its speed and slows down (inertia). Motion runs
/// in real time, so lists scroll while the game is paused.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Canvas units the content moves per wheel notch at sensitivity 1.</summary>
    public const float WheelStep = 40f;

    /// <summary>
    /// pointerStart and contentStart are frozen when a drag begins; prevPosition is the content
    /// position last seen by LateUpdate or written by SetNormalized.
    /// </summary>
    private Vector2 pointerStart, contentStart, prevPosition;
    private bool dragging;
    private Vector2 velocity;
    private RectTransform? viewport;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; its own element unless set.</summary>
    public RectTransform Viewport
    {
        // Without a viewport set, this object's Transform must be a RectTransform, or the cast
        // throws.
        get => viewport ?? (RectTransform)Transform;
        set => viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, a released drag gets no glide, but an elastic spring-back still runs.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>
    /// In units per second. A value set from code starts a glide in LateUpdate if Inertia is on and
    /// no drag is held.
    /// </summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Ends the glide only: content lying past an elastic edge is still pulled back, because
    /// LateUpdate also acts on a non-zero offset.
    /// </summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>0 = content at its left/bottom end, 1 = at its right/top end, per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>The content's rectangle in the viewport's space, stretched to the view where it is smaller.</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        if (Content is null) return default;
        Span<Vector3> c = stackalloc Vector3[4];
        Content.GetWorldCorners(c);
        var inv = Viewport.WorldToLocal;
        // The extremes are seeded inside out so that the first corner replaces both. Taking the
        // min and max over four corners also gives an upright box when the content is rotated.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var w in c)
        {
            var p = Vector3.Transform(w, inv);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var view = Viewport.Rect;
        var size = max - min;
        var centre = (min + max) / 2f;
        var excess = view.Size - size;
        var pivot = Content.Pivot;
        // Widening shifts the centre so that the pivot's side stays put. With a view of 100,
        // content of 60 and pivot 0, the excess is 40, the centre moves by +20 and the left edge
        // is unchanged. Short content therefore rests against its pivot's side instead of having
        // room to scroll.
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = view.Width; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = view.Height; }
        return (centre - size / 2f, centre + size / 2f);
    }

    /// <summary>How far the content must move (in viewport units) to sit within its limits after moving by <paramref name="delta"/>.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || Content is null) return Vector2.Zero;
        var (cMin, cMax) = ContentBounds();
        var view = Viewport.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // lo is negative when a gap opens at the left, hi positive when one opens at the
            // right. With the view at 0..100 and content at 10..210, lo is -10, so the content
            // must move 10 left. The 0.001 slack keeps rounding from counting as a gap.
            float lo = view.X - (cMin.X + delta.X), hi = view.X + view.Width - (cMax.X + delta.X);
            if (lo < -0.001f) offset.X = lo;
            else if (hi > 0.001f) offset.X = hi;
        }
        if (Vertical)
        {
            float lo = view.Y - (cMin.Y + delta.Y), hi = view.Y + view.Height - (cMax.Y + delta.Y);
            if (hi > 0.001f) offset.Y = hi;
            else if (lo < -0.001f) offset.Y = lo;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null) return 0f;
        var (cMin, cMax) = ContentBounds();
        var view = Viewport.Rect;
        float cSize = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float vSize = axis == 0 ? view.Width : view.Height;
        float vMin = axis == 0 ? view.X : view.Y, cm = axis == 0 ? cMin.X : cMin.Y;
        // Content that fits has no scroll range to divide by, so the answer is just one end or the
        // other.
        if (cSize <= vSize + 0.001f) return vMin > cm ? 1f : 0f;
        // With the view at 0..100 and content at -50..150, this is 50 / (200 - 100) = 0.5.
        return (vMin - cm) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        var (cMin, cMax) = ContentBounds();
        var view = Viewport.Rect;
        float cSize = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float vSize = axis == 0 ? view.Width : view.Height;
        float vMin = axis == 0 ? view.X : view.Y, cm = axis == 0 ? cMin.X : cMin.Y;
        // Inverse of GetNormalized: value 0.5 with sizes 200 and 100 puts the content's low edge
        // 50 below the view's. The value is not clamped, so one outside 0..1 places the content
        // past an edge.
        float wanted = vMin - value * (cSize - vSize);
        float delta = wanted - cm;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
        // Recording the jump here keeps LateUpdate from seeing it as movement, so it raises no
        // OnValueChanged and adds nothing to the drag speed.
        prevPosition = p;
    }

    private Vector2 LocalCursor(Vector2 screen)
    {
        // Measured in the content's parent space, so that cursor differences can be added to
        // AnchoredPosition.
        var space = Content?.Parent ?? Viewport;
        var p = Vector3.Transform(new Vector3(screen, 0), space.WorldToLocal);
        return new Vector2(p.X, p.Y);
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        var p = Content.AnchoredPosition;
        // An axis that is switched off keeps its present coordinate, whatever the caller computed
        // for it.
        if (Horizontal) p.X = position.X;
        if (Vertical) p.Y = position.Y;
        Content.AnchoredPosition = p;
    }

    /// <summary>
    /// Catches gliding content before a drag has begun.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null) return;
        pointerStart = LocalCursor(eventData.Position);
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || Content is null) return;
        // Worked out from the drag's start rather than from the last event, so corrections made at
        // an edge do not build up and the content follows the cursor back.
        var position = contentStart + LocalCursor(eventData.Position) - pointerStart;
        // CalculateOffset measures from where the content is now, so it is given the step from
        // there, not the target position.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var view = Viewport.Rect;
            // Adding the offset put the content on its edge; subtracting the damped part, which
            // has the same sign, lets it past again by less than the cursor moved.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null) return;
        var delta = eventData.ScrollDelta * WheelStep * ScrollSensitivity;
        // A positive vertical wheel delta moves the content down, showing what lies above.
        delta.Y = -delta.Y;
        // A view that scrolls along one axis takes whichever wheel axis is stronger, so a sideways
        // wheel also works a vertical list.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = Content.AnchoredPosition + delta;
        // Clamped content stops at the edge here; elastic content may overshoot and is brought
        // back by LateUpdate.
        if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>
    /// Grows ever more slowly towards viewSize: a pull 50 past the edge of a view of 100 gives (1 -
    /// 1 / 1.275) * 100, about 21.6. The floor of 1 avoids dividing by zero for an empty view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(1f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        float dt = Time.UnscaledDeltaTime;
        // The drag speed below is divided by dt, so a frame without elapsed time is skipped.
        if (dt <= 0f) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 is 135 after one second. Speeds under 1 are cut to
                    // zero so the glide ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            if (MovementType == ScrollMovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (dragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            // Blends towards the newest speed, by a fifth at dt 0.02, so one uneven frame does not
            // decide the throw. This must run before prevPosition is updated below.
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1f, dt * 10));
        }
        if (Content.AnchoredPosition != prevPosition)
        {
            // Stored before the handlers run, so a handler that sets NormalizedPosition does not
            // have its own prevPosition overwritten.
            prevPosition = Content.AnchoredPosition;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Critically damped spring towards <paramref name="target"/> (the usual game-engine smooth damp).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Polynomial approximation of e^-x. With smoothTime 0.1 and dt 0.02, x is 0.4 and exp
        // about 0.67, so content at rest 10 past its edge is about 9.4 past after one step.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or crossed the target from either side; the result then lands
        // on the target with zero velocity instead of swinging past.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
