namespace Rockguard.Platform;

/// <summary>
/// A view of the world. Screen points are pixels with the origin at the top-left and y down (as
/// <see cref="Input.MousePosition"/>); viewport points are the same divided by the pixel size, so
/// (0, 0) is the top-left corner and (1, 1) the bottom-right. The z of a screen or viewport point
/// is the distance in front of the camera along its forward axis, in world units.
/// <para>
/// The world is y-up and an object looking along +Z has its right at +X (see <see cref="Transform.Right"/>).
/// <see cref="ViewMatrix"/> maps it into an OpenGL-style view (x right, y up, looking down -Z) so that
/// the camera's right shows on the right of the screen; that mapping mirrors x (its determinant is -1),
/// so whoever draws with it culls front faces instead of back faces. Matrices follow System.Numerics'
/// row-vector convention (<c>clip = Vector4.Transform(world, ViewMatrix * ProjectionMatrix)</c>).
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> LiveList = new();

    /// <summary>
    /// The most recently enabled live camera tagged "MainCamera"; null when there is none, which the
    /// camera-driven components take as "do nothing".
    /// </summary>
    public static Camera? Main
    {
        get
        {
            for (int i = LiveList.Count - 1; i >= 0; i--)
            {
                if (LiveList[i].Tag == MainCameraTag)
                {
                    return LiveList[i];
                }
            }

            return null;
        }
    }

    /// <summary>Every live camera, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => LiveList;

    /// <summary>The camera the window draws: the main camera, else the last live one.</summary>
    public static Camera? Rendering => Main ?? (LiveList.Count > 0 ? LiveList[^1] : null);

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Projects without perspective: far things are as large as near ones.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Nearest distance drawn, in world units.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn, in world units.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>What the window is cleared to before the scene is drawn.</summary>
    public Color BackgroundColor { get; set; } = Color.FromRgb(0x314D79);

    /// <summary>Width of the view in screen pixels (at least 1).</summary>
    public int PixelWidth => Math.Max(1, Screen.Width);

    /// <summary>Height of the view in screen pixels (at least 1).</summary>
    public int PixelHeight => Math.Max(1, Screen.Height);

    /// <summary>Width over height of the view.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World to view (see the class notes on the mirror).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Basis(out var pos, out var r, out var u, out var f);
            return new Matrix4x4(
                r.X, u.X, -f.X, 0f,
                r.Y, u.Y, -f.Y, 0f,
                r.Z, u.Z, -f.Z, 0f,
                -Vector3.Dot(r, pos), -Vector3.Dot(u, pos), Vector3.Dot(f, pos), 1f);
        }
    }

    /// <summary>View to OpenGL clip space (depth -1 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane;
            float fa = FarClipPlane;
            if (Orthographic)
            {
                float h = OrthographicSize;
                return new Matrix4x4(
                    1f / (h * Aspect), 0f, 0f, 0f,
                    0f, 1f / h, 0f, 0f,
                    0f, 0f, -2f / (fa - n), 0f,
                    0f, 0f, -(fa + n) / (fa - n), 1f);
            }

            float f = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
            return new Matrix4x4(
                f / Aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (fa + n) / (n - fa), -1f,
                0f, 0f, 2f * fa * n / (n - fa), 0f);
        }
    }

    /// <summary>
    /// The ray from the camera through a screen point (pixels, top-left origin; z is ignored). It
    /// starts on the near plane, so nothing closer than that is hit.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        Basis(out var pos, out var r, out var u, out var f);
        float nx = (2f * screenPoint.X / PixelWidth) - 1f;
        float ny = 1f - (2f * screenPoint.Y / PixelHeight);
        if (Orthographic)
        {
            float h = OrthographicSize;
            var origin = pos + (r * (nx * h * Aspect)) + (u * (ny * h)) + (f * NearClipPlane);
            return new Ray(origin, f);
        }

        float t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var dir = (r * (nx * t * Aspect)) + (u * (ny * t)) + f;
        return new Ray(pos + (dir * NearClipPlane), dir);
    }

    /// <summary>The ray from the camera through a screen point in pixels (see <see cref="ScreenPointToRay(Vector3)"/>).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(new Vector3(screenPoint, 0f));

    /// <summary>The ray through a viewport point ((0, 0) top-left, (1, 1) bottom-right).</summary>
    public Ray ViewportPointToRay(Vector3 viewportPoint) => ScreenPointToRay(ViewportToScreenPoint(viewportPoint));

    /// <summary>
    /// Where a world point shows: pixels from the top-left, z its distance in front of the camera
    /// (negative behind it, where x and y are meaningless).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Basis(out var pos, out var r, out var u, out var f);
        var d = world - pos;
        float lx = Vector3.Dot(d, r);
        float ly = Vector3.Dot(d, u);
        float lz = Vector3.Dot(d, f);
        float nx;
        float ny;
        if (Orthographic)
        {
            nx = lx / (OrthographicSize * Aspect);
            ny = ly / OrthographicSize;
        }
        else
        {
            float t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
            float depth = MathF.Abs(lz) < 1e-6f ? 1e-6f : lz;
            nx = lx / (depth * t * Aspect);
            ny = ly / (depth * t);
        }

        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (1f - ny) * 0.5f * PixelHeight, lz);
    }

    /// <summary>The world point at a screen point and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        Basis(out var pos, out var r, out var u, out var f);
        float nx = (2f * screenPoint.X / PixelWidth) - 1f;
        float ny = 1f - (2f * screenPoint.Y / PixelHeight);
        float z = screenPoint.Z;
        if (Orthographic)
        {
            float h = OrthographicSize;
            return pos + (r * (nx * h * Aspect)) + (u * (ny * h)) + (f * z);
        }

        float t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        return pos + (r * (nx * t * Aspect * z)) + (u * (ny * t * z)) + (f * z);
    }

    /// <summary>A world point as fractions of the view (0 to 1 across and down) and its depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    /// <summary>
    /// Pixels to fractions of the pixel size; a pure scaling, so it converts a difference of two
    /// screen points as well as a point. y grows downwards, as on the screen.
    /// </summary>
    public Vector3 ScreenToViewportPoint(Vector3 screenPoint) =>
        new(screenPoint.X / PixelWidth, screenPoint.Y / PixelHeight, screenPoint.Z);

    /// <summary>Fractions of the view back to pixels; the inverse of <see cref="ScreenToViewportPoint"/>.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewportPoint) =>
        new(viewportPoint.X * PixelWidth, viewportPoint.Y * PixelHeight, viewportPoint.Z);

    internal override void EngineEnable()
    {
        LiveList.Remove(this);
        LiveList.Add(this);
    }

    internal override void EngineDisable() => LiveList.Remove(this);

    internal static void ClearAll() => LiveList.Clear();

    private void Basis(out Vector3 pos, out Vector3 right, out Vector3 up, out Vector3 forward)
    {
        var t = Transform;
        pos = t.Position;
        var q = t.Rotation;
        right = Vector3.Transform(Vector3.UnitX, q);
        up = Vector3.Transform(Vector3.UnitY, q);
        forward = Vector3.Transform(Vector3.UnitZ, q);
    }
}
