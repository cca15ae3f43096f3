namespace Rockguard.Platform;

/// <summary>
/// Ray and overlap questions asked of a world's colliders outside the step. They work on the
/// colliders' current transforms, not the last step's shapes, so an object moved this frame is
/// found where it now stands.
/// </summary>
internal static class PhysicsQueries
{
    /// <summary>Nearest solid collider hit; works on the current transforms, not the last step's.</summary>
    internal static bool Raycast(ColliderTable table, Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!(maxDistance >= 0f))
        {
            return false;
        }

        var o = ray.Origin;
        var d = ray.Direction;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        var colliders = table.Colliders;
        for (int i = 0; i < table.Count; i++)
        {
            var c = colliders[i]!;
            if (c.IsTrigger || (layerMask & (1 << (c.GameObject.Layer & 31))) == 0)
            {
                continue;
            }

            c.ComputeShape(out var s);
            if (!float.IsFinite(s.Min.X + s.Min.Y + s.Min.Z + s.Max.X + s.Max.Y + s.Max.Z) || !RayMeetsBox(o, inv, s.Min, s.Max, best))
            {
                continue;
            }

            if (Geometry.Raycast(s, o, d, best, out float dist, out var n) && (bestCollider is null || dist < best))
            {
                best = dist;
                bestCollider = c;
                bestNormal = n;
            }
        }

        if (bestCollider is null)
        {
            return false;
        }

        hit = new RaycastHit(ray.GetPoint(best), bestNormal, best, bestCollider);
        return true;
    }

    private static bool RayMeetsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxDistance)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);

        // NaN (a zero direction component with the origin on a slab face) must not reject: MathF.Max/Min skip it.
        float enter = MathF.Max(MathF.Max(MathF.Max(lo.X, lo.Y), lo.Z), 0f);
        float exit = MathF.Min(MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z), maxDistance);
        return float.IsNaN(enter) || float.IsNaN(exit) || enter <= exit;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders touching the sphere, in slot order.</summary>
    internal static int OverlapSphere(ColliderTable table, Vector3 center, float radius, List<Collider> results, int layerMask, bool includeTriggers)
    {
        results.Clear();
        if (!(radius >= 0f))
        {
            return 0;
        }

        var r = new Vector3(radius);
        var min = center - r;
        var max = center + r;
        var colliders = table.Colliders;
        for (int i = 0; i < table.Count; i++)
        {
            var c = colliders[i]!;
            if ((c.IsTrigger && !includeTriggers) || (layerMask & (1 << (c.GameObject.Layer & 31))) == 0)
            {
                continue;
            }

            c.ComputeShape(out var s);
            if (s.Min.X > max.X || min.X > s.Max.X || s.Min.Y > max.Y || min.Y > s.Max.Y || s.Min.Z > max.Z || min.Z > s.Max.Z)
            {
                continue;
            }

            if (Geometry.OverlapSphere(s, center, radius))
            {
                results.Add(c);
            }
        }

        return results.Count;
    }
}
