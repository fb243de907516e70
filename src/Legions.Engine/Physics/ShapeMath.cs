/*
 * Finds how convex shapes touch and where rays strike them, keeping no state between calls and
 * returning results through out parameters. A shape whose IsBox is false is treated as the segment
 * A-B thickened by Radius, a box as Center, Half and a unit Rotation. Overlap first rejects by
 * world bounds, then picks one of three narrow tests by shape kind; the closest-point methods
 * serve the rounded cases, while two boxes are settled by separating axes. RayRound and RayBox are
 * separate entry points that measure distance along a unit direction.
 */
using System.Numerics;

namespace Legions.Engine.Physics;

/// <summary>Closest-point and overlap tests for rounded segments and oriented boxes.</summary>
internal static class ShapeMath
{
    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-9f;
        // A squared length at or below eps means the segment is treated as a point. These cases go
        // first because the general solution divides by a and e.
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom shrinks to zero as the segments become parallel. No single s is then best,
                // so 0 is taken and t is fitted to it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // Fits t to s; if t leaves [0, 1] it is clamped and s is fitted again to that end.
                // For (0,0,0)-(4,0,0) against (6,1,0)-(6,3,0), s clamps from 1.5 to 1, t comes out
                // as -0.5 and becomes 0, and s stays 1, giving (4,0,0) and (6,1,0).
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Closest point of an oriented box to a point.</summary>
    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        // The conjugate undoes the rotation only for a unit quaternion. In the box's own axes the
        // closest point is a per-axis clamp, so a point already inside comes back as itself, apart
        // from rounding.
        var inv = Quaternion.Conjugate(box.Rotation);
        var local = Vector3.Transform(p - box.Center, inv);
        var clamped = Vector3.Clamp(local, -box.Half, box.Half);
        return box.Center + Vector3.Transform(clamped, box.Rotation);
    }

    /// <summary>Closest pair between a segment and a box: the distance along the segment is convex, so a ternary search finds it.</summary>
    public static void ClosestSegmentBox(Vector3 a, Vector3 b, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        float lo = 0f, hi = 1f;
        if ((b - a).LengthSquared() > 1e-12f)
        {
            // Each pass keeps two thirds of the range, so 40 passes leave about 9e-8 of it.
            for (int i = 0; i < 40; i++)
            {
                float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                var p1 = Vector3.Lerp(a, b, m1);
                var p2 = Vector3.Lerp(a, b, m2);
                // A tie drops the end towards b. Where the segment runs through the box and both
                // distances are zero, the search therefore drifts towards the entry nearest a.
                if ((ClosestOnBox(box, p1) - p1).LengthSquared() <= (ClosestOnBox(box, p2) - p2).LengthSquared()) hi = m2;
                else lo = m1;
            }
        }
        onSegment = Vector3.Lerp(a, b, (lo + hi) * 0.5f);
        onBox = ClosestOnBox(box, onSegment);
    }

    /// <summary>
    /// Overlap test with a contact point, a normal pointing from <paramref name="y"/> to <paramref name="x"/>
    /// and a penetration depth.
    /// </summary>
    public static bool Overlap(in WorldShape x, in WorldShape y, out Vector3 point, out Vector3 normal, out float depth)
    {
        point = default;
        normal = Vector3.UnitY;
        depth = 0f;
        // The comparisons are strict, so bounds that merely touch go on to the exact test. A miss
        // here leaves the neutral values set above.
        if (x.Max.X < y.Min.X || y.Max.X < x.Min.X || x.Max.Y < y.Min.Y || y.Max.Y < x.Min.Y || x.Max.Z < y.Min.Z || y.Max.Z < x.Min.Z)
            return false;
        if (!x.IsBox && !y.IsBox)
        {
            ClosestSegmentSegment(x.A, x.B, y.A, y.B, out var cx, out var cy);
            float r = x.Radius + y.Radius;
            var d = cx - cy;
            float len2 = d.LengthSquared();
            // Comparing squares avoids a root on a miss; exact contact counts as overlap with
            // depth 0.
            if (len2 > r * r) return false;
            float len = MathF.Sqrt(len2);
            normal = len > 1e-6f ? d / len : Vector3.UnitY;
            // Radii of 1 and 1 with closest points 1.5 apart give depth 0.5. The contact point
            // then lies on the surface of y, not midway between the shapes.
            depth = r - len;
            point = cy + normal * y.Radius;
            return true;
        }
        if (!x.IsBox && y.IsBox) return RoundBox(x, y, out point, out normal, out depth, flip: false);
        // RoundBox takes the rounded shape first, so the arguments swap and flip turns the normal
        // back to run from y to x.
        if (x.IsBox && !y.IsBox) return RoundBox(y, x, out point, out normal, out depth, flip: true);
        return BoxBox(x, y, out point, out normal, out depth);
    }

    /// <summary>
    /// Reduces the pair to the closest points s on the segment and q on the box, then compares
    /// their distance with the radius. The normal runs from box to rounded shape unless flip
    /// reverses it.
    /// </summary>
    private static bool RoundBox(in WorldShape round, in WorldShape box, out Vector3 point, out Vector3 normal, out float depth, bool flip)
    {
        ClosestSegmentBox(round.A, round.B, box, out var s, out var q);
        var d = s - q;
        float len2 = d.LengthSquared();
        point = q;
        if (len2 > round.Radius * round.Radius)
        {
            normal = Vector3.UnitY;
            depth = 0f;
            return false;
        }
        float len = MathF.Sqrt(len2);
        if (len > 1e-6f)
        {
            normal = d / len;
            depth = round.Radius - len;
        }
        else
        {
            // The segment reaches inside the box: leave through the nearest face.
            var local = Vector3.Transform(s - box.Center, Quaternion.Conjugate(box.Rotation));
            // Distance from s to the nearer face on each axis. With Half (1,2,3) and local
            // (0.8,0,0) the gaps are 0.2, 2 and 3, so the way out is +X with depth 0.2 plus the
            // radius. Ties prefer X, then Y, and a zero coordinate picks the positive face.
            var gap = box.Half - Vector3.Abs(local);
            Vector3 axis;
            if (gap.X <= gap.Y && gap.X <= gap.Z) { axis = new Vector3(MathF.Sign(local.X) == 0 ? 1 : MathF.Sign(local.X), 0, 0); depth = gap.X + round.Radius; }
            else if (gap.Y <= gap.Z) { axis = new Vector3(0, MathF.Sign(local.Y) == 0 ? 1 : MathF.Sign(local.Y), 0); depth = gap.Y + round.Radius; }
            else { axis = new Vector3(0, 0, MathF.Sign(local.Z) == 0 ? 1 : MathF.Sign(local.Z)); depth = gap.Z + round.Radius; }
            normal = Vector3.Transform(axis, box.Rotation);
        }
        if (flip) normal = -normal;
        return true;
    }

    /// <summary>
    /// Boxes are apart exactly when some face normal or cross product of edges separates their
    /// projections. With no such axis, the one of least overlap supplies normal and depth. On a
    /// false return the out values may come from axes tested so far, so read them only on true.
    /// </summary>
    private static bool BoxBox(in WorldShape x, in WorldShape y, out Vector3 point, out Vector3 normal, out float depth)
    {
        Span<Vector3> ax = [Vector3.Transform(Vector3.UnitX, x.Rotation), Vector3.Transform(Vector3.UnitY, x.Rotation), Vector3.Transform(Vector3.UnitZ, x.Rotation)];
        Span<Vector3> ay = [Vector3.Transform(Vector3.UnitX, y.Rotation), Vector3.Transform(Vector3.UnitY, y.Rotation), Vector3.Transform(Vector3.UnitZ, y.Rotation)];
        var between = x.Center - y.Center;
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        point = (x.Center + y.Center) * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = ax[i];
        for (int i = 0; i < 3; i++) axes[n++] = ay[i];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(ax[i], ay[j]);
                // Parallel edges give a cross product near zero, which cannot be normalized
                // reliably and adds nothing to the face axes. The rest must be unit length for
                // overlaps to compare as distances.
                if (c.LengthSquared() > 1e-8f) axes[n++] = Vector3.Normalize(c);
            }
        for (int k = 0; k < n; k++)
        {
            var axis = axes[k];
            // Half the width of x's shadow on the axis: a box of Half (1,1,1) turned 45 degrees
            // about Z reaches about 1.414 along world X.
            float rx = x.Half.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + x.Half.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + x.Half.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
            float ry = y.Half.X * MathF.Abs(Vector3.Dot(ay[0], axis)) + y.Half.Y * MathF.Abs(Vector3.Dot(ay[1], axis)) + y.Half.Z * MathF.Abs(Vector3.Dot(ay[2], axis));
            float dist = Vector3.Dot(between, axis);
            float overlap = rx + ry - MathF.Abs(dist);
            if (overlap < 0f) return false;
            // Strictly less, so on equal overlaps the earlier axis stays, and face axes come
            // before edge axes.
            if (overlap < depth)
            {
                depth = overlap;
                normal = dist >= 0f ? axis : -axis;
            }
        }
        point = ClosestOnBox(y, x.Center);
        return true;
    }

    /// <summary>Ray against a rounded segment; distance along the unit direction, or false.</summary>
    public static bool RayRound(Vector3 o, Vector3 dir, in WorldShape s, out float dist, out Vector3 normal)
    {
        dist = float.MaxValue;
        normal = default;
        bool hit = false;
        // The side of the capsule: a cylinder around A-B.
        var axis = s.B - s.A;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var w = o - s.A;
            // Removing the part along the axis from both direction and offset turns the cylinder
            // into a circle, leaving a quadratic in t.
            var dp = dir - u * Vector3.Dot(dir, u);
            var wp = w - u * Vector3.Dot(w, u);
            float a = Vector3.Dot(dp, dp), b = 2f * Vector3.Dot(dp, wp), c = Vector3.Dot(wp, wp) - s.Radius * s.Radius;
            float disc = b * b - 4f * a * c;
            // A ray parallel to the axis has a near zero and cannot enter through the side; the
            // end spheres decide it.
            if (a > 1e-12f && disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / (2f * a);
                if (t >= 0f)
                {
                    var p = o + dir * t;
                    float along = Vector3.Dot(p - s.A, u);
                    // The cylinder formula is endless, so a hit beyond A or B is dropped and left
                    // to the spheres.
                    if (along >= 0f && along <= len)
                    {
                        dist = t;
                        normal = Vector3.Normalize(p - (s.A + u * along));
                        hit = true;
                    }
                }
            }
        }
        // Keeps the sphere hit only when nearer than what was found so far; dist starts at the
        // largest float, so a first hit passes.
        if (RaySphere(o, dir, s.A, s.Radius, out float ta) && ta < dist) { dist = ta; normal = Vector3.Normalize(o + dir * ta - s.A); hit = true; }
        if (len > 1e-6f && RaySphere(o, dir, s.B, s.Radius, out float tb) && tb < dist) { dist = tb; normal = Vector3.Normalize(o + dir * tb - s.B); hit = true; }
        return hit;
    }

    private static bool RaySphere(Vector3 o, Vector3 dir, Vector3 c, float r, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, dir), cc = Vector3.Dot(m, m) - r * r;
        t = 0f;
        // Starting outside and heading away cannot hit.
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The quadratic assumes a unit dir. From 5 units before the centre of a sphere of radius
        // 1, b is -5, cc is 24 and t is 4. A start inside gives a negative root, raised to 0.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Ray against an oriented box (slab test in the box's own axes).</summary>
    public static bool RayBox(Vector3 o, Vector3 dir, in WorldShape box, out float dist, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var lo = Vector3.Transform(o - box.Center, inv);
        var ld = Vector3.Transform(dir, inv);
        float tmin = 0f, tmax = float.MaxValue;
        int hitAxis = -1;
        float hitSign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? box.Half.X : i == 1 ? box.Half.Y : box.Half.Z;
            // A ray parallel to this pair of faces misses if it starts outside them; otherwise the
            // axis sets no limit, and the division by di is avoided.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) { dist = 0f; normal = default; return false; }
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float sign = -1f;
            // Moving along +axis enters at the -Half face, hence sign -1. Moving the other way
            // reverses the two distances, so they swap and the normal turns positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tmin) { tmin = t1; hitAxis = i; hitSign = sign; }
            tmax = MathF.Min(tmax, t2);
            // The ray must be within all slabs at once. As tmin starts at 0, a box wholly behind
            // the origin fails here too.
            if (tmin > tmax) { dist = 0f; normal = default; return false; }
        }
        dist = tmin;
        // hitAxis stays -1 when the ray starts inside the box: the distance is 0 and the normal
        // faces back along the ray.
        var n = hitAxis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, 2 => Vector3.UnitZ, _ => -ld } * (hitAxis < 0 ? 1f : hitSign);
        normal = Vector3.Normalize(Vector3.Transform(n, box.Rotation));
        return true;
    }
}
