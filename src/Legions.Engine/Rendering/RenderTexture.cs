using Raylib_cs;

namespace Legions.Engine.Rendering;

/// <summary>
/// An off-screen picture a camera can draw into (<see cref="Camera.TargetTexture"/>): colour RGBA8
/// with a 24-bit depth buffer. The GPU side is made when first drawn into and freed by <see cref="Release"/>.
/// </summary>
public sealed unsafe class RenderTexture
{
    private RenderTexture2D gpu;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}");
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsCreated => gpu.Id != 0;

    internal uint FramebufferId => gpu.Id;

    internal Texture2D ColorTexture => gpu.Texture;

    /// <summary>Makes the GPU side; false when there is no GL (headless).</summary>
    internal bool EnsureCreated()
    {
        if (gpu.Id != 0) return true;
        if (!Renderer.IsAvailable) return false;
        gpu = Raylib.LoadRenderTexture(Width, Height);
        return gpu.Id != 0;
    }

    /// <summary>The picture as a CPU texture, top row first; <paramref name="opaque"/> sets every alpha to 255.</summary>
    public Texture? ReadPixels(bool opaque = false)
    {
        if (gpu.Id == 0) return null;
        Rlgl.DrawRenderBatchActive();
        var data = (byte*)Rlgl.ReadTexturePixels(gpu.Texture.Id, Width, Height, PixelFormat.UncompressedR8G8B8A8);
        if (data is null) return null;
        try
        {
            var texture = new Texture(Width, Height, "render");
            int stride = Width * 4;
            // GL keeps the bottom row first.
            for (int y = 0; y < Height; y++)
                new ReadOnlySpan<byte>(data + (Height - 1 - y) * stride, stride).CopyTo(texture.Pixels.AsSpan(y * stride, stride));
            if (opaque)
                for (int i = 3; i < texture.Pixels.Length; i += 4) texture.Pixels[i] = 255;
            texture.Apply();
            return texture;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    public void Release()
    {
        if (gpu.Id != 0 && Renderer.IsAvailable) Raylib.UnloadRenderTexture(gpu);
        gpu = default;
    }
}
