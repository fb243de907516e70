using Legions.Engine.Core;
using Legions.Engine.Rendering;
using System.Runtime.InteropServices;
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

    /// <summary>
    /// Sends a built quad list to the GPU: the frame's corners go up in one buffer, then each run of one
    /// texture and clip is one draw of raylib's own 2D program, the pixels its immediate batch gives
    /// without three driver calls for every corner.
    /// </summary>
    public static unsafe void Submit(UiDrawList draw)
    {
        LastQuadCount = draw.Vertices.Count / 4;
        LastBatchCount = draw.Commands.Count;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (draw.Vertices.Count > 0) DrawRuns(draw);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static unsafe void DrawRuns(UiDrawList draw)
    {
        var corners = CollectionsMarshal.AsSpan(draw.Vertices);
        QuadBuffer.Upload(corners);
        uint program = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        // raylib's batch hands its program the same: the view it draws with, a white tint, texture slot 0.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Corners come without a depth: put them inside the depth range, as raylib does. On its near edge
        // the clipper cuts them into new triangles, and a few pixels round differently.
        mvp.M34 = 0f;
        var white = new System.Numerics.Vector4(1f);
        int slot = 0;
        PixelRect? scissor = null;
        bool bound = false;
        foreach (var cmd in draw.Commands)
        {
            if (cmd.Clip != scissor)
            {
                // raylib flushes its batch on a scissor change, which unbinds the program and the vertex array.
                if (scissor is not null) Raylib.EndScissorMode();
                scissor = cmd.Clip;
                if (scissor is { } s) Raylib.BeginScissorMode(s.X, s.Y, Math.Max(0, s.Width), Math.Max(0, s.Height));
                bound = false;
            }
            if (!bound)
            {
                Rlgl.EnableShader(program);
                Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
                if (locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
                if (locs[(int)ShaderLocationIndex.MapAlbedo] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
                QuadBuffer.Bind();
                bound = true;
            }
            var tex = UiTextures.Get(cmd.Texture, cmd.Grey);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex.Id);
            QuadBuffer.Draw(cmd.Start, cmd.Count / 4, locs);
        }
        QuadBuffer.Unbind();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        if (scissor is not null) Raylib.EndScissorMode();
    }

    /// <summary>Frees the GPU copies of UI textures and the UI's vertex buffer (before the window closes).</summary>
    public static void UnloadTextures()
    {
        UiTextures.UnloadAll();
        QuadBuffer.Release();
    }
}

/// <summary>
/// The UI's corners on the GPU: one vertex buffer filled once a frame (grown by doubling) and a fixed
/// index list of quads, drawn range by range. Belongs to the current window, like <see cref="UiTextures"/>.
/// </summary>
internal static unsafe class QuadBuffer
{
    // 16-bit indices reach 65,536 corners, so longer runs are drawn in pieces.
    private const int QuadsPerDraw = 16384;
    private static readonly int Stride = sizeof(UiVertex);
    private static uint vao, vbo, ebo;
    private static int capacity;
    private static nint window;

    public static void Upload(ReadOnlySpan<UiVertex> corners)
    {
        var handle = (nint)Raylib.GetWindowHandle();
        if (handle != window)
        {
            // A new window has a new context: the old ids mean nothing there.
            vao = vbo = ebo = 0;
            capacity = 0;
            window = handle;
        }
        if (vao == 0)
        {
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            // Two triangles a quad, in the order raylib's batch draws them.
            var indices = new ushort[QuadsPerDraw * 6];
            for (int q = 0; q < QuadsPerDraw; q++)
            {
                int i = q * 6, c = q * 4;
                indices[i] = (ushort)c; indices[i + 1] = (ushort)(c + 1); indices[i + 2] = (ushort)(c + 2);
                indices[i + 3] = (ushort)c; indices[i + 4] = (ushort)(c + 2); indices[i + 5] = (ushort)(c + 3);
            }
            fixed (ushort* p = indices) ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }
        if (capacity < corners.Length)
        {
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
            capacity = Math.Max(corners.Length, Math.Max(capacity * 2, 4096));
            Rlgl.EnableVertexArray(vao);
            vbo = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
            Rlgl.DisableVertexArray();
        }
        Rlgl.EnableVertexBuffer(vbo);
        fixed (UiVertex* p = corners) Rlgl.UpdateVertexBuffer(vbo, p, corners.Length * Stride, 0);
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Frees the buffers; a window opened later may get the same handle, and its context knows none of these ids.</summary>
    public static void Release()
    {
        if (Raylib.IsWindowReady() && vao != 0)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexBuffer(ebo);
            Rlgl.UnloadVertexArray(vao);
        }
        vao = vbo = ebo = 0;
        capacity = 0;
        window = 0;
    }

    public static void Bind()
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(vbo);
    }

    /// <summary>Draws <paramref name="quads"/> quads from corner <paramref name="start"/> on with the bound program and texture.</summary>
    public static void Draw(int start, int quads, int* locs)
    {
        for (int done = 0; done < quads; done += QuadsPerDraw)
        {
            int n = Math.Min(QuadsPerDraw, quads - done);
            int offset = (start + done * 4) * Stride;
            // The corners' attributes point at the range itself, so the fixed indices start at 0 for every draw.
            Point(locs[(int)ShaderLocationIndex.VertexPosition], 2, Rlgl.FLOAT, false, offset);
            Point(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, Rlgl.FLOAT, false, offset + 8);
            Point(locs[(int)ShaderLocationIndex.VertexColor], 4, Rlgl.UNSIGNED_BYTE, true, offset + 16);
            Rlgl.DrawVertexArrayElements(0, n * 6, null);
        }
    }

    private static void Point(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public static void Unbind()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }
}
