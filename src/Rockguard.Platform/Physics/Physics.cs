namespace Rockguard.Platform;

/// <summary>
/// Queries against the colliders of the running host. Queries read the current transforms, so an
/// object moved this frame is found where it is now, not where the last physics step saw it.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// The nearest solid collider (triggers are skipped) on a layer of <paramref name="layerMask"/>
    /// that the ray enters within <paramref name="maxDistance"/>. A ray starting inside a collider
    /// does not hit that collider.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        GameHost.Current.Physics.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>Nearest solid collider along a ray from <paramref name="origin"/> in <paramref name="direction"/> (see <see cref="Raycast(Ray, out RaycastHit, float, int)"/>).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>
    /// Where a ray meets a plane (System.Numerics convention: points p with Dot(Normal, p) + D = 0).
    /// True with the distance along the ray in <paramref name="enter"/> when the plane lies ahead;
    /// false when the ray runs parallel to it or the plane lies behind the origin (then
    /// <paramref name="enter"/> is the negative distance behind, or 0 when parallel).
    /// </summary>
    public static bool RaycastPlane(Plane plane, Ray ray, out float enter)
    {
        float denom = Vector3.Dot(plane.Normal, ray.Direction);
        float num = -(Vector3.Dot(plane.Normal, ray.Origin) + plane.D);
        if (MathF.Abs(denom) < 1e-6f)
        {
            enter = 0f;
            return false;
        }

        enter = num / denom;
        return enter > 0f;
    }

    /// <summary>The plane through <paramref name="point"/> facing along <paramref name="normal"/> (normalised here).</summary>
    public static Plane PlaneFromNormalAndPoint(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the live colliders on a layer of
    /// <paramref name="layerMask"/> that touch the sphere; triggers only when asked. Returns the count.
    /// The caller keeps the list, so area effects allocate nothing per use.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = false) =>
        GameHost.Current.Physics.OverlapSphere(center, radius, results, layerMask, includeTriggers);

    /// <summary>Stops (or restores) overlap reports between colliders of two layers. Ray casts use their mask instead.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        GameHost.Current.Physics.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>True when the two layers were told to ignore each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        GameHost.Current.Physics.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Acceleration felt by particles with a gravity modifier.</summary>
    public static Vector3 Gravity
    {
        get => GameHost.Current.Physics.Gravity;
        set => GameHost.Current.Physics.Gravity = value;
    }
}
