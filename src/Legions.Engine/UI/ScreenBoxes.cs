using Legions.Engine.Core;
using Raylib_cs;
using Color = Legions.Engine.Core.Color;

namespace Legions.Engine.UI;

/// <summary>A screen rectangle in pixels, measured from the top-left corner of the window.</summary>
public readonly record struct PixelBox(float X, float Y, float Width, float Height)
{
    /// <summary>The box spanning two corners given in any order.</summary>
    public static PixelBox Spanning(System.Numerics.Vector2 a, System.Numerics.Vector2 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));

    public bool Contains(System.Numerics.Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}

/// <summary>How an immediate-mode box looks: its fill, its frame colour and the frame's width in pixels.</summary>
public readonly record struct BoxStyle(Color Fill, Color Border, float BorderWidth);

/// <summary>
/// Immediate-mode boxes and pictures: code asks for a box, or for a camera's render texture shown in
/// a box, during the frame, and it is drawn once, over the UI canvas, in the frame it was asked for
/// (pictures first, boxes over them). Without a window they are only recorded, so what a frame asked
/// for can be read in <see cref="Current"/> and <see cref="CurrentPictures"/>.
/// </summary>
public static class ScreenBoxes
{
    private static readonly List<(PixelBox Box, BoxStyle Style)> boxes = new(16);
    private static readonly List<(PixelBox Box, Rendering.RenderTexture Picture)> pictures = new(4);
    private static int frame = -1;

    static ScreenBoxes()
    {
        Runtime.Resetting += () => { boxes.Clear(); pictures.Clear(); frame = -1; };
        DrawLayers.Register(DrawOrder.Immediate, "screen boxes", Draw);
    }

    /// <summary>The boxes asked for in the current frame.</summary>
    public static IReadOnlyList<(PixelBox Box, BoxStyle Style)> Current
    {
        get
        {
            Roll();
            return boxes;
        }
    }

    /// <summary>The pictures asked for in the current frame.</summary>
    public static IReadOnlyList<(PixelBox Box, Rendering.RenderTexture Picture)> CurrentPictures
    {
        get
        {
            Roll();
            return pictures;
        }
    }

    public static void Box(PixelBox box, BoxStyle style)
    {
        Roll();
        boxes.Add((box, style));
    }

    /// <summary>Shows what a camera drew into <paramref name="picture"/> this frame, stretched over the box.</summary>
    public static void Picture(PixelBox box, Rendering.RenderTexture picture)
    {
        Roll();
        pictures.Add((box, picture));
    }

    // A new frame forgets the last frame's boxes.
    private static void Roll()
    {
        if (frame == Time.FrameCount) return;
        frame = Time.FrameCount;
        boxes.Clear();
        pictures.Clear();
    }

    private static void Draw()
    {
        if (!Raylib.IsWindowReady()) return;
        Roll();
        foreach (var (box, picture) in pictures)
        {
            if (!picture.IsCreated) continue;
            var gpu = picture.ColorTexture;
            // GL keeps the bottom row first: a negative source height turns it the right way up.
            var source = new Rectangle(0, 0, gpu.Width, -gpu.Height);
            Raylib.DrawTexturePro(gpu, source, new Rectangle(box.X, box.Y, box.Width, box.Height), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        foreach (var (box, style) in boxes)
        {
            var rect = new Rectangle(box.X, box.Y, box.Width, box.Height);
            if (style.Fill.A > 0f) Raylib.DrawRectangleRec(rect, ToRaylib(style.Fill));
            if (style.BorderWidth > 0f && style.Border.A > 0f) Raylib.DrawRectangleLinesEx(rect, style.BorderWidth, ToRaylib(style.Border));
        }
    }

    private static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));
}
