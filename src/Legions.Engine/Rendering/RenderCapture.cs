using Legions.Engine.Core;

namespace Legions.Engine.Rendering;

/// <summary>Pictures of the world for the game's image helpers: a camera's view in a texture, the screen.</summary>
public static class RenderCapture
{
    /// <summary>
    /// Draws <paramref name="camera"/> once into a temporary <paramref name="width"/> × <paramref name="height"/>
    /// target (24-bit depth) and returns the picture as an opaque RGBA8 texture; none without a camera or a GPU.
    /// </summary>
    public static Texture? RenderCameraToTexture(Camera? camera, int width, int height)
    {
        if (!camera.Alive() || width <= 0 || height <= 0) return null;
        if (!Renderer.IsAvailable)
        {
            Log.Warning("No picture of the camera: there is no window to draw with");
            return null;
        }
        var target = new RenderTexture(width, height);
        var previous = camera.TargetTexture;
        camera.TargetTexture = target;
        try
        {
            if (!Renderer.Render(camera)) return null;
            return target.ReadPixels(opaque: true);
        }
        finally
        {
            camera.TargetTexture = previous;
            target.Release();
        }
    }

    /// <summary>The picture drawn so far this frame on the screen; none without a window.</summary>
    public static Texture? Screen() => Renderer.CaptureScreen();
}
