using System.Numerics;
using System.Runtime.InteropServices;
using Legions.Engine.Core;
using Legions.Engine.Rendering.Gl;
using Raylib_cs;
using Color = Legions.Engine.Core.Color;

namespace Legions.Engine.Rendering;

/// <summary>What the last frame cost the GPU driver: calls, instances and triangles.</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; internal set; }
    public int ShadowDrawCalls { get; internal set; }
    public int Instances { get; internal set; }

    /// <summary>Instances drawn with their renderer's lighter mesh (small on screen).</summary>
    public int LightInstances { get; internal set; }

    public int Triangles { get; internal set; }

    /// <summary>Triangles drawn into the shadow map.</summary>
    public int ShadowTriangles { get; internal set; }
    public int Particles { get; internal set; }
    public int Batches { get; internal set; }

    /// <summary>Times the view waited for the driver to draw what it had binned (see <see cref="Renderer.SceneTriangles"/>).</summary>
    public int SceneSplits { get; internal set; }

    /// <summary>CPU time spent gathering renderers into batches and uploading their instances.</summary>
    public double GatherMilliseconds { get; internal set; }

    internal void Clear()
    {
        DrawCalls = ShadowDrawCalls = Instances = LightInstances = Triangles = ShadowTriangles = Particles = Batches = SceneSplits = 0;
        GatherMilliseconds = 0;
    }
}

/// <summary>
/// Draws the 3D world with our own GLSL: sky gradient, sun light with a shadow map (soft-edged
/// samples), hemispheric ambient light, a few point lights, fog, water and glowing effects.
/// Renderers that share a mesh and material become one instanced draw call; the world is
/// left-handed and is turned into OpenGL's right-handed space in the view matrix only. Works only
/// inside a window (<see cref="Install"/> is called by the windowed host); headless runs draw nothing.
/// </summary>
public static unsafe class Renderer
{
    private const int CullFront = 0, CullBack = 1;

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct InstanceRecord
    {
        public Matrix4x4 Model;
        public Vector4 Tint;
        public float Receive;
    }

    private readonly record struct BatchKey(Mesh Mesh, Material Material, bool Mirrored, bool Shadow);

    private sealed class Batch(Mesh mesh, Material material, bool mirrored)
    {
        public readonly Mesh Mesh = mesh;
        public readonly Material Material = material;
        public readonly bool Mirrored = mirrored;
        public GpuMesh? Gpu;
        // This view's instances lie at Offset .. Offset + Count of the instance array.
        public int Offset, Count;
        public float Distance;
        public int Priority;
        public int LastFrame;
        // True while every renderer in the batch this frame has its shadow cast by a stand-in (or casts none).
        public bool StandInShadows;
        // Where this frame's instances lie, so only the point lights that reach them are shaded.
        public Vector3 Min, Max;
    }

    private static readonly Dictionary<Mesh, GpuMesh> gpuMeshes = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<BatchKey, Batch> batches = [];
    private static readonly List<Batch> opaque = [], transparent = [], casters = [];
    private static readonly Vector4[] pointPos = new Vector4[ShaderSources.MaxPointLights];
    private static readonly Vector4[] pointColor = new Vector4[ShaderSources.MaxPointLights];
    private static readonly Vector3[] pointDir = new Vector3[ShaderSources.MaxPointLights];
    private static readonly List<(float Distance, Light Light)> pointCandidates = [];
    private static readonly ShadowReach shadowReach = new();
    private static Frustum viewFrustum;
    private static InstanceRecord[] instanceData = new InstanceRecord[1024];
    /// <summary>A world program and the view it was last handed its uniforms for, so a view sets them once.</summary>
    private sealed class WorldProgram(GlProgram gl, int key)
    {
        public readonly GlProgram Gl = gl;
        public readonly int Key = key;
        public int View = -1;
    }

    // The world programs shade each face in one colour (flat inputs): one per kind of surface, with
    // and without point lights and shadows, compiled when first needed (see ShaderSources.World).
    private static readonly WorldProgram?[] worldPrograms = new WorldProgram?[256];
    private static readonly bool[] worldFailed = new bool[256];
    // Particles need their colours blended.
    private static GlProgram? particles, glowParticles, depth, sky;
    private static GpuMesh? skyQuad;
    private static GpuMesh? particleSoup;
    private static int particleCapacity;
    private static float[] particlePositions = [];
    private static byte[] particleColors = [];
    private static uint instanceBuffer;
    private static int instanceCapacity;
    private static uint shadowFbo, shadowDepth;
    private static int shadowSize;
    private static int frame;

    private static readonly float[] identityInstance = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 1, 1, 1, 0];

    /// <summary>True while a window's GL context is ready and the shaders compiled.</summary>
    public static bool IsAvailable { get; private set; }

    /// <summary>False draws every renderer with its own call: the simple path, kept for comparison.</summary>
    public static bool UseInstancing { get; set; } = true;

    public static bool ShadowsEnabled { get; set; } = true;

    /// <summary>Shadow map edge in texels (takes effect when the map is next made).</summary>
    public static int ShadowMapSize { get; set; } = 1536;

    /// <summary>The bits of depth a texel of the shadow map holds, as the driver reports it (0 before it is made).</summary>
    internal static int ShadowMapDepthBits { get; private set; }

    public static RenderStats Stats { get; } = new();

    /// <summary>
    /// On a renderer that rasterises on the CPU (Mesa's llvmpipe), the most triangles the solid world hands
    /// the driver before waiting for it to draw them; 0 (the default) never waits. Such a driver keeps a
    /// frame's triangles binned in the C heap until it draws them: drawing the world in parts frees each
    /// part's bins for the next (about 25 MB less at the peak of a 400-unit battle), but the wait also ends
    /// the raster threads' overlap with this thread, which costs that battle about a sixth of its frame rate.
    /// </summary>
    public static int SceneTriangles { get; set; }

    /// <summary>True when the window's renderer rasterises on the CPU; read when the renderer is installed.</summary>
    public static bool SoftwareRasteriser { get; private set; }

    /// <summary>Compiles the shaders and registers the world layer; called by the windowed host once its window is open.</summary>
    public static void Install()
    {
        if (IsAvailable) return;
        // The full lit program stands in for any variant that does not compile, so it must.
        var full = CompileWorld(ProgramKey(SurfaceKind.Lit, lights: true, shadows: true));
        var (smoothVs, smoothFs) = ShaderSources.World(flatFaces: false, SurfaceKind.Unlit);
        particles = GlProgram.Load("particle", smoothVs, smoothFs);
        (smoothVs, smoothFs) = ShaderSources.World(flatFaces: false, SurfaceKind.Glow);
        glowParticles = GlProgram.Load("particle", smoothVs, smoothFs);
        depth = GlProgram.Load("shadow", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        sky = GlProgram.Load("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        if (full is null || particles is null || glowParticles is null || depth is null || sky is null)
        {
            UnloadPrograms();
            return;
        }
        float[] quad = [-1, -1, 0, 1, -1, 0, 1, 1, 0, -1, -1, 0, 1, 1, 0, -1, 1, 0];
        skyQuad = GpuMesh.UploadSoup(quad, new float[18], new byte[24], 6, dynamic: false);
        string driver = GlDirect.Renderer();
        SoftwareRasteriser = driver.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || driver.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        IsAvailable = true;
        DrawLayers.Register(DrawOrder.World, "world", DrawWorld);
    }

    /// <summary>Frees every GPU resource of the renderer; called before the window closes.</summary>
    public static void Shutdown()
    {
        DrawLayers.Unregister("world");
        if (!IsAvailable) return;
        foreach (var g in gpuMeshes.Values) g.Unload();
        gpuMeshes.Clear();
        foreach (var b in batches.Values) b.Gpu = null;
        batches.Clear();
        skyQuad?.Unload();
        particleSoup?.Unload();
        skyQuad = particleSoup = null;
        particleCapacity = 0;
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
        instanceCapacity = 0;
        ReleaseShadowMap();
        UnloadPrograms();
        IsAvailable = false;
    }

    private static void UnloadPrograms()
    {
        foreach (var p in worldPrograms) p?.Gl.Unload();
        Array.Clear(worldPrograms);
        Array.Clear(worldFailed);
        particles?.Unload(); glowParticles?.Unload(); depth?.Unload(); sky?.Unload();
        particles = glowParticles = depth = sky = null;
    }

    /// <summary>The world layer: cameras with a target texture draw into it, then the main camera draws on the screen.</summary>
    private static void DrawWorld()
    {
        // By index: drawing makes no cameras, and a copy of the list would be garbage every frame.
        var cameras = Camera.All;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] is { TargetTexture: not null, IsActiveAndEnabled: true } cam) Render(cam);
        var main = Camera.Main;
        if (main is not null && main.TargetTexture is null) Render(main);
    }

    /// <summary>Draws what <paramref name="camera"/> sees into its target texture, or onto the screen; false without GL.</summary>
    public static bool Render(Camera camera)
    {
        if (!IsAvailable) return false;
        var target = camera.TargetTexture;
        Rlgl.DrawRenderBatchActive();
        uint previousFbo = Rlgl.GetActiveFramebuffer();
        uint fbo = 0;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (target is not null)
        {
            if (!target.EnsureCreated()) return false;
            fbo = target.FramebufferId;
            width = target.Width;
            height = target.Height;
        }
        frame++;
        Stats.Clear();
        try
        {
            RenderScene(camera, fbo, width, height, clear: target is not null);
        }
        finally
        {
            RestoreState(previousFbo);
        }
        EvictUnused();
        return true;
    }

    // ---- one view ------------------------------------------------------------------------------

    private static void RenderScene(Camera camera, uint fbo, int width, int height, bool clear)
    {
        float aspect = camera.Aspect;
        var view = camera.GlView;
        var projection = camera.GlProjection(aspect);
        var viewProj = view * projection;
        var frustum = Frustum.From(viewProj);
        viewFrustum = frustum;
        var camPos = camera.Transform.Position;
        var focus = Focus(camera);

        var sun = Light.Sun;
        Vector3 sunDir = sun is not null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        Color sunColor = sun is not null ? sun.Color * sun.Intensity : Color.Black;
        bool shadows = ShadowsEnabled && sun is not null && sun.Shadows && sun.Intensity > 0f && EnsureShadowMap();
        Matrix4x4 lightViewProj = shadows ? LightViewProjection(sunDir, focus) : Matrix4x4.Identity;
        var shadowFrustum = Frustum.From(lightViewProj);

        // The shadow map first: leaving its framebuffer hands it to the raster threads, and they fill it
        // while this thread gathers the view and bins what samples no shadow. The first draw that does
        // sample it waits for it, so that wait shrinks by whatever comes before.
        long gatherStart = System.Diagnostics.Stopwatch.GetTimestamp();
        ClearBatches();
        if (shadows)
        {
            shadowReach.Begin(lightViewProj, ShadowHalfSize, shadowSize);
            CollectCasters(shadowFrustum);
            UploadInstances(casters, first: 0);
            Stats.GatherMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(gatherStart).TotalMilliseconds;
            ShadowPass(lightViewProj, shadowFrustum);
            gatherStart = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        CollectView(frustum, camPos, viewProj, projection.M22, height);
        UploadInstances(opaque, transparent, first: InstanceCount(casters));
        Stats.GatherMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(gatherStart).TotalMilliseconds;

        if (fbo != 0) Rlgl.EnableFramebuffer(fbo);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        if (clear)
        {
            var (r, g, b, _) = RenderSettings.SkyHorizon.ToBytes();
            Rlgl.ClearColor(r, g, b, 255);
            Rlgl.ClearScreenBuffers();
        }

        viewUniforms = new ViewUniforms(viewProj, camPos, sunDir, sunColor, shadows, lightViewProj);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowDepth);
            Rlgl.ActiveTextureSlot(0);
        }
        SetPointLights(focus);
        current = null;

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        int binned = 0, waitAfter = SoftwareRasteriser ? SceneTriangles : 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            int before = Stats.Triangles;
            DrawBatch(opaque[i]);
            binned += Stats.Triangles - before;
            if (waitAfter > 0 && binned >= waitAfter && i < opaque.Count - 1 && GlDirect.Finish())
            {
                binned = 0;
                Stats.SceneSplits++;
            }
        }

        // The sky after the solid world: the depth test leaves only the pixels nothing covers to shade.
        if (RenderSettings.DrawSky && SeesAboveHorizon(viewProj, camPos))
        {
            DrawSky(viewProj, camPos, sunDir, sunColor);
            current = null;
            Rlgl.EnableBackfaceCulling();
        }

        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var b in transparent)
        {
            // raylib flushes its own 2-D batch on a blend change, which unbinds the program.
            Rlgl.SetBlendMode(b.Material.Kind == MaterialKind.Glow ? BlendMode.Additive : BlendMode.Alpha);
            current = null;
            DrawBatch(b);
        }
        DrawParticles(camera, viewProj, camPos);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private static void DrawBatch(Batch b)
    {
        var gpu = b.Gpu;
        if (gpu is null || gpu.IsEmpty || b.Count == 0) return;
        var kind = SurfaceOf(b.Material);
        bool lit = kind is SurfaceKind.Lit or SurfaceKind.Water;
        int lights = lit ? LightsFor(b) : 0;
        Rlgl.SetCullFace(b.Mirrored ? CullBack : CullFront);
        Stats.Batches++;
        Stats.Instances += b.Count;
        if (lit && b.Count == 1 && gpu.Pieces.Length > 0 && UseInstancing)
        {
            Stats.DrawCalls += DrawPieces(b, gpu, kind, lights);
            return;
        }
        Stats.Triangles += gpu.TriangleCount * b.Count;
        // Many figures of one mesh cover a pixel or two a triangle: working their light out per corner
        // would cost the thread that submits more than it saves the rasteriser. Figures whose shadow a
        // blob stands in for read the shadow map once a pixel: the soft edge does not show on them.
        var box = new Bounds(b.Min, b.Max);
        bool shadowed = lit && ShadowReaches(box);
        var w = Bind(ProgramKey(kind, lights > 0, shadowed, perPixel: b.Count > 1, oneTap: b.Count > 1 && b.StandInShadows, fog: Fogged(box)));
        // Only programs with point lights read them, and only batches some light reaches get those.
        if (lights > 0) HandLights(w, pointPos, pointColor, pointDir, lights);
        Stats.DrawCalls += Submit(gpu, b);
    }

    /// <summary>
    /// Draws one large object run by run of its triangles, each run with only what reaches it: the
    /// point lights whose light falls on it (none for most of a piece of ground with a torch at one
    /// end), the shadow map's taps where a caster can have shaded it, the fog where it is far enough
    /// to be hazed. Each costs every pixel a draw covers, and what does not reach a pixel changes
    /// nothing there, so the picture is the one a single draw with all of them gives. The runs of one
    /// program and light set go one after another, so each program is bound once. Returns the calls made.
    /// </summary>
    private static int DrawPieces(Batch b, GpuMesh gpu, SurfaceKind kind, int lights)
    {
        var model = instanceData[b.Offset].Model;
        var pieces = gpu.Pieces;
        int count = 0, runStart = 0, runKey = -1, runMask = 0;
        for (int i = 0; i <= pieces.Length; i++)
        {
            int key = -2, mask = 0;
            if (i < pieces.Length)
            {
                // Water swells its vertices up a few centimetres.
                var world = pieces[i].Box.Transform(model);
                var box = new Bounds(world.Min - new Vector3(0.25f), world.Max + new Vector3(0.25f));
                // Runs out of sight are left out: their triangles would only be shaded and clipped.
                if (!viewFrustum.Intersects(box.Center, box.Radius)) key = -3;
                else
                {
                    mask = LightMask(box, lights);
                    key = ProgramKey(kind, mask != 0, ShadowReaches(box), fog: Fogged(box));
                }
            }
            if (key == runKey && mask == runMask) continue;
            if (runKey >= 0)
            {
                if (count == runs.Length) Array.Resize(ref runs, count * 2);
                int first = pieces[runStart].FirstTriangle;
                var end = pieces[i - 1];
                runs[count++] = new PieceRun(runKey, runMask, first, end.FirstTriangle + end.Triangles - first);
            }
            runStart = i;
            runKey = key;
            runMask = mask;
        }
        SortRuns(runs.AsSpan(0, count), current?.Key ?? -1);
        int boundKey = -1, handed = -1;
        WorldProgram? w = null;
        for (int i = 0; i < count; i++)
        {
            var run = runs[i];
            if (run.Key != boundKey)
            {
                w = Bind(run.Key);
                boundKey = run.Key;
                handed = -1;
            }
            if (run.Mask != 0 && run.Mask != handed)
            {
                HandRunLights(w!, run.Mask);
                handed = run.Mask;
            }
            gpu.DrawInstanced(instanceBuffer, b.Offset * GpuMesh.InstanceStride, 1, run.FirstTriangle, run.Triangles);
            Stats.Triangles += run.Triangles;
        }
        return count;
    }

    /// <summary>A run of a large object's triangles drawn with one program and one set of lights.</summary>
    private readonly record struct PieceRun(int Key, int Mask, int FirstTriangle, int Triangles);

    private static PieceRun[] runs = new PieceRun[64];

    /// <summary>
    /// Orders runs by program and light set, those of the program bound now first. Within one object
    /// the order does not show: its solid faces do not overlap on screen but where the depth test parts them.
    /// </summary>
    private static void SortRuns(Span<PieceRun> list, int boundKey)
    {
        for (int i = 1; i < list.Length; i++)
        {
            var run = list[i];
            int j = i - 1;
            while (j >= 0 && Before(run, list[j], boundKey))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = run;
        }

        static bool Before(in PieceRun a, in PieceRun b, int bound)
        {
            if ((a.Key == bound) != (b.Key == bound)) return a.Key == bound;
            if (a.Key != b.Key) return a.Key < b.Key;
            if (a.Mask != b.Mask) return a.Mask < b.Mask;
            return a.FirstTriangle < b.FirstTriangle;
        }
    }

    /// <summary>Which of the batch's lights (bits, in the order <see cref="LightsFor"/> put them) reach a box.</summary>
    private static int LightMask(Bounds box, int lights)
    {
        int mask = 0;
        for (int i = 0; i < lights; i++)
        {
            var p = new Vector3(pointPos[i].X, pointPos[i].Y, pointPos[i].Z);
            if (Vector3.DistanceSquared(Vector3.Clamp(p, box.Min, box.Max), p) < pointPos[i].W * pointPos[i].W) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Whether a caster this frame can shade any point of a world box (false with shadows off).</summary>
    private static bool ShadowReaches(in Bounds box) => viewUniforms.Shadows && shadowReach.Reaches(box, Matrix4x4.Identity);

    /// <summary>Whether any point of a world box lies far enough from the camera for the fog to touch it.</summary>
    private static bool Fogged(in Bounds box)
    {
        var c = viewUniforms.CamPos;
        var far = Vector3.Max(Vector3.Abs(box.Min - c), Vector3.Abs(box.Max - c));
        // A little short of where the fog starts, for the rounding of each pixel's distance.
        return far.Length() > RenderSettings.FogStart - 0.5f;
    }

    private static readonly Vector4[] runPos = new Vector4[ShaderSources.MaxPointLights];
    private static readonly Vector4[] runColor = new Vector4[ShaderSources.MaxPointLights];
    private static readonly Vector3[] runDir = new Vector3[ShaderSources.MaxPointLights];

    private static void HandRunLights(WorldProgram w, int mask)
    {
        int n = 0;
        for (int i = 0; i < ShaderSources.MaxPointLights; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            runPos[n] = pointPos[i];
            runColor[n] = pointColor[i];
            runDir[n] = pointDir[i];
            n++;
        }
        HandLights(w, runPos, runColor, runDir, n);
    }

    private static void HandLights(WorldProgram w, Vector4[] pos, Vector4[] color, Vector3[] dir, int count)
    {
        w.Gl.Set("uPointCount", count);
        w.Gl.Set("uPointPos", pos.AsSpan(0, count));
        w.Gl.Set("uPointColor", color.AsSpan(0, count));
        w.Gl.Set("uPointDir", dir.AsSpan(0, count));
    }

    /// <summary>Draws a batch's instances: one instanced call, or one call each on the simple path; returns the calls made.</summary>
    private static int Submit(GpuMesh gpu, Batch b)
    {
        if (UseInstancing)
        {
            gpu.DrawInstanced(instanceBuffer, b.Offset * GpuMesh.InstanceStride, b.Count);
            return 1;
        }
        var span = MemoryMarshal.Cast<InstanceRecord, float>(instanceData.AsSpan(b.Offset, b.Count));
        for (int i = 0; i < b.Count; i++)
            gpu.DrawSingle(span.Slice(i * GpuMesh.InstanceFloats, GpuMesh.InstanceFloats));
        return b.Count;
    }

    private static SurfaceKind SurfaceOf(Material m) => m.Kind switch
    {
        MaterialKind.Unlit or MaterialKind.Translucent => SurfaceKind.Unlit,
        MaterialKind.Water => SurfaceKind.Water,
        MaterialKind.Glow => SurfaceKind.Glow,
        MaterialKind.Lava => SurfaceKind.Lava,
        _ => SurfaceKind.Lit,
    };

    // ---- world programs ------------------------------------------------------------------------

    /// <summary>What every world program of one view is handed once, the first time the view binds it.</summary>
    private readonly record struct ViewUniforms(Matrix4x4 ViewProj, Vector3 CamPos, Vector3 SunDir, Color SunColor, bool Shadows, Matrix4x4 LightViewProj);

    private static ViewUniforms viewUniforms;
    // The world program bound now; null after anything else may have bound another.
    private static WorldProgram? current;

    /// <summary>
    /// Where a program sits in <see cref="worldPrograms"/>; unlit and glowing surfaces use neither lights
    /// nor shadows, glowing ones no fog. <paramref name="perPixel"/> works a lit face's sun and sky light
    /// out for each pixel instead of once for the face, <paramref name="oneTap"/> reads the shadow map
    /// with one tap, and without <paramref name="fog"/> the haze is left out (see <see cref="ShaderSources.World"/>).
    /// </summary>
    private static int ProgramKey(SurfaceKind kind, bool lights, bool shadows, bool perPixel = false, bool oneTap = false, bool fog = true)
    {
        bool lit = kind is SurfaceKind.Lit or SurfaceKind.Water;
        return (int)kind | (lit && lights ? 8 : 0) | (lit && shadows ? 16 : 0) | (lit && perPixel ? 32 : 0) | (kind == SurfaceKind.Lit && shadows && oneTap ? 64 : 0)
            | (!fog && kind != SurfaceKind.Glow ? 128 : 0);
    }

    private static WorldProgram? CompileWorld(int key)
    {
        if (worldPrograms[key] is { } ready) return ready;
        if (worldFailed[key]) return null;
        var (vs, fs) = ShaderSources.World(flatFaces: true, (SurfaceKind)(key & 7), pointLights: (key & 8) != 0, shadows: (key & 16) != 0, perFace: (key & 32) == 0, oneTap: (key & 64) != 0, fog: (key & 128) == 0);
        var gl = GlProgram.Load("world", vs, fs);
        if (gl is null)
        {
            worldFailed[key] = true;
            return null;
        }
        return worldPrograms[key] = new WorldProgram(gl, key);
    }

    /// <summary>Binds the program for <paramref name="key"/> (the full one of its kind if it cannot be had) and hands it this view's uniforms.</summary>
    private static WorldProgram Bind(int key)
    {
        // Lights, shadows and fog that reach nothing change nothing: a fuller program draws the same.
        var w = CompileWorld(key) ?? CompileWorld((key | 24) & ~128) ?? CompileWorld(ProgramKey(SurfaceKind.Lit, lights: true, shadows: true))!;
        if (w == current) return w;
        w.Gl.Use();
        current = w;
        if (w.View == frame) return w;
        w.View = frame;
        var g = w.Gl;
        g.Set("uViewProj", viewUniforms.ViewProj);
        g.Set("uCameraPos", viewUniforms.CamPos);
        g.Set("uSunDir", viewUniforms.SunDir);
        g.Set("uSunColor", viewUniforms.SunColor);
        g.Set("uAmbientSky", RenderSettings.AmbientSky);
        g.Set("uAmbientGround", RenderSettings.AmbientGround);
        g.Set("uFogColor", RenderSettings.FogColor);
        g.Set("uFogRange", new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd));
        g.Set("uSkyHorizon", RenderSettings.SkyHorizon);
        g.Set("uShadowOn", viewUniforms.Shadows ? 1 : 0);
        g.Set("uShadowStrength", Math.Clamp(RenderSettings.ShadowStrength, 0f, 1f));
        g.Set("uTime", Time.GameTime);
        if (viewUniforms.Shadows)
        {
            g.Set("uLightViewProj", viewUniforms.LightViewProj);
            g.Set("uShadowTexel", 1f / shadowSize);
            g.Set("uShadowMap", 1);
        }
        return w;
    }

    // ---- gathering -----------------------------------------------------------------------------

    private static void ClearBatches()
    {
        // Only the batches of the last view hold instances.
        foreach (var list in (ReadOnlySpan<List<Batch>>)[opaque, transparent, casters])
            foreach (var b in list) b.Count = 0;
        opaque.Clear();
        transparent.Clear();
        casters.Clear();
    }

    /// <summary>What goes into the shadow map: solid renderers (or their stand-ins) in the sun's view.</summary>
    private static void CollectCasters(in Frustum shadowView)
    {
        // By index: a foreach over the registry's interface would box an enumerator every frame.
        var renderers = MeshRenderer.All;
        BeginGather(renderers.Count);
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            var mesh = r.Mesh;
            if (!r.Visible || mesh is null || mesh.TriangleCount == 0 || !(r.CastShadows || r.ShadowsOnly) || r.Material.IsTransparent) continue;
            var m = r.Transform.LocalToWorld;
            var stand = r.ShadowMesh ?? mesh;
            if (!shadowView.Intersects(Vector3.Transform(stand.Bounds.Center, m), stand.Bounds.Radius * MaxScale(m))) continue;
            var b = BatchFor(new BatchKey(stand, Material.Lit, m.GetDeterminant() < 0f, true));
            if (b.Count == 0) casters.Add(b);
            // A large caster (the scenery of a whole field merged into one mesh) marks its runs of
            // triangles, not the box around all of them.
            var runsOf = b.Gpu?.Pieces ?? [];
            if (runsOf.Length == 0) shadowReach.AddCaster(stand.Bounds, m);
            else
                foreach (var piece in runsOf) shadowReach.AddCaster(piece.Box, m);
            Gather(b, r, m);
        }
    }

    // A pass's instances in the order they were met, each with its batch; laid out batch by batch when
    // uploaded. One array for every batch: a figure that changes its level of detail moves its instance
    // to another batch, and lists of their own would keep growing as the battle goes on.
    private static InstanceRecord[] gathered = new InstanceRecord[1024];
    private static Batch?[] gatheredBatch = new Batch?[1024];
    private static int gatheredCount;

    /// <summary>Starts a pass; each renderer gives it at most one instance.</summary>
    private static void BeginGather(int renderers)
    {
        gatheredCount = 0;
        if (gathered.Length >= renderers) return;
        int room = Math.Max(renderers, gathered.Length * 2);
        gathered = new InstanceRecord[room];
        gatheredBatch = new Batch?[room];
    }

    private static void Gather(Batch b, MeshRenderer r, in Matrix4x4 m)
    {
        var t = r.Tint;
        ref var rec = ref gathered[gatheredCount];
        rec.Model = m;
        rec.Tint = new Vector4(t.R, t.G, t.B, t.A);
        rec.Receive = r.ReceiveShadows ? 1f : 0f;
        gatheredBatch[gatheredCount++] = b;
        b.Count++;
    }

    /// <summary>What the camera sees, each renderer at the level of detail its size on screen allows.</summary>
    private static void CollectView(in Frustum view, Vector3 camPos, in Matrix4x4 viewProj, float projectionY, int pixelHeight)
    {
        var renderers = MeshRenderer.All;
        BeginGather(renderers.Count);
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            var mesh = r.Mesh;
            if (!r.Visible || r.ShadowsOnly || mesh is null || mesh.TriangleCount == 0) continue;
            var m = r.Transform.LocalToWorld;
            var center = Vector3.Transform(mesh.Bounds.Center, m);
            float scale = MaxScale(m);
            float radius = mesh.Bounds.Radius * scale;
            if (!view.Intersects(center, radius)) continue;
            float distance = Vector3.DistanceSquared(center, camPos);
            var drawn = mesh;
            if (r.LightLevels.Length > 0)
            {
                int level = LevelOfDetail.Choose(r.LightLevels, LevelOfDetail.PixelsPerUnit(scale, LevelOfDetail.Depth(viewProj, center), projectionY, pixelHeight));
                if (level >= 0)
                {
                    drawn = r.LightLevels[level].Mesh;
                    Stats.LightInstances++;
                }
            }
            var b = BatchFor(new BatchKey(drawn, r.Material, m.GetDeterminant() < 0f, false));
            // A little over the mesh's own reach: water swells its vertices up a few centimetres.
            var reach = new Vector3(radius + 0.25f);
            if (b.Count == 0)
            {
                (r.Material.IsTransparent ? transparent : opaque).Add(b);
                b.Distance = distance;
                b.Priority = r.DrawOrder;
                b.StandInShadows = true;
                b.Min = center - reach;
                b.Max = center + reach;
            }
            else
            {
                b.Distance = r.Material.IsTransparent ? MathF.Max(b.Distance, distance) : MathF.Min(b.Distance, distance);
                b.Min = Vector3.Min(b.Min, center - reach);
                b.Max = Vector3.Max(b.Max, center + reach);
            }
            b.StandInShadows &= r.ShadowMesh is not null || !r.CastShadows;
            Gather(b, r, m);
        }
        // Surfaces that read no shadow map before those that do (they are binned while the map is still
        // being filled), then lit before unlit (fewer state changes); within that, near before far and
        // the ground last, so the depth test throws away hidden pixels before they are shaded.
        opaque.Sort((a, b) =>
        {
            int c = SamplesShadows(a.Material).CompareTo(SamplesShadows(b.Material));
            if (c != 0) return c;
            // As numbers: an enum's own CompareTo boxes both sides on every compare.
            c = ((int)a.Material.Kind).CompareTo((int)b.Material.Kind);
            if (c != 0) return c;
            c = a.Priority.CompareTo(b.Priority);
            return c != 0 ? c : a.Distance.CompareTo(b.Distance);
        });
    }

    private static bool SamplesShadows(Material m) => SurfaceOf(m) is SurfaceKind.Lit or SurfaceKind.Water;

    private static Batch BatchFor(BatchKey key)
    {
        if (!batches.TryGetValue(key, out var b))
        {
            b = new Batch(key.Mesh, key.Material, key.Mirrored);
            batches[key] = b;
        }
        if (b.Gpu is null || b.LastFrame != frame)
        {
            b.Gpu = GpuFor(key.Mesh, key.Material.Kind == MaterialKind.Water);
            b.LastFrame = frame;
        }
        return b;
    }

    private static GpuMesh GpuFor(Mesh mesh, bool keepCorners)
    {
        if (!gpuMeshes.TryGetValue(mesh, out var g) || (keepCorners && !g.KeepsCorners))
        {
            g?.Unload();
            g = GpuMesh.Upload(mesh, keepCorners);
            gpuMeshes[mesh] = g;
        }
        else g.Refresh(mesh);
        g.LastUsedFrame = frame;
        return g;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static int InstanceCount(List<Batch> list)
    {
        int n = 0;
        foreach (var b in list) n += b.Count;
        return n;
    }

    /// <summary>
    /// Lays the batches' instances out from instance <paramref name="first"/> on and uploads that range.
    /// The draws made before read their instances when they were made (the software driver shades
    /// vertices on the calling thread), so what lies before <paramref name="first"/> is kept as it is.
    /// </summary>
    private static void UploadInstances(List<Batch> list, int first) => UploadInstances(list, noBatches, first);

    private static readonly List<Batch> noBatches = [];

    private static void UploadInstances(List<Batch> list, List<Batch> more, int first)
    {
        int total = first + InstanceCount(list) + InstanceCount(more);
        if (instanceData.Length < total) Array.Resize(ref instanceData, Math.Max(total, instanceData.Length * 2));
        int offset = first;
        foreach (var group in (ReadOnlySpan<List<Batch>>)[list, more])
            foreach (var b in group)
            {
                b.Offset = offset;
                offset += b.Count;
                // Counted up again as the instances go in, in the order they were met.
                b.Count = 0;
            }
        for (int i = 0; i < gatheredCount; i++)
        {
            var b = gatheredBatch[i]!;
            instanceData[b.Offset + b.Count++] = gathered[i];
        }
        // A scene left behind must not stay reachable through its batches.
        Array.Clear(gatheredBatch, 0, gatheredCount);
        if (total == first || !UseInstancing) return;
        int bytes = total * GpuMesh.InstanceStride;
        if (instanceCapacity < bytes)
        {
            // A new buffer holds the instances uploaded earlier in the view too.
            if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceCapacity = Math.Max(bytes, Math.Max(instanceCapacity * 2, 64 * 1024));
            instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacity, true);
            first = 0;
        }
        fixed (InstanceRecord* p = instanceData)
            Rlgl.UpdateVertexBuffer(instanceBuffer, p + first, (total - first) * GpuMesh.InstanceStride, first * GpuMesh.InstanceStride);
        Rlgl.DisableVertexBuffer();
    }

    // ---- sun shadows ---------------------------------------------------------------------------

    /// <summary>The ground point at the centre of the view, around which the shadow map is laid.</summary>
    private static Vector3 Focus(Camera camera)
    {
        var t = camera.Transform;
        var ray = new Ray(t.Position, t.Forward);
        if (ray.IntersectHeight(0f, out var hit) && Vector3.Distance(hit, t.Position) < RenderSettings.ShadowDistance * 3f) return hit;
        return t.Position + t.Forward * RenderSettings.ShadowDistance;
    }

    /// <summary>Half the edge of the ground the shadow map covers, in metres.</summary>
    private static float ShadowHalfSize => Math.Max(1f, RenderSettings.ShadowDistance);

    private static Matrix4x4 LightViewProjection(Vector3 sunDir, Vector3 focus)
    {
        float half = ShadowHalfSize;
        const float depthRange = 400f;
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Matrix4x4.CreateFromQuaternion(MathUtil.LookRotation(sunDir, up));
        Matrix4x4.Invert(rotation, out var inverseRotation);
        // Move the map only in whole texels, so shadow edges do not crawl as the camera moves.
        float texel = 2f * half / shadowSize;
        var local = Vector3.Transform(focus, inverseRotation);
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        var snapped = Vector3.Transform(local, rotation);
        var lightToWorld = rotation * Matrix4x4.CreateTranslation(snapped - sunDir * (depthRange * 0.5f));
        Matrix4x4.Invert(lightToWorld, out var worldToLight);
        var glView = worldToLight * Matrix4x4.CreateScale(1f, 1f, -1f);
        return glView * Camera.GlOrtho(half, half, 0f, depthRange);
    }

    private static bool EnsureShadowMap()
    {
        int size = Math.Clamp(ShadowMapSize, 256, 8192);
        if (shadowFbo != 0 && size == shadowSize) return true;
        ReleaseShadowMap();
        shadowFbo = Rlgl.LoadFramebuffer();
        if (shadowFbo == 0) return false;
        // 16 bits of depth over the sun's 400 m are 6 mm steps, far finer than the taps' bias: half
        // the memory of the driver's 32-bit choice, and half the bytes to clear, write and sample.
        // Made so from the start rather than re-stored: freeing the driver's first 9 MB block would
        // raise the C heap's mapping threshold, and its later large blocks would stay in the arena.
        shadowDepth = GlDirect.DepthTexture16(size, size);
        if (shadowDepth != 0)
        {
            ShadowMapDepthBits = GlDirect.DepthBits();
            Rlgl.DisableTexture();
            Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        }
        else shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo))
        {
            Log.Warning("The shadow map could not be made; drawing without shadows");
            ReleaseShadowMap();
            ShadowsEnabled = false;
            return false;
        }
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        shadowSize = size;
        Rlgl.DisableFramebuffer();
        return true;
    }

    private static void ReleaseShadowMap()
    {
        if (shadowDepth != 0) Rlgl.UnloadTexture(shadowDepth);
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        shadowDepth = shadowFbo = 0;
        shadowSize = ShadowMapDepthBits = 0;
    }

    private static void ShadowPass(Matrix4x4 lightViewProj, in Frustum sunView)
    {
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // Only the faces turned from the sun go into the map (meshes are closed): half the work, and the
        // depth stored lies on the far side of each caster, which keeps lit faces free of acne.
        Rlgl.ColorMask(false, false, false, false);
        var d = depth!;
        d.Use();
        d.Set("uViewProj", lightViewProj);
        foreach (var b in casters)
        {
            var gpu = b.Gpu;
            if (gpu is null || gpu.IsEmpty) continue;
            Rlgl.SetCullFace(b.Mirrored ? CullFront : CullBack);
            if (b.Count == 1 && gpu.Pieces.Length > 0 && UseInstancing) Stats.ShadowDrawCalls += CastPieces(b, gpu, sunView);
            else
            {
                Stats.ShadowDrawCalls += Submit(gpu, b);
                Stats.ShadowTriangles += gpu.TriangleCount * b.Count;
            }
        }
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Casts one large object (a field's scenery merged into one mesh) run by run, leaving out the runs
    /// that lie off the map: they would only be shaded and clipped. Returns the calls made.
    /// </summary>
    private static int CastPieces(Batch b, GpuMesh gpu, in Frustum sunView)
    {
        var model = instanceData[b.Offset].Model;
        var pieces = gpu.Pieces;
        int calls = 0, runStart = -1;
        for (int i = 0; i <= pieces.Length; i++)
        {
            bool cast = false;
            if (i < pieces.Length)
            {
                var box = pieces[i].Box.Transform(model);
                cast = sunView.Intersects(box.Center, box.Radius);
            }
            if (cast)
            {
                if (runStart < 0) runStart = i;
                continue;
            }
            if (runStart < 0) continue;
            int first = pieces[runStart].FirstTriangle;
            var end = pieces[i - 1];
            int triangles = end.FirstTriangle + end.Triangles - first;
            gpu.DrawInstanced(instanceBuffer, b.Offset * GpuMesh.InstanceStride, 1, first, triangles);
            Stats.ShadowTriangles += triangles;
            calls++;
            runStart = -1;
        }
        return calls;
    }

    // ---- lights, sky, particles ----------------------------------------------------------------

    /// <summary>
    /// Hands the shader only the point lights whose reach touches the batch's box: every light is a
    /// cost for every pixel the batch covers, and most of the world is far from any torch.
    /// </summary>
    private static int LightsFor(Batch b)
    {
        int n = 0;
        for (int i = 0; i < frameLightCount; i++)
        {
            var p = framePointPos[i];
            var closest = Vector3.Clamp(new Vector3(p.X, p.Y, p.Z), b.Min, b.Max);
            if (Vector3.DistanceSquared(closest, new Vector3(p.X, p.Y, p.Z)) >= p.W * p.W) continue;
            pointPos[n] = p;
            pointColor[n] = framePointColor[i];
            pointDir[n] = framePointDir[i];
            n++;
        }
        return n;
    }

    private static readonly Vector4[] framePointPos = new Vector4[ShaderSources.MaxPointLights];
    private static readonly Vector4[] framePointColor = new Vector4[ShaderSources.MaxPointLights];
    private static readonly Vector3[] framePointDir = new Vector3[ShaderSources.MaxPointLights];
    private static int frameLightCount;

    private static void SetPointLights(Vector3 focus)
    {
        pointCandidates.Clear();
        var lights = Light.All;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            float d = Vector3.Distance(l.Transform.Position, focus) - l.Range;
            pointCandidates.Add((d, l));
        }
        pointCandidates.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        int n = Math.Min(pointCandidates.Count, ShaderSources.MaxPointLights);
        for (int i = 0; i < n; i++)
        {
            var l = pointCandidates[i].Light;
            var p = l.Transform.Position;
            framePointPos[i] = new Vector4(p, l.Range);
            float cone = l.Type == LightType.Spot ? MathF.Max(1e-3f, MathF.Cos(Math.Clamp(l.SpotAngle, 0.1f, 179f) * 0.5f * MathF.PI / 180f)) : 0f;
            framePointColor[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, cone);
            framePointDir[i] = l.Transform.Forward;
        }
        // Each batch then takes the ones that reach it (LightsFor).
        frameLightCount = n;
    }

    /// <summary>
    /// Whether any ray of the view climbs above the horizon. A camera looking down on the ground (the
    /// battle camera) sees no sky at all, so it does not pay for a full-screen pass that shades nothing.
    /// </summary>
    private static bool SeesAboveHorizon(Matrix4x4 viewProj, Vector3 camPos)
    {
        if (!Matrix4x4.Invert(viewProj, out var inv)) return true;
        // The height of a view ray is linear across the screen, so the highest is at a corner.
        foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f)])
        {
            var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inv);
            if (MathF.Abs(far.W) < 1e-9f) return true;
            var dir = new Vector3(far.X, far.Y, far.Z) / far.W - camPos;
            if (dir.Y > -0.02f * dir.Length()) return true;
        }
        return false;
    }

    private static void DrawSky(Matrix4x4 viewProj, Vector3 camPos, Vector3 sunDir, Color sunColor)
    {
        var s = sky!;
        s.Use();
        Matrix4x4.Invert(viewProj, out var inv);
        s.Set("uInvViewProj", inv);
        s.Set("uCameraPos", camPos);
        s.Set("uSkyTop", RenderSettings.SkyTop);
        s.Set("uSkyHorizon", RenderSettings.SkyHorizon);
        s.Set("uSkyBottom", RenderSettings.SkyBottom);
        s.Set("uSunDir", sunDir);
        s.Set("uSunColor", sunColor);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        skyQuad!.DrawRange(0, 6, identityInstance);
        Stats.DrawCalls++;
    }

    private static void DrawParticles(Camera camera, Matrix4x4 viewProj, Vector3 camPos)
    {
        var bursts = ParticleBurst.All;
        int total = 0;
        for (int i = 0; i < bursts.Count; i++) total += bursts[i].LiveCount;
        if (total == 0) return;
        Stats.Particles = total;
        const int vertsPerParticle = 18; // a soft hexagon; shards use 3 of these
        int needed = total * vertsPerParticle;
        if (particlePositions.Length < needed * 3)
        {
            // Doubled, so a fight whose sparks keep reaching new peaks does not make new arrays each time.
            int room = Math.Max(needed, particlePositions.Length / 3 * 2);
            particlePositions = new float[room * 3];
            particleColors = new byte[room * 4];
        }
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        int v = 0;
        // Blended particles first, then the glowing ones, each as one draw.
        v = WriteParticles(bursts, additive: false, right, up, v);
        int blendedEnd = v;
        v = WriteParticles(bursts, additive: true, right, up, v);
        if (particleSoup is null || particleCapacity < v)
        {
            particleSoup?.Unload();
            particleCapacity = Math.Max(v, particleCapacity * 2);
            particleSoup = GpuMesh.UploadSoup(new float[particleCapacity * 3], new float[particleCapacity * 3], new byte[particleCapacity * 4], particleCapacity, dynamic: true);
        }
        particleSoup.UpdateSoup(particlePositions.AsSpan(0, v * 3), [], particleColors.AsSpan(0, v * 4), v);
        Rlgl.DisableBackfaceCulling();
        if (blendedEnd > 0)
        {
            // The blend first: raylib flushes its own 2-D batch on a change, which unbinds the program.
            Rlgl.SetBlendMode(BlendMode.Alpha);
            UseParticleProgram(particles!, viewProj, camPos);
            particleSoup.DrawRange(0, blendedEnd, identityInstance);
            Stats.DrawCalls++;
        }
        if (v > blendedEnd)
        {
            Rlgl.SetBlendMode(BlendMode.Additive);
            UseParticleProgram(glowParticles!, viewProj, camPos);
            particleSoup.DrawRange(blendedEnd, v - blendedEnd, identityInstance);
            Stats.DrawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
        current = null;
    }

    private static void UseParticleProgram(GlProgram w, Matrix4x4 viewProj, Vector3 camPos)
    {
        w.Use();
        w.Set("uViewProj", viewProj);
        w.Set("uCameraPos", camPos);
        w.Set("uFogColor", RenderSettings.FogColor);
        w.Set("uFogRange", new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd));
    }

    private static int WriteParticles(IReadOnlyList<ParticleBurst> bursts, bool additive, Vector3 right, Vector3 up, int v)
    {
        for (int i = 0; i < bursts.Count; i++)
        {
            var burst = bursts[i];
            if (burst.Preset.Additive != additive) continue;
            bool shard = burst.Preset.Shape == ParticleShape.Shard;
            foreach (ref readonly var q in burst.Live)
            {
                float t = q.Age / q.Life;
                var (r, g, b, a) = burst.ColorAt(t).ToBytes();
                float s = burst.SizeAt(q);
                if (shard)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        float ang = q.Angle + k * MathF.Tau / 3f;
                        float len = k == 0 ? s * 1.8f : s;
                        Put(ref v, q.Position + (right * MathF.Cos(ang) + up * MathF.Sin(ang)) * len, r, g, b, a);
                    }
                    continue;
                }
                for (int k = 0; k < 6; k++)
                {
                    float a0 = q.Angle + k * MathF.Tau / 6f, a1 = q.Angle + (k + 1) * MathF.Tau / 6f;
                    Put(ref v, q.Position, r, g, b, a);
                    Put(ref v, q.Position + (right * MathF.Cos(a0) + up * MathF.Sin(a0)) * s, r, g, b, 0);
                    Put(ref v, q.Position + (right * MathF.Cos(a1) + up * MathF.Sin(a1)) * s, r, g, b, 0);
                }
            }
        }
        return v;

        static void Put(ref int v, Vector3 p, byte r, byte g, byte b, byte a)
        {
            particlePositions[v * 3] = p.X; particlePositions[v * 3 + 1] = p.Y; particlePositions[v * 3 + 2] = p.Z;
            particleColors[v * 4] = r; particleColors[v * 4 + 1] = g; particleColors[v * 4 + 2] = b; particleColors[v * 4 + 3] = a;
            v++;
        }
    }

    // ---- housekeeping --------------------------------------------------------------------------

    private static void RestoreState(uint previousFbo)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (previousFbo != 0) Rlgl.EnableFramebuffer(previousFbo);
        else
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    // Kept between sweeps, so a sweep that finds meshes gone out of use makes no garbage.
    private static readonly HashSet<Mesh> stale = new(ReferenceEqualityComparer.Instance);
    private static readonly List<BatchKey> staleBatches = [];

    /// <summary>Frees GPU copies of meshes not drawn for half a minute (scenes come and go).</summary>
    private static void EvictUnused()
    {
        if (frame % 300 != 0) return;
        foreach (var (mesh, g) in gpuMeshes)
            if (frame - g.LastUsedFrame > 900) stale.Add(mesh);
        if (stale.Count == 0) return;
        foreach (var mesh in stale)
        {
            gpuMeshes[mesh].Unload();
            gpuMeshes.Remove(mesh);
        }
        foreach (var key in batches.Keys)
            if (stale.Contains(key.Mesh)) staleBatches.Add(key);
        foreach (var key in staleBatches) batches.Remove(key);
        staleBatches.Clear();
        stale.Clear();
        Platform.NativeMemory.GiveBackSoon();
    }

    /// <summary>The screen drawn so far this frame (top row first, opaque); none without a window.</summary>
    public static Texture? CaptureScreen()
    {
        if (!IsAvailable) return null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (image.Data is null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            var texture = new Texture(image.Width, image.Height, "screen");
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(texture.Pixels);
            for (int i = 3; i < texture.Pixels.Length; i += 4) texture.Pixels[i] = 255;
            texture.Apply();
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Six planes of a view-projection (row-vector form); a sphere is outside when it is wholly behind one.</summary>
    private readonly struct Frustum
    {
        private readonly Vector4 p0, p1, p2, p3, p4, p5;

        private Frustum(Vector4 a, Vector4 b, Vector4 c, Vector4 d, Vector4 e, Vector4 f)
        {
            p0 = Norm(a); p1 = Norm(b); p2 = Norm(c); p3 = Norm(d); p4 = Norm(e); p5 = Norm(f);
        }

        public static Frustum From(Matrix4x4 m)
        {
            var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            return new Frustum(c3 + c0, c3 - c0, c3 + c1, c3 - c1, c3 + c2, c3 - c2);
        }

        private static Vector4 Norm(Vector4 p)
        {
            float l = new Vector3(p.X, p.Y, p.Z).Length();
            return l > 1e-12f ? p / l : p;
        }

        public bool Intersects(Vector3 c, float r) =>
            Dist(p0, c) >= -r && Dist(p1, c) >= -r && Dist(p2, c) >= -r && Dist(p3, c) >= -r && Dist(p4, c) >= -r && Dist(p5, c) >= -r;

        private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
    }
}
