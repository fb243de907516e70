using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.UI;

/// <summary>A graphic in drawing order with what its ancestors contribute: placement, clip, alpha, blocking.</summary>
internal readonly record struct UiItem(Graphic Graphic, Matrix4x4 World, PixelRect? Clip, float Alpha, bool Blocks);

/// <summary>
/// The canvases of the running scenes, in drawing order, and the per-frame work on them: fitting to the
/// screen, layout, the ordered list of graphics that drawing and pointer hits share, screen geometry.
/// </summary>
public static class UiSystem
{
    private static readonly List<Canvas> canvases = [];
    private static readonly List<UiItem> items = new(512);
    private static int nextOrder;

    static UiSystem()
    {
        Runtime.Resetting += () => { canvases.Clear(); items.Clear(); };
        DrawLayers.Register(DrawOrder.Ui, "ui", UiRenderer.DrawFrame);
    }

    /// <summary>Live canvases, bottom first.</summary>
    public static IReadOnlyList<Canvas> Canvases
    {
        get
        {
            for (int i = canvases.Count - 1; i >= 0; i--)
                if (!canvases[i].Alive()) canvases.RemoveAt(i);
            return canvases;
        }
    }

    internal static int Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        SortCanvases();
        return nextOrder++;
    }

    internal static void Unregister(Canvas c) => canvases.Remove(c);

    internal static void SortCanvases() =>
        canvases.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.CreationOrder.CompareTo(b.CreationOrder));

    /// <summary>The canvas on the root of <paramref name="t"/>'s hierarchy, or none.</summary>
    public static Canvas? RootCanvasOf(Transform t)
    {
        var root = t.Root;
        return root.GameObject.GetComponent<Canvas>();
    }

    /// <summary>Fits every canvas to the screen and lays out every layout group and size fitter.</summary>
    public static void RefreshLayout()
    {
        var all = Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || c.Transform.Parent is not null) continue;
            c.Refresh();
            Fit(c.Transform);
            Arrange(c.Transform);
        }
    }

    /// <summary>Lays out one subtree now (after adding children, before reading their positions).</summary>
    public static void RebuildLayout(RectTransform root)
    {
        RootCanvasOf(root)?.Refresh();
        Fit(root);
        Arrange(root);
    }

    // Indexed loops: these walks run every frame over the whole UI and must not allocate enumerators.
    private static void Fit(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) Fit(children[i]);
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.Enabled) f.Fit();
    }

    private static void Arrange(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.Enabled) g.Arrange();
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) Arrange(children[i]);
    }

    /// <summary>Room for <paramref name="count"/> graphics in a frame's list, made now instead of while a crowded frame is drawn.</summary>
    internal static void EnsureItemRoom(int count) => items.EnsureCapacity(count);

    /// <summary>Every visible graphic in drawing order (bottom first).</summary>
    internal static List<UiItem> CollectItems()
    {
        items.Clear();
        var all = Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || c.Transform.Parent is not null) continue;
            Collect(c.Transform, c.Transform.LocalToWorld, null, 1f, true);
        }
        return items;
    }

    private static void Collect(Transform t, Matrix4x4 world, PixelRect? clip, float alpha, bool blocks)
    {
        var go = t.GameObject;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    break;
                case RectMask2D m when m.Enabled && t is RectTransform rt:
                    var r = ScreenPixelRect(rt, world);
                    clip = clip is { } k ? k.Intersect(r) : r;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled) items.Add(new UiItem(g, world, clip, alpha, blocks));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf || child.IsDestroyed) continue;
            Collect(child, LocalMatrix(child) * world, clip, alpha, blocks);
        }
    }

    internal static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>The top-most graphic that takes pointer hits at a screen point (bottom-left pixels).</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var all = CollectItems();
        for (int i = all.Count - 1; i >= 0; i--)
            if (Hits(all[i], screenPoint)) return all[i].Graphic;
        return null;
    }

    /// <summary>Every graphic hit at a screen point, top-most first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var result = new List<Graphic>();
        var all = CollectItems();
        for (int i = all.Count - 1; i >= 0; i--)
            if (Hits(all[i], screenPoint)) result.Add(all[i].Graphic);
        return result;
    }

    private static bool Hits(in UiItem item, Vector2 p)
    {
        if (!item.Blocks || !item.Graphic.RaycastTarget) return false;
        if (item.Clip is { } k)
        {
            float y = Screen.Height - p.Y;
            if (p.X < k.X || p.X > k.X + k.Width || y < k.Y || y > k.Y + k.Height) return false;
        }
        return item.Graphic.Raycast(p);
    }

    /// <summary>Whether a screen point (bottom-left pixels) lies inside an element's rectangle.</summary>
    public static bool ContainsScreenPoint(RectTransform rt, Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(rt.LocalToWorld, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        return rt.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The element's bounding box on the screen in pixels, origin bottom left.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Centre of an element on the screen (bottom-left pixels), after bringing layout up to date.</summary>
    public static Vector2 ScreenCenter(RectTransform rt)
    {
        RefreshLayout();
        return ScreenRect(rt).Center;
    }

    /// <summary>The clip rectangle (top-left pixels) that masks around an element impose, or none.</summary>
    public static PixelRect? ClipRectOf(Transform t)
    {
        PixelRect? clip = null;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p is not RectTransform prt || p.GameObject.GetComponent<RectMask2D>() is not { Enabled: true }) continue;
            var r = ScreenPixelRect(prt, prt.LocalToWorld);
            clip = clip is { } k ? k.Intersect(r) : r;
        }
        return clip;
    }

    private static PixelRect ScreenPixelRect(RectTransform rt, Matrix4x4 world)
    {
        var r = rt.Rect;
        Span<Vector3> c =
        [
            Vector3.Transform(new Vector3(r.X, r.Y, 0), world),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), world),
            Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), world),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), world),
        ];
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var v in c)
        {
            x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
            y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y);
        }
        int h = Screen.Height;
        int left = (int)MathF.Floor(x0), right = (int)MathF.Ceiling(x1);
        int top = (int)MathF.Floor(h - y1), bottom = (int)MathF.Ceiling(h - y0);
        return new PixelRect(left, top, right - left, bottom - top);
    }

    /// <summary>Whether canvas groups above <paramref name="t"/> let its controls be used.</summary>
    public static bool GroupsAllowInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            // By index: asked for every control every frame, and a foreach over the list's interface boxes its enumerator.
            var components = p.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.Enabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
