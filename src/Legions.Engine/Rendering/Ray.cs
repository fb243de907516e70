using System.Numerics;

namespace Legions.Engine.Rendering;

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance to a plane in front of the origin; false when the ray is parallel or points away.</summary>
    public bool Intersect(Plane plane, out float distance)
    {
        float denom = Vector3.Dot(plane.Normal, Direction);
        distance = 0f;
        if (MathF.Abs(denom) < 1e-8f) return false;
        distance = -(Vector3.Dot(plane.Normal, Origin) + plane.D) / denom;
        return distance >= 0f;
    }

    /// <summary>Where the ray meets the horizontal plane at <paramref name="height"/>; false when it never does.</summary>
    public bool IntersectHeight(float height, out Vector3 point)
    {
        bool hit = Intersect(new Plane(Vector3.UnitY, -height), out float d);
        point = hit ? GetPoint(d) : default;
        return hit;
    }

    /// <summary>Distance to the first point of a sphere; an origin inside the sphere hits at distance 0.</summary>
    public bool IntersectSphere(Vector3 center, float radius, out float distance)
    {
        var oc = Origin - center;
        float b = Vector3.Dot(oc, Direction);
        float c = oc.LengthSquared() - radius * radius;
        distance = 0f;
        if (c <= 0f) return true;
        float disc = b * b - c;
        if (b > 0f || disc < 0f) return false;
        distance = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>Distance to an axis-aligned box (slab test); an origin inside hits at distance 0.</summary>
    public bool IntersectBox(Bounds box, out float distance)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        distance = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Component(Origin, axis), d = Component(Direction, axis);
            float lo = Component(box.Min, axis), hi = Component(box.Max, axis);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
