using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.Content.UI;

/// <summary>A text given by its key in the language tables (and format arguments), for layouts.</summary>
public readonly record struct Tr(string Key, object[] Args)
{
    /// <summary>The key's text in the current language.</summary>
    public string Value => Args.Length == 0 ? Localization.Get(Key) : Localization.Format(Key, Args);
}

/// <summary>Layouts write <c>L("key")</c> for every text the player reads (with <c>using static</c>).</summary>
public static class Texts
{
    public static Tr L(string key, params object[] args) => new(key, args);
}

/// <summary>Anchor presets: a corner, an edge midpoint or the centre, or stretching along edges.</summary>
public enum Anchors
{
    TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight,
    /// <summary>Fills the parent (use <see cref="UiNode.Margins"/> for insets).</summary>
    Stretch,
    StretchTop, StretchMiddle, StretchBottom, StretchLeft, StretchCenter, StretchRight,
}

/// <summary>
/// Entry points of the layout builder. A layout reads as a tree:
/// <code>
/// Ui.Canvas("UIRootCanvas")
///   .Panel("bg", p => p.Size(600, 400).Framed()
///       .Text("title", L("settings_title"), 40, t => t.Anchor(Anchors.Top).Pos(0, -40).Size(400, 60))
///       .Button("close btn", L("menu_close"), b => b.Anchor(Anchors.TopRight).Pos(-24, -24).Size(120, 56)));
/// </code>
/// Child methods add a child, configure it with the lambda and return the parent, so siblings chain.
/// </summary>
public static class Ui
{
    /// <summary>A screen canvas with a scaler (reference resolution 1334×750 unless told).</summary>
    public static UiNode Canvas(string name = "Canvas", Vector2? referenceResolution = null, float match = 0f, int sortingOrder = 0)
    {
        var go = new GameObject(name, rect: true);
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1334, 750);
        scaler.MatchWidthOrHeight = match;
        canvas.SortingOrder = sortingOrder;
        return new UiNode(go);
    }

    /// <summary>A free element (the root of a template); it stretches over whatever it is put under.</summary>
    public static UiNode Root(string name)
    {
        var node = new UiNode(new GameObject(name, rect: true));
        node.Anchor(Anchors.Stretch);
        return node;
    }

    /// <summary>A new element under an existing one.</summary>
    public static UiNode Under(Transform parent, string name)
    {
        var go = new GameObject(name, rect: true);
        go.Transform.SetParent(parent, false);
        return new UiNode(go);
    }

    /// <summary>Wraps an existing element to keep building on it.</summary>
    public static UiNode Wrap(GameObject element) => new(element);
}

/// <summary>One element in a layout being built; setters return the node, child adders return it too.</summary>
public sealed class UiNode
{
    internal UiNode(GameObject go)
    {
        GameObject = go;
        Rect = go.RectTransform ?? throw new ArgumentException($"'{go.Name}' is not a UI element");
    }

    public GameObject GameObject { get; }

    public RectTransform Rect { get; }

    public Transform Transform => Rect;

    public static implicit operator GameObject(UiNode n) => n.GameObject;

    public T Get<T>() where T : class => GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"'{GameObject.Name}' has no {typeof(T).Name}");

    public T Ensure<T>() where T : Component, new() => GameObject.GetComponent<T>() ?? GameObject.AddComponent<T>();

    /// <summary>Adds (or finds) a component and configures it.</summary>
    public UiNode With<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = Ensure<T>();
        configure?.Invoke(c);
        return this;
    }

    // ---- placement ----

    public UiNode Anchor(Anchors preset)
    {
        var (min, max, pivot) = preset switch
        {
            Anchors.TopLeft => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)),
            Anchors.Top => (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            Anchors.TopRight => (new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1)),
            Anchors.Left => (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            Anchors.Center => (new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f)),
            Anchors.Right => (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            Anchors.BottomLeft => (Vector2.Zero, Vector2.Zero, Vector2.Zero),
            Anchors.Bottom => (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            Anchors.BottomRight => (new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)),
            Anchors.Stretch => (Vector2.Zero, Vector2.One, new Vector2(0.5f)),
            Anchors.StretchTop => (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)),
            Anchors.StretchMiddle => (new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f)),
            Anchors.StretchBottom => (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)),
            Anchors.StretchLeft => (new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f)),
            Anchors.StretchCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f)),
            _ => (new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f)),
        };
        var size = Rect.Size;
        Rect.AnchorMin = min;
        Rect.AnchorMax = max;
        Rect.Pivot = pivot;
        // Stretched axes start flush with the parent; fixed axes keep the element's size.
        Rect.SizeDelta = new Vector2(min.X == max.X ? size.X : 0, min.Y == max.Y ? size.Y : 0);
        Rect.AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Size in canvas units along fixed axes; along stretched axes it adds to the parent's size.</summary>
    public UiNode Size(float width, float height)
    {
        Rect.SizeDelta = new Vector2(width, height);
        return this;
    }

    public UiNode Pos(float x, float y)
    {
        Rect.AnchoredPosition = new Vector2(x, y);
        return this;
    }

    public UiNode Pivot(float x, float y)
    {
        Rect.Pivot = new Vector2(x, y);
        return this;
    }

    /// <summary>Stretches over the parent with insets (left, top, right, bottom).</summary>
    public UiNode Margins(float left, float top, float right, float bottom)
    {
        Rect.AnchorMin = Vector2.Zero;
        Rect.AnchorMax = Vector2.One;
        Rect.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        Rect.AnchoredPosition = new Vector2(left - Rect.Pivot.X * (left + right), bottom - Rect.Pivot.Y * (top + bottom));
        return this;
    }

    public UiNode Margins(float all) => Margins(all, all, all, all);

    public UiNode Scale(float s)
    {
        Rect.LocalScale = new Vector3(s, s, 1);
        return this;
    }

    public UiNode Rotate(float degrees)
    {
        Rect.LocalEulerAngles = new Vector3(0, 0, degrees);
        return this;
    }

    public UiNode Active(bool active)
    {
        GameObject.SetActive(active);
        return this;
    }

    // ---- looks ----

    public UiNode Color(Color c)
    {
        Ensure<Image>().Color = c;
        return this;
    }

    public UiNode Sprite(Sprite? sprite, bool preserveAspect = true)
    {
        var img = Ensure<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = preserveAspect;
        return this;
    }

    public UiNode Rounded(float radius, Color? color = null)
    {
        var img = Ensure<Image>();
        img.CornerRadius = radius;
        if (color is { } c) img.Color = c;
        return this;
    }

    public UiNode Outline(float width, Color color)
    {
        var img = Ensure<Image>();
        img.OutlineWidth = width;
        img.OutlineColor = color;
        return this;
    }

    public UiNode Shadow(Color? color = null, float softness = 14f, float dx = 0f, float dy = -6f)
    {
        var img = Ensure<Image>();
        img.ShadowColor = color ?? Palette.Shadow;
        img.ShadowSoftness = softness;
        img.ShadowOffset = new Vector2(dx, dy);
        return this;
    }

    /// <summary>The standard panel look: parchment in a rounded wooden frame with a soft shadow.</summary>
    public UiNode Framed(float radius = 22f, Color? fill = null, Color? frame = null) =>
        Rounded(radius, fill ?? Palette.Parchment).Outline(5f, frame ?? Palette.Wood).Shadow();

    public UiNode Fill(FillMethod method, float amount, int origin = 0, bool clockwise = true)
    {
        var img = Ensure<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        return this;
    }

    public UiNode RaycastTarget(bool on)
    {
        foreach (var g in GameObject.GetComponents<Graphic>()) g.RaycastTarget = on;
        return this;
    }

    /// <summary>Text style of this node's text.</summary>
    public UiNode TextStyle(int? size = null, Color? color = null, TextAnchor? align = null, bool? bold = null, bool? bestFit = null, Color? outline = null)
    {
        var t = Get<Text>();
        if (size is { } s) { t.FontSize = s; t.ResizeTextMaxSize = s; }
        if (color is { } c) t.Color = c;
        if (align is { } a) t.Alignment = a;
        if (bold is { } b) t.Bold = b;
        if (bestFit is { } f) t.ResizeTextForBestFit = f;
        if (outline is { } o) { t.OutlineColor = o; t.OutlineWidth = Math.Max(1.5f, t.FontSize / 16f); }
        return this;
    }

    // ---- layout groups ----

    public UiNode Grid(Vector2 cellSize, Vector2 spacing, int columns = 0, RectOffset? padding = null, TextAnchor align = TextAnchor.UpperLeft)
    {
        var g = Ensure<GridLayoutGroup>();
        g.CellSize = cellSize;
        g.Spacing = spacing;
        g.Constraint = columns > 0 ? GridConstraint.FixedColumnCount : GridConstraint.Flexible;
        if (columns > 0) g.ConstraintCount = columns;
        g.Padding = padding ?? default;
        g.ChildAlignment = align;
        return this;
    }

    public UiNode Row(float spacing = 12f, TextAnchor align = TextAnchor.MiddleCenter, RectOffset? padding = null)
    {
        var g = Ensure<HorizontalLayoutGroup>();
        g.Spacing = spacing;
        g.ChildAlignment = align;
        g.Padding = padding ?? default;
        return this;
    }

    public UiNode Column(float spacing = 12f, TextAnchor align = TextAnchor.UpperCenter, RectOffset? padding = null)
    {
        var g = Ensure<VerticalLayoutGroup>();
        g.Spacing = spacing;
        g.ChildAlignment = align;
        g.Padding = padding ?? default;
        return this;
    }

    /// <summary>Grows the element to fit its layout group (vertically, horizontally or both).</summary>
    public UiNode FitContent(bool horizontal = false, bool vertical = true)
    {
        var f = Ensure<ContentSizeFitter>();
        f.HorizontalFit = horizontal ? FitMode.PreferredSize : FitMode.Unconstrained;
        f.VerticalFit = vertical ? FitMode.PreferredSize : FitMode.Unconstrained;
        return this;
    }

    // ---- children ----

    private UiNode Child(string name, Action<UiNode>? build, Action<UiNode>? setup = null)
    {
        var child = Ui.Under(Rect, name);
        setup?.Invoke(child);
        build?.Invoke(child);
        return this;
    }

    /// <summary>An empty element (a container).</summary>
    public UiNode Element(string name, Action<UiNode>? build = null) => Child(name, build);

    /// <summary>A flat-coloured image.</summary>
    public UiNode Image(string name, Color color, Action<UiNode>? build = null) =>
        Child(name, build, n => n.Ensure<Image>().Color = color);

    /// <summary>An image of a sprite (kept in proportion unless told).</summary>
    public UiNode Image(string name, Sprite? sprite, Action<UiNode>? build = null, bool preserveAspect = true) =>
        Child(name, build, n => n.Sprite(sprite, preserveAspect));

    /// <summary>A rounded panel; <see cref="Framed"/> gives it the standard frame.</summary>
    public UiNode Panel(string name, Action<UiNode>? build = null, Color? color = null, float radius = 22f) =>
        Child(name, build, n => n.Size(400, 300).Rounded(radius, color ?? Palette.Parchment));

    /// <summary>A full-screen dimming layer that also catches clicks behind a modal panel.</summary>
    public UiNode Dimmer(string name = "mask", Action<UiNode>? build = null) =>
        Child(name, build, n => n.Anchor(Anchors.Stretch).Color(Palette.Dim).Ensure<Legions.UI.Framework.ModalPanel>());

    /// <summary>A text; it does not take pointer hits, so it never blocks the control under it.</summary>
    public UiNode Text(string name, string text, int size = 28, Action<UiNode>? build = null, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter) =>
        Child(name, build, n =>
        {
            var t = n.Ensure<Text>();
            t.Value = text;
            t.FontSize = size;
            t.ResizeTextMaxSize = size;
            t.ResizeTextMinSize = Math.Min(size, 12);
            t.ResizeTextForBestFit = true;
            t.Color = color ?? Palette.Ink;
            t.Alignment = align;
            t.RaycastTarget = false;
            n.Size(Math.Max(60, text.Length * size * 0.9f), size * 1.5f);
        });

    /// <summary>A text from the language tables; it follows a language change.</summary>
    public UiNode Text(string name, Tr text, int size = 28, Action<UiNode>? build = null, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter) =>
        Text(name, text.Value, size, n =>
        {
            LocalizedText.Bind(n.Get<Text>(), text.Key, text.Args);
            build?.Invoke(n);
        }, color, align);

    /// <summary>
    /// A button with a rounded look of the given style and, when <paramref name="label"/> is not null, a
    /// centred label in a child named "Text".
    /// </summary>
    public UiNode Button(string name, string? label, Action<UiNode>? build = null, ButtonStyle style = ButtonStyle.Primary, int fontSize = 28) =>
        Child(name, build, n =>
        {
            n.Size(200, 72);
            StyleButton(n, style);
            n.Ensure<Button>();
            if (label is not null)
                n.Text("Text", label, fontSize, t => t.Margins(10, 6, 10, 6), LabelColor(style));
        });

    /// <summary>A button whose label comes from the language tables.</summary>
    public UiNode Button(string name, Tr label, Action<UiNode>? build = null, ButtonStyle style = ButtonStyle.Primary, int fontSize = 28) =>
        Button(name, label.Value, n =>
        {
            LocalizedText.Bind(n.Rect.Find("Text")!.GameObject.GetComponent<Text>()!, label.Key, label.Args);
            build?.Invoke(n);
        }, style, fontSize);

    /// <summary>A round icon button (a sprite on a disc).</summary>
    public UiNode IconButton(string name, Sprite? icon, Action<UiNode>? build = null, ButtonStyle style = ButtonStyle.Secondary, float size = 72f) =>
        Child(name, build, n =>
        {
            n.Size(size, size);
            StyleButton(n, style);
            n.Get<Image>().CornerRadius = size / 2f;
            n.Ensure<Button>();
            if (icon is not null) n.Image("icon", icon, i => i.Margins(size * 0.18f).RaycastTarget(false));
        });

    private static void StyleButton(UiNode n, ButtonStyle style)
    {
        var (fill, frame) = style switch
        {
            ButtonStyle.Primary => (Palette.Gold, Palette.GoldDeep),
            ButtonStyle.Secondary => (Palette.Wood, Palette.WoodDark),
            ButtonStyle.Confirm => (Palette.Leaf, Palette.LeafDeep),
            ButtonStyle.Danger => (Palette.Berry, Palette.BerryDeep),
            _ => (Palette.Cream, Palette.ParchmentDeep),
        };
        n.Rounded(18f, fill).Outline(3f, frame).Shadow(Palette.Shadow, 8f, 0f, -4f);
    }

    private static Color LabelColor(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary or ButtonStyle.Plain => Palette.Ink,
        _ => Palette.Cream,
    };

    /// <summary>An on/off switch with a check mark (child "Checkmark") and a label.</summary>
    public UiNode Toggle(string name, string label, bool on, Action<UiNode>? build = null) =>
        Child(name, build, n =>
        {
            n.Size(240, 56);
            var toggle = n.Ensure<Toggle>();
            n.Element("Background", b => b.Anchor(Anchors.Left).Size(48, 48).Rounded(12, Palette.Cream).Outline(3, Palette.Wood)
                .Element("Checkmark", c => c.Anchor(Anchors.Center).Size(28, 28).Rounded(8, Palette.Leaf)));
            n.Text("Label", label, 26, t => t.Anchor(Anchors.Left).Pos(60, 0).Size(180, 48), align: TextAnchor.MiddleLeft);
            var bg = n.Rect.Find("Background")!.GameObject.GetComponent<Image>()!;
            toggle.TargetGraphic = bg;
            toggle.Graphic = n.Rect.Find("Background/Checkmark")!.GameObject.GetComponent<Image>();
            toggle.IsOn = on;
        });

    /// <summary>A horizontal slider: track, fill ("Fill Area/Fill") and a round handle ("Handle Slide Area/Handle").</summary>
    public UiNode Slider(string name, float min, float max, float value, Action<UiNode>? build = null) =>
        Child(name, build, n =>
        {
            n.Size(360, 40);
            n.Element("Background", b => b.Anchor(Anchors.StretchMiddle).Size(0, 16).Rounded(8, Palette.ParchmentDeep).Outline(2, Palette.Wood));
            n.Element("Fill Area", a => a.Anchor(Anchors.StretchMiddle).Size(-20, 16)
                .Element("Fill", f => f.Anchor(Anchors.Stretch).Rounded(8, Palette.Gold)));
            n.Element("Handle Slide Area", a => a.Margins(12, 0, 12, 0)
                .Element("Handle", h => h.Size(36, 0).Rounded(18, Palette.Cream).Outline(3, Palette.WoodDark).Shadow(Palette.Shadow, 6f, 0, -3)));
            var s = n.Ensure<Slider>();
            s.FillRect = n.Rect.Find("Fill Area/Fill") as RectTransform;
            s.HandleRect = n.Rect.Find("Handle Slide Area/Handle") as RectTransform;
            s.TargetGraphic = s.HandleRect!.GameObject.GetComponent<Image>();
            s.MinValue = min;
            s.MaxValue = max;
            s.Value = value;
        });

    /// <summary>A one-line text entry with a hint shown while it is empty.</summary>
    public UiNode InputField(string name, string hint, Action<UiNode>? build = null, int fontSize = 28) =>
        Child(name, build, n =>
        {
            n.Size(420, 64).Rounded(14, Palette.Cream).Outline(3, Palette.Wood);
            n.Text("Hint", hint, fontSize, t => t.Margins(18, 6, 18, 6), Palette.InkSoft.WithAlpha(0.6f), TextAnchor.MiddleLeft);
            n.Text("Text", "", fontSize, t => t.Margins(18, 6, 18, 6), Palette.Ink, TextAnchor.MiddleLeft);
            var field = n.Ensure<InputField>();
            field.TextComponent = n.Rect.Find("Text")!.GameObject.GetComponent<Text>();
            field.TextComponent!.ResizeTextForBestFit = false;
            field.TextComponent.HorizontalOverflow = HorizontalWrapMode.Overflow;
            field.Hint = n.Rect.Find("Hint")!.GameObject.GetComponent<Text>();
        });

    /// <summary>A text entry whose hint comes from the language tables.</summary>
    public UiNode InputField(string name, Tr hint, Action<UiNode>? build = null, int fontSize = 28) =>
        InputField(name, hint.Value, n =>
        {
            LocalizedText.Bind(n.Rect.Find("Hint")!.GameObject.GetComponent<Text>()!, hint.Key, hint.Args);
            build?.Invoke(n);
        }, fontSize);

    /// <summary>
    /// A scroll view "name/Viewport/Content" (clipped viewport, content anchored at the top and fitted to its
    /// layout). <paramref name="content"/> builds the content (add a grid or column and items to it).
    /// </summary>
    public UiNode ScrollView(string name, Action<UiNode>? content = null, Action<UiNode>? build = null, bool vertical = true, bool horizontal = false) =>
        Child(name, build, n =>
        {
            n.Size(600, 400);
            var scroll = n.Ensure<ScrollRect>();
            scroll.Vertical = vertical;
            scroll.Horizontal = horizontal;
            n.Element("Viewport", v =>
            {
                v.Anchor(Anchors.Stretch).Color(new Color(1, 1, 1, 0)).With<RectMask2D>();
                v.Element("Content", c =>
                {
                    c.Anchor(vertical ? Anchors.StretchTop : Anchors.StretchLeft).Size(0, 0);
                    if (horizontal && !vertical) c.Anchor(Anchors.StretchLeft).Pivot(0, 0.5f).Size(0, 0);
                    c.FitContent(horizontal: horizontal && !vertical, vertical: vertical);
                    content?.Invoke(c);
                });
            });
            scroll.Viewport = (RectTransform)n.Rect.Find("Viewport")!;
            scroll.Content = (RectTransform)n.Rect.Find("Viewport/Content")!;
        });
}
