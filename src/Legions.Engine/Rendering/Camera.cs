using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Rendering;

/// <summary>
/// A view into the world from its object's position and rotation, looking along the object's forward
/// (+z) axis. Screen points are in pixels with the origin at the bottom-left corner; their z is the
/// distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> registry = [];

    static Camera() => Runtime.Resetting += registry.Clear;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Colour behind everything when the sky is not drawn.</summary>
    public Color BackgroundColor { get; set; } = Color.FromHex("cfe6f5");

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Size of the picture the camera makes: its target texture, else the screen.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, Screen.Width);

    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, Screen.Height);

    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; none when there is no camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in registry)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> All => registry;

    protected internal override void OnEnable()
    {
        if (!registry.Contains(this)) registry.Add(this);
    }

    protected internal override void OnDisable() => registry.Remove(this);

    protected internal override void OnDestroy() => registry.Remove(this);

    // ---- matrices (row vectors, as System.Numerics uses them) ---------------------------------

    /// <summary>From camera space (x right, y up, z forward) to the world; the object's scale is ignored.</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Matrix4x4 WorldToCamera => Matrix4x4.Invert(CameraToWorld, out var inv) ? inv : Matrix4x4.Identity;

    private float TanHalfFov => MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);

    // ---- world and screen ---------------------------------------------------------------------

    /// <summary>Pixel position of a world point (origin bottom-left); z = its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCamera);
        float ndcX, ndcY;
        if (Orthographic)
        {
            ndcX = p.X / (OrthographicSize * Aspect);
            ndcY = p.Y / OrthographicSize;
        }
        else
        {
            float depth = MathF.Abs(p.Z) < 1e-9f ? 1e-9f : p.Z;
            ndcX = p.X / (depth * TanHalfFov * Aspect);
            ndcY = p.Y / (depth * TanHalfFov);
        }
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, p.Z);
    }

    /// <summary>The world point seen at pixel (x, y), <paramref name="depth"/> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(float x, float y, float depth)
    {
        float ndcX = 2f * x / PixelWidth - 1f;
        float ndcY = 2f * y / PixelHeight - 1f;
        Vector3 p = Orthographic
            ? new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, depth)
            : new Vector3(ndcX * depth * TanHalfFov * Aspect, ndcY * depth * TanHalfFov, depth);
        return Vector3.Transform(p, CameraToWorld);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorldPoint(screen.X, screen.Y, screen.Z);

    /// <summary>The ray from the near plane through pixel (x, y) into the world.</summary>
    public Ray ScreenPointToRay(float x, float y)
    {
        var near = ScreenToWorldPoint(x, y, NearClipPlane);
        var far = ScreenToWorldPoint(x, y, NearClipPlane + 1f);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector2 pixel) => ScreenPointToRay(pixel.X, pixel.Y);

    // ---- for the renderer: OpenGL's right-handed view and clip space ---------------------------

    /// <summary>World to OpenGL eye space: the camera space with z flipped, so the camera looks down −z.</summary>
    internal Matrix4x4 GlView => WorldToCamera * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL projection (clip z from −w to w) for this camera at <paramref name="aspect"/>.</summary>
    internal Matrix4x4 GlProjection(float aspect) => Orthographic
        ? GlOrtho(OrthographicSize * aspect, OrthographicSize, NearClipPlane, FarClipPlane)
        : GlPerspective(TanHalfFov, aspect, NearClipPlane, FarClipPlane);

    internal static Matrix4x4 GlPerspective(float tanHalfFov, float aspect, float near, float far)
    {
        float f = 1f / tanHalfFov;
        // Row-vector form of the usual column-vector OpenGL matrix.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    internal static Matrix4x4 GlOrtho(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);
}
