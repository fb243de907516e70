using System.Numerics;

namespace Legions.Engine.Rendering;

/// <summary>An axis-aligned box given by its corners; empty until a point is added.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public static readonly Bounds Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;

    public Vector3 Extents => Size * 0.5f;

    /// <summary>Radius of the sphere around <see cref="Center"/> that holds the box.</summary>
    public float Radius => IsEmpty ? 0f : Extents.Length();

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    public Bounds Encapsulate(Vector3 p) => IsEmpty ? new(p, p) : new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Encapsulate(Bounds b) => b.IsEmpty ? this : IsEmpty ? b : new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The box around this box after a transform (its eight corners moved).</summary>
    public Bounds Transform(Matrix4x4 m)
    {
        if (IsEmpty) return this;
        var result = Empty;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            result = result.Encapsulate(Vector3.Transform(corner, m));
        }
        return result;
    }
}
