using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Raylib_cs;
using Color = Legions.Engine.Core.Color;

namespace Legions.Engine.UI;

/// <summary>
/// Draws the current UI into an off-screen target and reads it back as a <see cref="Texture"/>: for window
/// tests, benchmarks and layout previews. Opens a hidden window for the duration when none is open
/// (so it needs a display), and closes it again.
/// </summary>
public static class UiCapture
{
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs <paramref name="withWindow"/> with a GL context, opening a hidden window when needed.</summary>
    public static T WithWindow<T>(int width, int height, Func<T> withWindow)
    {
        bool own = !Raylib.IsWindowReady();
        if (own)
        {
            Platform.NativeLogs.Route();
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(width, height, "Legions UI capture");
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window could be opened for the UI capture");
        }
        try { return withWindow(); }
        finally
        {
            if (own)
            {
                UiRenderer.UnloadTextures();
                Raylib.CloseWindow();
            }
        }
    }

    /// <summary>Draws the UI at <paramref name="width"/>×<paramref name="height"/> over a background colour and returns the picture.</summary>
    public static Texture Capture(int width, int height, Color background)
    {
        int oldW = Screen.Width, oldH = Screen.Height;
        Screen.Width = width;
        Screen.Height = height;
        try
        {
            return WithWindow(width, height, () => Draw(width, height, background, UiRenderer.DrawFrame));
        }
        finally
        {
            Screen.Width = oldW;
            Screen.Height = oldH;
        }
    }

    /// <summary>The picture <paramref name="draw"/> makes over a background colour, in a window that must be open.</summary>
    internal static unsafe Texture Draw(int width, int height, Color background, Action draw)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            var (r, g, b, a) = background.ToBytes();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
            draw();
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture(width, height, "ui-capture");
            new ReadOnlySpan<byte>(img.Data, width * height * 4).CopyTo(tex.Pixels);
            Raylib.UnloadImage(img);
            // Blending leaves alpha below 1 where translucent UI lies; the capture shows what a window shows.
            for (int i = 3; i < tex.Pixels.Length; i += 4) tex.Pixels[i] = 255;
            return tex;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Writes a picture as PNG (diagnostics and previews).</summary>
    public static unsafe void SavePng(Texture picture, string path)
    {
        fixed (byte* p = picture.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Raylib.ExportImage(img, path);
        }
    }
}
