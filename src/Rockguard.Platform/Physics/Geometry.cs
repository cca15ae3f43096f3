/*
 * Answers overlap, closest-point and ray queries on world shapes, keeping no state between calls.
 * Overlap, OverlapSphere, ClosestPoint and Raycast branch on the shape's Kind and hand the work to
 * the helpers. A capsule is treated as the segment P0 to P1 thickened by Radius, so its tests come
 * down to distances from a segment. A box is centred on P0; apart from BoxBox, its tests first
 * move the query into the box's own frame, where it spans -Extents to Extents. Distances are
 * mostly compared squared, which avoids square roots.
 */
namespace Rockguard.Platform;

/// <summary>Exact tests between the world shapes: overlaps, ray casts and closest points.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with squared lengths as well as plain lengths and direction components. Against a
    /// squared length it means about 0.0003 units, so raising it also widens what counts as a
    /// point-like segment.
    /// </summary>
    private const float Epsilon = 1e-7f;

    /// <summary>
    /// Projects p on the line through a and b, then clamps to the segment. A segment of almost no
    /// length gives back a, which also avoids dividing by zero.
    /// </summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Epsilon)
        {
            return a;
        }

        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>Closest points of two segments; returns their squared distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // s runs along the first segment and t along the second, both from 0 to 1. The squared
        // lengths a and e are divisors below, so point-like segments are handled before the
        // general case.
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return (c1 - c2).LengthSquared();
        }

        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = (a * e) - (b * b);
                // A near-zero denom means the segments are almost parallel, or very short. Many
                // pairs may then be equally close, so s starts at 0 and the t step finds its
                // partner.
                s = denom > Epsilon ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // When t leaves its range it is pinned to that end, and s must be found again for
                // the pinned point. With (0,0,0)-(4,0,0) and (1,1,0)-(3,3,0), s is 0 and t is
                // -0.5; t becomes 0 and s becomes 4/16 = 0.25, giving a squared distance of 1.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
        return (c1 - c2).LengthSquared();
    }

    /// <summary>Squared distance from a point given in box space to the box [-e, e].</summary>
    private static float LocalBoxDistanceSq(Vector3 p, Vector3 e)
    {
        // Only the part of each coordinate that sticks out of the box counts, so a point inside
        // gives 0. For p = (3,0,2) and e = (1,1,1) the excess is (2,0,1) and the result 5.
        var d = Vector3.Max(Vector3.Abs(p) - e, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>
    /// A point already inside the box comes back unchanged, not pushed out to a face, because the
    /// clamp leaves it alone.
    /// </summary>
    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
    {
        var local = box.ToBoxLocal(p);
        var clamped = Vector3.Clamp(local, -box.Extents, box.Extents);
        return box.FromBoxLocal(clamped);
    }

    /// <summary>
    /// Closest points between a segment and a box; returns the squared distance. The distance along
    /// the segment is convex, so a golden-section search finds its minimum; the quick checks first
    /// settle the common cases where the shapes overlap deeply or the segment is a point.
    /// </summary>
    public static float SegmentBox(in WorldShape box, Vector3 a, Vector3 b, float acceptSq, out Vector3 onSegment)
    {
        // Distances measured in box space are compared with world-space radii, so this relies on
        // the box transform keeping lengths.
        var la = box.ToBoxLocal(a);
        var lb = box.ToBoxLocal(b);
        var e = box.Extents;
        float da = LocalBoxDistanceSq(la, e);
        // Any point within acceptSq ends the work, so the result is then good enough for an
        // overlap test but need not be the minimum. The end a is tried first and wins if both ends
        // qualify.
        if (da <= acceptSq || (la - lb).LengthSquared() < Epsilon)
        {
            onSegment = a;
            return da;
        }

        float db = LocalBoxDistanceSq(lb, e);
        if (db <= acceptSq)
        {
            onSegment = b;
            return db;
        }

        // Probes sit at about 0.382 and 0.618 of the interval. This ratio lets one old probe serve
        // again after each cut, so a round costs one new distance. The width shrinks to 1e-5 in
        // about 24 rounds, before the limit of 32.
        const float Golden = 0.618034f;
        float lo = 0f;
        float hi = 1f;
        float x1 = hi - (Golden * (hi - lo));
        float x2 = lo + (Golden * (hi - lo));
        float f1 = LocalBoxDistanceSq(Vector3.Lerp(la, lb, x1), e);
        float f2 = LocalBoxDistanceSq(Vector3.Lerp(la, lb, x2), e);
        for (int i = 0; i < 32 && hi - lo > 1e-5f; i++)
        {
            if (f1 <= acceptSq || f2 <= acceptSq)
            {
                break;
            }

            // Convexity means the minimum cannot lie beyond the worse probe, so that side is
            // dropped. The surviving probe and its value must be moved before the new one is
            // computed, or the reused value would be lost.
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - (Golden * (hi - lo));
                f1 = LocalBoxDistanceSq(Vector3.Lerp(la, lb, x1), e);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + (Golden * (hi - lo));
                f2 = LocalBoxDistanceSq(Vector3.Lerp(la, lb, x2), e);
            }
        }

        float t = f1 < f2 ? x1 : x2;
        float best = MathF.Min(f1, f2);
        // The search never samples t = 0 or t = 1 exactly, so the ends measured earlier are
        // compared too. This matters when the closest point is an end of the segment.
        if (da < best)
        {
            t = 0f;
            best = da;
        }

        if (db < best)
        {
            t = 1f;
            best = db;
        }

        onSegment = Vector3.Lerp(a, b, t);
        return best;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // r[i * 3 + j] is the dot product of axis i of a with axis j of b, which turns directions
        // from one box's frame to the other's. ar holds the absolute values used to project
        // extents.
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        ReadOnlySpan<Vector3> au = [a.U0, a.U1, a.U2];
        ReadOnlySpan<Vector3> bu = [b.U0, b.U1, b.U2];
        ReadOnlySpan<float> ae = [a.Extents.X, a.Extents.Y, a.Extents.Z];
        ReadOnlySpan<float> be = [b.Extents.X, b.Extents.Y, b.Extents.Z];
        // When edges are nearly parallel their cross product is almost zero, and rounding alone
        // could then report a gap. The slack enlarges the projected extents slightly, so doubtful
        // cases lean towards overlap.
        const float Slack = 1e-6f;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                r[(i * 3) + j] = Vector3.Dot(au[i], bu[j]);
                ar[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + Slack;
            }
        }

        var d = b.P0 - a.P0;
        Span<float> t = [Vector3.Dot(d, au[0]), Vector3.Dot(d, au[1]), Vector3.Dot(d, au[2])];

        // Face axes of a: the boxes are apart if the centre offset exceeds the sum of both
        // half-widths. With half-sizes of 1 and b turned 45 degrees about a's Z axis, rb is about
        // 1.414 on X, so an offset above about 2.414 separates them.
        for (int i = 0; i < 3; i++)
        {
            float rb = (be[0] * ar[i * 3]) + (be[1] * ar[(i * 3) + 1]) + (be[2] * ar[(i * 3) + 2]);
            if (MathF.Abs(t[i]) > ae[i] + rb)
            {
                return false;
            }
        }

        // Face axes of b, with the offset t turned from a's frame into b's through the columns of
        // r.
        for (int j = 0; j < 3; j++)
        {
            float ra = (ae[0] * ar[j]) + (ae[1] * ar[3 + j]) + (ae[2] * ar[6 + j]);
            float tj = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(tj) > ra + be[j])
            {
                return false;
            }
        }

        // The nine cross products of an edge of a with an edge of b catch boxes that pass edge to
        // edge, which the face axes can miss. These axes are not normalized; both sides of the
        // comparison scale alike, so no division is needed.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3;
            int i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3;
                int j2 = (j + 2) % 3;
                float ra = (ae[i1] * ar[(i2 * 3) + j]) + (ae[i2] * ar[(i1 * 3) + j]);
                float rb = (be[j1] * ar[(i * 3) + j2]) + (be[j2] * ar[(i * 3) + j1]);
                float tl = MathF.Abs((t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]));
                if (tl > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Exact overlap of two shapes, touching included; <paramref name="contact"/> is a point between them.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b, out Vector3 contact)
    {
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            float rr = a.Radius + b.Radius;
            float d2 = SegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
            if (d2 > rr * rr)
            {
                contact = default;
                return false;
            }

            contact = CapsuleContact(c1, c2, d2, a.Radius, rr);
            return true;
        }

        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
        {
            if (!BoxBox(a, b))
            {
                contact = default;
                return false;
            }

            // Averages the point of each box nearest the other's centre. For half-sizes of 1 and
            // centres at x = 0 and x = 1.5, these are x = 1 and x = 0.5, so the contact is at
            // 0.75.
            contact = (ClosestPointOnBox(a, b.P0) + ClosestPointOnBox(b, a.P0)) * 0.5f;
            return true;
        }

        // Equal kinds have returned above, so this pair is mixed. Sorting it by reference lets one
        // path serve both argument orders without copying the shapes.
        ref readonly var box = ref a.Kind == ShapeKind.Box ? ref a : ref b;
        ref readonly var cap = ref a.Kind == ShapeKind.Box ? ref b : ref a;
        float r2 = cap.Radius * cap.Radius;
        float dist2 = SegmentBox(box, cap.P0, cap.P1, r2, out var onSeg);
        if (dist2 > r2)
        {
            contact = default;
            return false;
        }

        // SegmentBox may stop at the first point within the radius, so for a capsule lying along a
        // face the contact can sit under its P0 end rather than its middle.
        contact = ClosestPointOnBox(box, onSeg);
        return true;
    }

    /// <summary>
    /// The point between two touching capsules' surfaces along the line of their closest points
    /// <paramref name="c1"/> (on the first, of radius <paramref name="r1"/>) and <paramref name="c2"/>.
    /// </summary>
    public static Vector3 CapsuleContact(Vector3 c1, Vector3 c2, float d2, float r1, float rr)
    {
        // Halves the overlap between the two surfaces. With radii 1 and 0.5 and d = 1.2, the
        // surfaces lie 1.0 and 0.7 from c1, and the result is 0.85 from c1 towards c2. Coinciding
        // points give no direction, so c1 is returned.
        float d = MathF.Sqrt(d2);
        return d > Epsilon ? c1 + ((c2 - c1) * ((r1 + ((d - rr) * 0.5f)) / d)) : c1;
    }

    /// <summary>Whether a sphere touches the shape.</summary>
    public static bool OverlapSphere(in WorldShape s, Vector3 center, float radius)
    {
        if (s.Kind == ShapeKind.Capsule)
        {
            float rr = s.Radius + radius;
            return (ClosestPointOnSegment(center, s.P0, s.P1) - center).LengthSquared() <= rr * rr;
        }

        return LocalBoxDistanceSq(s.ToBoxLocal(center), s.Extents) <= radius * radius;
    }

    /// <summary>
    /// A point inside the shape, or on its surface, is returned as it is. For a capsule the length
    /// test also keeps a point on the axis away from the division.
    /// </summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box)
        {
            return ClosestPointOnBox(s, p);
        }

        var axis = ClosestPointOnSegment(p, s.P0, s.P1);
        var d = p - axis;
        float len = d.Length();
        return len <= s.Radius ? p : axis + (d * (s.Radius / len));
    }

    /// <summary>
    /// First point where a ray (unit direction) enters the shape within <paramref name="maxDistance"/>.
    /// A ray that starts inside the shape does not hit it: only surfaces facing the ray count.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        return s.Kind == ShapeKind.Box
            ? RayBox(s, origin, dir, maxDistance, out distance, out normal)
            : RayCapsule(s.P0, s.P1, s.Radius, origin, dir, maxDistance, out distance, out normal);
    }

    /// <summary>
    /// Solves the quadratic for the nearer crossing, with the leading term dropped because d must
    /// have unit length. From (-3,0,0) along +X to a unit sphere at the origin, b = -3, cc = 8 and
    /// t = 2. A start inside gives a negative t and so no hit.
    /// </summary>
    private static bool RaySphere(Vector3 c, float radius, Vector3 o, Vector3 d, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - (radius * radius);
        t = 0f;
        if (cc > 0f && b > 0f)
        {
            return false;
        }

        float disc = (b * b) - cc;
        if (disc < 0f)
        {
            return false;
        }

        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>
    /// Takes the nearest hit among the side wall and the two end spheres. The spheres are tested
    /// whole: from outside the capsule, a crossing buried within it lies behind an earlier one, so
    /// the smallest distance is the true entry.
    /// </summary>
    private static bool RayCapsule(Vector3 a, Vector3 b, float radius, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if ((ClosestPointOnSegment(o, a, b) - o).LengthSquared() < radius * radius)
        {
            return false;
        }

        float best = float.PositiveInfinity;
        var ab = b - a;
        float len = ab.Length();
        if (len > Epsilon)
        {
            var n = ab / len;
            var m = o - a;
            // Removing the parts along the axis leaves a ray against a circle. If dp is nearly
            // zero the ray runs parallel to the axis, and only the end spheres can be hit.
            var mp = m - (n * Vector3.Dot(m, n));
            var dp = d - (n * Vector3.Dot(d, n));
            float qa = dp.LengthSquared();
            if (qa > Epsilon)
            {
                float qb = Vector3.Dot(mp, dp);
                float qc = mp.LengthSquared() - (radius * radius);
                float disc = (qb * qb) - (qa * qc);
                if (disc >= 0f)
                {
                    float t = (-qb - MathF.Sqrt(disc)) / qa;
                    if (t >= 0f)
                    {
                        float along = Vector3.Dot(o + (d * t) - a, n);
                        // The quadratic describes an endless cylinder, so hits past either end are
                        // left to the spheres.
                        if (along >= 0f && along <= len)
                        {
                            best = t;
                        }
                    }
                }
            }
        }

        if (RaySphere(a, radius, o, d, out float ta) && ta < best)
        {
            best = ta;
        }

        if (len > Epsilon && RaySphere(b, radius, o, d, out float tb) && tb < best)
        {
            best = tb;
        }

        if (best > maxDistance)
        {
            return false;
        }

        distance = best;
        var p = o + (d * best);
        var axisPoint = ClosestPointOnSegment(p, a, b);
        var nn = p - axisPoint;
        // The normal points from the axis to the hit. If the hit lies almost on the axis, as with
        // a tiny radius, it falls back to facing the ray.
        normal = nn.LengthSquared() > Epsilon ? Vector3.Normalize(nn) : -d;
        return true;
    }

    /// <summary>
    /// Cuts the ray by the three pairs of faces: tmin is the latest entry and tmax the earliest
    /// exit, and once tmin passes tmax the ray has missed.
    /// </summary>
    private static bool RayBox(in WorldShape box, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = box.ToBoxLocal(origin);
        var d = box.DirectionToBoxLocal(dir);
        var e = box.Extents;
        float tmin = float.NegativeInfinity;
        float tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float ei = i == 0 ? e.X : i == 1 ? e.Y : e.Z;
            // A ray parallel to this pair of faces never crosses them, so it misses if it starts
            // outside them; otherwise the pair sets no limit.
            if (MathF.Abs(di) < Epsilon)
            {
                if (oi < -ei || oi > ei)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-ei - oi) / di;
            float t2 = (ei - oi) / di;
            // Moving towards positive, the ray enters by the negative face, hence -1. From 5 with
            // di = -1 and ei = 1, t1 = 6 and t2 = 4; the swap makes 4 the entry and the sign +1.
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }

            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = s;
            }

            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return false;
            }
        }

        // A negative tmin means the origin is inside the box or already past it, and neither
        // counts as a hit.
        if (axis < 0 || tmin < 0f || tmin > maxDistance)
        {
            return false;
        }

        distance = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = box.DirectionFromBoxLocal(ln);
        return true;
    }
}
