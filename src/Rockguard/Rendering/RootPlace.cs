namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Where an object hung directly under a root object (an enemy's model, its bar) can at most be,
/// from the two stored poses alone. A crowd mostly stands off screen; ruling those out from a bound
/// costs two pose reads each instead of working out the world matrices of root and child, which the
/// software renderer's main thread paid for every enemy every frame.
/// </summary>
internal readonly struct RootPlace
{
    /// <summary>The root's position: its world position, since it hangs at the scene's root.</summary>
    public readonly Vector3 Root;

    /// <summary>The child's pose under the root, and the root's largest scale.</summary>
    public readonly Vector3 Local;
    public readonly Vector3 LocalScale;
    public readonly float RootScale;

    private RootPlace(Vector3 root, float rootScale, Vector3 local, Vector3 localScale)
    {
        Root = root;
        RootScale = rootScale;
        Local = local;
        LocalScale = localScale;
    }

    /// <summary>
    /// The place of <paramref name="t"/> when its parent hangs at the scene's root and both turns are
    /// true rotations (a quaternion far from unit length stretches, and the bound would not hold).
    /// </summary>
    public static bool Of(Transform t, out RootPlace place)
    {
        place = default;
        var root = t.Parent;
        if (root is null || root.Parent is not null)
        {
            return false;
        }

        t.PeekLocalPose(out var local, out var turn, out var scale);
        root.PeekLocalPose(out var at, out var rootTurn, out var rootScale);
        if (!Unit(turn) || !Unit(rootTurn))
        {
            return false;
        }

        place = new RootPlace(at, Largest(rootScale), local, scale);
        return true;
    }

    /// <summary>
    /// Whether a sphere of <paramref name="radius"/> around <paramref name="centre"/> in the child's
    /// space is surely outside the view: the child's space stretches by at most its own largest scale
    /// times the root's, and sits within its position's length (so stretched) of the root.
    /// </summary>
    public bool SurelyOutside(in Frustum frustum, Vector3 centre, float radius, float margin)
    {
        float reach = (RootScale * ((Largest(LocalScale) * (centre.Length() + radius)) + Local.Length())) + margin;

        // Rounding in the exact test's matrices and in this sum is far below a thousandth.
        return !frustum.Contains(Root, (reach * 1.001f) + 0.01f);
    }

    private static float Largest(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    private static bool Unit(Quaternion q) => MathF.Abs(q.LengthSquared() - 1f) < 1e-4f;
}
