namespace Rockguard.Desktop.Rendering;

/// <summary>
/// What the passes of one frame share: the view they cull against and size things by, and the
/// counts of what they drew, read by the benchmark and the frame-rate overlay.
/// </summary>
internal sealed class PassContext
{
    private float _pixelsPerUnit;

    public Frustum Frustum;

    /// <summary>World to clip space, row-vector form: what a shader's mvp is when drawing in world space.</summary>
    public Matrix4x4 ViewProjection;
    public Vector3 Eye;
    public Vector3 EyeForward;
    public bool Orthographic;

    // The camera's right and up axes in the world, for things drawn flat toward it.
    public Vector3 BillboardRight;
    public Vector3 BillboardUp;

    public int DrawCalls;
    public int ObjectsDrawn;
    public int TrianglesDrawn;
    public int ObjectsCulled;
    public int PicturesDrawn;

    public void Begin(in CameraView view, int screenHeight)
    {
        DrawCalls = 0;
        ObjectsDrawn = 0;
        PicturesDrawn = 0;
        TrianglesDrawn = 0;
        ObjectsCulled = 0;
        ViewProjection = view.View * view.Projection;
        Frustum = new Frustum(ViewProjection);
        // Screen pixels covered by one world unit at distance 1 (perspective) or anywhere (orthographic).
        _pixelsPerUnit = view.Projection.M22 * screenHeight * 0.5f;
        Eye = view.Position;
        EyeForward = view.Forward;
        Orthographic = view.Orthographic;

        // The view matrix's columns hold the camera's axes in world space.
        var v = view.View;
        BillboardRight = Vector3.Normalize(new Vector3(v.M11, v.M21, v.M31));
        BillboardUp = Vector3.Normalize(new Vector3(v.M12, v.M22, v.M32));
    }

    /// <summary>Screen pixels one world unit spans at the object's depth.</summary>
    public float ScreenScale(in Matrix4x4 world) => ScreenScaleAt(new Vector3(world.M41, world.M42, world.M43));

    public float ScreenScaleAt(Vector3 point)
    {
        if (Orthographic)
        {
            return _pixelsPerUnit;
        }

        float depth = Vector3.Dot(point - Eye, EyeForward);
        return depth <= 0.01f ? float.MaxValue : _pixelsPerUnit / depth;
    }

    /// <summary>
    /// The level of detail for a primitive drawn with <paramref name="world"/>, whose sphere at unit
    /// scale is <paramref name="radius"/>, or -1 where it is out of view or too small to see (counted
    /// as culled).
    /// </summary>
    public int LevelInView(PrimitiveType shape, float radius, in Matrix4x4 world)
    {
        if (!Frustum.Contains(world, radius, out float worldRadius))
        {
            ObjectsCulled++;
            return -1;
        }

        float pixels = ScreenScale(world);
        int level = PrimitiveMeshes.LevelFor(shape, PrimitiveMeshes.CurveRadius(shape, world, worldRadius) * pixels, worldRadius * pixels);
        if (level < 0)
        {
            ObjectsCulled++;
        }

        return level;
    }
}
