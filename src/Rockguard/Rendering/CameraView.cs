using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// View and projection of one frame, in System.Numerics' row-vector form. They come from the scene's
/// camera, so what is drawn and what a click picks agree. The world-to-view mapping mirrors the
/// world (its determinant is -1), which turns every triangle's winding around: the 3D pass culls
/// GL front faces for that reason.
/// </summary>
internal struct CameraView
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 Position;
    public Vector3 Forward;
    public bool Orthographic;

    public static CameraView From(Camera camera) => new()
    {
        View = camera.ViewMatrix,
        Projection = camera.ProjectionMatrix,
        Position = camera.Transform.Position,
        Forward = camera.Transform.Forward,
        Orthographic = camera.Orthographic,
    };

    /// <summary>Starts the 3D pass with this view, as BeginMode3D does for a raylib camera.</summary>
    public readonly unsafe void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // A row-vector matrix laid out row by row is GL's column-major column-vector matrix.
        var projection = Projection;
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = View;
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Ends the 3D pass and gives the 2D layers raylib's usual culling back.</summary>
    public static void End()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    private const int CullFront = 0;
    private const int CullBack = 1;
}
