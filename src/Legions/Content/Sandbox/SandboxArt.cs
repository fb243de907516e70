/*
 * Makes the sandbox's pictures on first request and keeps them for later ones. Touch icons and
 * pointers are painted from simple shapes, while soldier icons are rendered from a temporary
 * instance of the model. Each method checks its cache, makes the picture if needed, stores it and
 * returns it; SoldierIcon returns null when there is no template. The two sprite dictionaries are
 * emptied on Runtime.Resetting, while the pointer textures stay in their static fields.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.Content.Sandbox;

/// <summary>Pictures of the sandbox drawn by code: soldier icons from their own models and the two pointer images.</summary>
public static class SandboxArt
{
    public const int ICON_SIZE = 112;

    private static readonly Dictionary<string, Sprite> icons = [];
    private static Texture? pointer, selectPointer;
    private static readonly Dictionary<string, Sprite> touchIcons = [];

    /// <summary>
    /// A static constructor runs once, before the class is first used, so the handler is subscribed
    /// a single time.
    /// </summary>
    static SandboxArt() => Runtime.Resetting += () => { icons.Clear(); touchIcons.Clear(); };

    /// <summary>
    /// Icons of the touch controls, 64 pixels square in cream on clear: "left", "right", "up", "down"
    /// (arrows), "deploy" (a soldier's flag), "select" (a dashed box) and "move" (a marker with an arrow).
    /// </summary>
    public static Sprite TouchIcon(string name)
    {
        if (touchIcons.TryGetValue(name, out var sprite)) return sprite;
        const int n = 64;
        var tex = new Texture(n, n, "touch " + name);
        var p = new TexturePainter(tex);
        var c = Color.FromHex("fff6df");
        switch (name)
        {
            // Y grows downwards here: "up" has its tip at y = 10 and "down" at y = 54. Each shaft
            // runs two pixels into its head (here from x = 38, the head ending at 40), which
            // leaves no seam.
            case "left": p.FillTriangle(new Vector2(10, 32), new Vector2(40, 10), new Vector2(40, 54), c); p.FillRect(38, 24, 16, 16, c); break;
            case "right": p.FillTriangle(new Vector2(54, 32), new Vector2(24, 10), new Vector2(24, 54), c); p.FillRect(10, 24, 16, 16, c); break;
            case "up": p.FillTriangle(new Vector2(32, 10), new Vector2(10, 40), new Vector2(54, 40), c); p.FillRect(24, 38, 16, 16, c); break;
            case "down": p.FillTriangle(new Vector2(32, 54), new Vector2(10, 24), new Vector2(54, 24), c); p.FillRect(24, 10, 16, 16, c); break;
            case "deploy":
                p.FillRect(18, 8, 5, 48, c);
                p.FillTriangle(new Vector2(23, 9), new Vector2(52, 19), new Vector2(23, 31), c);
                p.FillRect(10, 52, 26, 5, c);
                break;
            case "select":
                // i takes 6, 16, 26, 36, 46 and 56: six dashes of 6 pixels with gaps of 4. The
                // same i serves as column and as row, so one pass draws all four sides.
                for (int i = 6; i < 58; i += 10)
                {
                    p.FillRect(i, 6, 6, 4, c);
                    p.FillRect(i, 54, 6, 4, c);
                    p.FillRect(6, i, 4, 6, c);
                    p.FillRect(54, i, 4, 6, c);
                }
                p.FillCircle(32, 32, 7f, c);
                break;
            // Serves "move" and also any unknown name, which is then cached under the name it was
            // asked by.
            default:
                // A foot-print path to a point: dots leading up to an arrow head.
                p.FillCircle(32, 54, 6f, c);
                p.FillCircle(32, 40, 4.5f, c);
                p.FillRect(29, 14, 6, 18, c);
                p.FillTriangle(new Vector2(20, 12), new Vector2(44, 12), new Vector2(32, 2), c);
                break;
        }
        tex.Apply();
        return touchIcons[name] = new Sprite(tex.Name, tex);
    }

    /// <summary>The player-side soldier painted from the front-right, made once per soldier type.</summary>
    public static Sprite? SoldierIcon(string soldier)
    {
        if (icons.TryGetValue(soldier, out var sprite)) return sprite;
        // A missing template is not remembered, so the next call for that soldier tries to load it
        // again.
        var template = Resources.LoadTemplate(SandboxSoldiers.PathOf(soldier, SoldierSide.Player));
        if (template is null) return null;
        var model = template.Instantiate();
        // The finally block removes the temporary model even if rendering throws; in that case
        // nothing is cached either.
        try
        {
            var tex = IconRenderer.Render(model, ICON_SIZE);
            tex.Name = "sandbox icon " + soldier;
            return icons[soldier] = new Sprite(tex.Name, tex);
        }
        finally { EngineObject.DestroyImmediate(model); }
    }

    /// <summary>The pointer: a gold arrow for placing troops, a cyan cross of corners for selecting.</summary>
    public static Texture Pointer(bool selection)
    {
        // Each mode has its own slot, so switching between them does not repaint.
        if (!selection && pointer is not null) return pointer;
        if (selection && selectPointer is not null) return selectPointer;
        var tex = new Texture(32, 32, selection ? "select pointer" : "pointer");
        var p = new TexturePainter(tex);
        var dark = new Color(0.15f, 0.08f, 0.02f, 1f);
        if (!selection)
        {
            // The dark shapes go first and the smaller gold ones over them, leaving a rim: the
            // dark tail spans x 9 to 13 and the gold one 10 to 12.
            p.FillTriangle(new Vector2(1, 1), new Vector2(1, 27), new Vector2(20, 19), dark);
            p.FillTriangle(new Vector2(3, 5), new Vector2(3, 23), new Vector2(16, 18), Color.FromHex("ffd35a"));
            p.FillRect(9, 19, 5, 11, dark);
            p.FillRect(10, 19, 3, 9, Color.FromHex("ffd35a"));
        }
        else
        {
            var c = Color.FromHex("7fe0ff");
            foreach (var (x, y) in new[] { (1, 1), (21, 1), (1, 21), (21, 21) })
            {
                p.FillRect(x, y, 10, 3, dark);
                p.FillRect(x, y, 3, 10, dark);
            }
            // The cyan strokes hug the outer edges, so each corner has its own offsets: x = 29
            // with width 2 covers columns 29 and 30, mirroring columns 1 and 2 on the left.
            p.FillRect(1, 1, 9, 2, c);
            p.FillRect(1, 1, 2, 9, c);
            p.FillRect(22, 1, 9, 2, c);
            p.FillRect(29, 1, 2, 9, c);
            p.FillRect(1, 29, 9, 2, c);
            p.FillRect(1, 22, 2, 9, c);
            p.FillRect(22, 29, 9, 2, c);
            p.FillRect(29, 22, 2, 9, c);
            p.FillCircle(16, 16, 2.5f, c);
        }
        tex.Apply();
        return selection ? selectPointer = tex : pointer = tex;
    }
}
