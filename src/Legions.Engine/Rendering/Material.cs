namespace Legions.Engine.Rendering;

public enum MaterialKind
{
    /// <summary>Vertex colour lit by the sun, the ambient sky and point lights, with shadows and fog.</summary>
    Lit,
    /// <summary>Vertex colour as it is, with fog; for glowing or painted things.</summary>
    Unlit,
    /// <summary>Translucent, gently waving and glinting; drawn after the solid world.</summary>
    Water,
    /// <summary>Translucent unlit colour (clouds of mist, glass, ghosts); alpha from vertex colour × tint.</summary>
    Translucent,
    /// <summary>Added onto what is behind it (magic, fire glow).</summary>
    Glow,
    /// <summary>
    /// Molten rock: the vertex colour glows unlit through dark crust plates that drift the way each face
    /// leans (downhill), so a sloping stream flows and a level pool only simmers. Vertex alpha is how much
    /// of the face the crust covers (0 bare glow, 1 mostly crust).
    /// </summary>
    Lava,
}

/// <summary>How a mesh is shaded; a small fixed set, so the renderer can batch by it.</summary>
public sealed class Material
{
    private Material(MaterialKind kind) => Kind = kind;

    public MaterialKind Kind { get; }

    public static Material Lit { get; } = new(MaterialKind.Lit);
    public static Material Unlit { get; } = new(MaterialKind.Unlit);
    public static Material Water { get; } = new(MaterialKind.Water);
    public static Material Translucent { get; } = new(MaterialKind.Translucent);
    public static Material Glow { get; } = new(MaterialKind.Glow);
    public static Material Lava { get; } = new(MaterialKind.Lava);

    /// <summary>Drawn after the solid world, without writing depth.</summary>
    public bool IsTransparent => Kind is MaterialKind.Water or MaterialKind.Translucent or MaterialKind.Glow;

    public override string ToString() => Kind.ToString();
}
