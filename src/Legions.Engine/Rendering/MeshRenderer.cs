using Legions.Engine.Core;

namespace Legions.Engine.Rendering;

/// <summary>A lighter stand-in for a renderer's mesh and how far (in mesh units) it strays from it.</summary>
public readonly record struct LightLevel(Mesh Mesh, float Tolerance);

/// <summary>
/// Draws a <see cref="Mesh"/> at its object's transform. Renderers sharing a mesh and material are
/// drawn together in one instanced call, so many figures built from the same parts stay cheap;
/// <see cref="Tint"/> multiplies the vertex colours per renderer without breaking that.
/// </summary>
public class MeshRenderer : Component, ISlotted
{
    private static readonly SlotRegistry<MeshRenderer> registry = new();

    static MeshRenderer() => Runtime.Resetting += registry.Clear;

    int ISlotted.Slot { get; set; } = -1;

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// A cheaper mesh cast into the sun's shadow map in place of <see cref="Mesh"/> (a blob standing in
    /// for a whole small figure, say); null casts <see cref="Mesh"/> itself.
    /// </summary>
    public Mesh? ShadowMesh { get; set; }

    /// <summary>
    /// Lighter meshes drawn in place of <see cref="Mesh"/> while the renderer is small on screen (see
    /// <see cref="LevelOfDetail"/>), each with how far (in mesh units) it strays from the full mesh, the
    /// least strayed first. Empty draws <see cref="Mesh"/> at every size.
    /// </summary>
    public LightLevel[] LightLevels { get; set; } = [];

    public Material Material { get; set; } = Material.Lit;

    public Color Tint { get; set; } = Color.White;

    public bool CastShadows { get; set; } = true;

    /// <summary>Drawn only into the sun's shadow map: a cheap stand-in that casts the shadow of finer parts.</summary>
    public bool ShadowsOnly { get; set; }

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Solid meshes with a higher order are drawn later; the ground uses a high one, so what stands on it hides it cheaply.</summary>
    public int DrawOrder { get; set; }

    /// <summary>False hides the mesh while the component keeps running.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Every enabled renderer on an active object (in no particular order).</summary>
    public static IReadOnlyList<MeshRenderer> All => registry.All;

    /// <summary>The world-space box around the mesh at the object's current placement.</summary>
    public Bounds WorldBounds => Mesh is null ? Bounds.Empty : Mesh.Bounds.Transform(Transform.LocalToWorld);

    protected internal override void OnEnable() => registry.Add(this);

    protected internal override void OnDisable() => registry.Remove(this);

    protected internal override void OnDestroy() => registry.Remove(this);

    /// <summary>Adds a renderer for <paramref name="mesh"/> to <paramref name="go"/>.</summary>
    public static MeshRenderer Attach(GameObject go, Mesh mesh, Material? material = null, Color? tint = null)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        if (material is not null) r.Material = material;
        if (tint is { } t) r.Tint = t;
        return r;
    }
}
