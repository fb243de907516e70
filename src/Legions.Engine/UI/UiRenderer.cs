using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Raylib_cs;

namespace Legions.Engine.UI;

/// <summary>
/// GPU copies of CPU textures for UI drawing, refreshed when a texture's version changes. The grey
/// material uses a greyscale copy made on the CPU. Copies belong to the current window: when the window
/// changes (closed and opened again), the old ids are forgotten.
/// </summary>
internal static class UiTextures
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version = -1;
        public Texture2D GreyGpu;
        public int GreyVersion = -1;
        public int LastUsedFrame;
    }

    /// <summary>Frames a texture may go undrawn before its GPU copy goes (half a minute at 30 fps).</summary>
    public static int KeepUndrawnFrames { get; set; } = 900;

    private static readonly List<Texture> stale = [];
    private static int lastSweep;

    private static readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private static nint window;

    public static unsafe Texture2D Get(Texture texture, bool grey)
    {
        var handle = (nint)Raylib.GetWindowHandle();
        if (handle != window) { entries.Clear(); window = handle; }
        if (!entries.TryGetValue(texture, out var e)) entries[texture] = e = new Entry();
        e.LastUsedFrame = Time.FrameCount;
        if (!grey)
        {
            if (e.Version != texture.Version) { Upload(ref e.Gpu, texture.Pixels, texture); e.Version = texture.Version; }
            return e.Gpu;
        }
        if (e.GreyVersion != texture.Version)
        {
            var px = (byte[])texture.Pixels.Clone();
            for (int i = 0; i < px.Length; i += 4)
            {
                byte l = (byte)Math.Clamp((int)(0.299f * px[i] + 0.587f * px[i + 1] + 0.114f * px[i + 2] + 0.5f), 0, 255);
                px[i] = px[i + 1] = px[i + 2] = l;
            }
            Upload(ref e.GreyGpu, px, texture);
            e.GreyVersion = texture.Version;
        }
        return e.GreyGpu;
    }

    private static unsafe void Upload(ref Texture2D gpu, byte[] pixels, Texture texture)
    {
        fixed (byte* p = pixels)
        {
            if (gpu.Id != 0 && gpu.Width == texture.Width && gpu.Height == texture.Height)
            {
                Raylib.UpdateTexture(gpu, p);
                return;
            }
            if (gpu.Id != 0) Raylib.UnloadTexture(gpu);
            var img = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        }
    }

    /// <summary>True while <paramref name="texture"/> has a GPU copy (diagnostics and tests).</summary>
    public static bool Holds(Texture texture) => entries.ContainsKey(texture);

    /// <summary>
    /// Frees the GPU copies of textures not drawn for <see cref="KeepUndrawnFrames"/> frames, and lets go
    /// of the textures themselves: the pictures of a screen left behind (a battle site's, an advert's)
    /// would otherwise stay for the whole run. A texture drawn again is uploaded again. Looks once a
    /// few seconds; returns how many went.
    /// </summary>
    public static int EvictUndrawn()
    {
        int now = Time.FrameCount;
        if (now - lastSweep < Math.Max(1, KeepUndrawnFrames / 6) && now >= lastSweep) return 0;
        lastSweep = now;
        stale.Clear();
        foreach (var (texture, e) in entries)
            if (now - e.LastUsedFrame > KeepUndrawnFrames) stale.Add(texture);
        bool gl = Raylib.IsWindowReady();
        foreach (var texture in stale)
        {
            var e = entries[texture];
            if (gl && e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
            if (gl && e.GreyGpu.Id != 0) Raylib.UnloadTexture(e.GreyGpu);
            entries.Remove(texture);
        }
        int gone = stale.Count;
        stale.Clear();
        if (gone > 0 && gl) Platform.NativeMemory.GiveBackSoon();
        return gone;
    }

    /// <summary>Frees every GPU copy (window shutdown).</summary>
    public static void UnloadAll()
    {
        if (Raylib.IsWindowReady())
            foreach (var e in entries.Values)
            {
                if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
                if (e.GreyGpu.Id != 0) Raylib.UnloadTexture(e.GreyGpu);
            }
        entries.Clear();
    }
}

/// <summary>
/// Draws the canvases with raylib's immediate 2D batch: one pass over the graphics in order builds the
/// frame's quad list, which is then sent in runs per texture and clip rectangle.
/// Nothing is drawn without a window; layout and pointer hits work regardless.
/// </summary>
public static class UiRenderer
{
    private static readonly UiDrawList list = new();
    private static readonly UiMeshBuilder builder = new(list);

    /// <summary>Quads drawn in the last frame (diagnostics).</summary>
    public static int LastQuadCount { get; private set; }

    /// <summary>Texture/clip runs in the last frame (diagnostics).</summary>
    public static int LastBatchCount { get; private set; }

    /// <summary>Room for <paramref name="vertices"/> corners in a frame, made now instead of while a crowded frame is drawn.</summary>
    public static void EnsureVertexRoom(int vertices) => list.Vertices.EnsureCapacity(vertices);

    /// <summary>Builds the frame's quads without drawing them (tests, benchmarks, headless checks).</summary>
    public static UiDrawList BuildDrawList()
    {
        UiSystem.RefreshLayout();
        list.Clear();
        foreach (var item in UiSystem.CollectItems())
        {
            builder.Begin(item.World, Screen.Height, item.Clip, item.Alpha, item.Graphic.Material.Greyscale);
            try { item.Graphic.Populate(builder); }
            catch (Exception e) { Log.Error($"Drawing {item.Graphic.GetType().Name} on '{item.Graphic.Name}' failed: {e}"); }
        }
        return list;
    }

    /// <summary>The UI draw layer: builds and draws this frame's UI.</summary>
    public static void DrawFrame()
    {
        if (!Raylib.IsWindowReady()) return;
        Submit(BuildDrawList());
        UiTextures.EvictUndrawn();
    }

    /// <summary>Sends a built quad list to the GPU.</summary>
    public static void Submit(UiDrawList draw)
    {
        LastQuadCount = draw.Vertices.Count / 4;
        LastBatchCount = draw.Commands.Count;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        PixelRect? scissor = null;
        foreach (var cmd in draw.Commands)
        {
            if (cmd.Clip != scissor)
            {
                if (scissor is not null) Raylib.EndScissorMode();
                scissor = cmd.Clip;
                if (scissor is { } s) Raylib.BeginScissorMode(s.X, s.Y, Math.Max(0, s.Width), Math.Max(0, s.Height));
            }
            var tex = UiTextures.Get(cmd.Texture, cmd.Grey);
            const int chunk = 4 * 1000;
            for (int start = cmd.Start; start < cmd.Start + cmd.Count; start += chunk)
            {
                int n = Math.Min(chunk, cmd.Start + cmd.Count - start);
                Rlgl.CheckRenderBatchLimit(n);
                // Texture first, then quads: the mode raylib's batch starts in, so the texture sticks to this draw.
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = start; i < start + n; i++)
                {
                    var v = draw.Vertices[i];
                    Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                    Rlgl.TexCoord2f(v.U, v.V);
                    Rlgl.Vertex2f(v.X, v.Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
        if (scissor is not null) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Frees the GPU copies of UI textures (before the window closes).</summary>
    public static void UnloadTextures() => UiTextures.UnloadAll();
}
