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

    static SandboxArt() => Runtime.Resetting += icons.Clear;

    /// <summary>The player-side soldier painted from the front-right, made once per soldier type.</summary>
    public static Sprite? SoldierIcon(string soldier)
    {
        if (icons.TryGetValue(soldier, out var sprite)) return sprite;
        var template = Resources.LoadTemplate(SandboxSoldiers.PathOf(soldier, SoldierSide.Player));
        if (template is null) return null;
        var model = template.Instantiate();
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
        if (!selection && pointer is not null) return pointer;
        if (selection && selectPointer is not null) return selectPointer;
        var tex = new Texture(32, 32, selection ? "select pointer" : "pointer");
        var p = new TexturePainter(tex);
        var dark = new Color(0.15f, 0.08f, 0.02f, 1f);
        if (!selection)
        {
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
