using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// The horizon colour rising from the lower part of the window into the camera's sky, drawn
/// behind everything opaque at the far end of the depth range: only the pixels the scene left
/// empty are shaded, where a backdrop drawn first would blend the whole window and the ground
/// would then cover most of it again.
/// </summary>
internal sealed class SkyPass
{
    // Just short of the far end of the depth range, so the cleared depth still lets it through.
    private const float Far = 0.99998f;
    private const DrawState State = DrawState.NoDepthWrite | DrawState.BothSides;

    private readonly PassContext _frame;
    private readonly TextureCache _textures;

    public SkyPass(PassContext frame, TextureCache textures)
    {
        _frame = frame;
        _textures = textures;
    }

    public void Draw(in CameraView view, RlColor horizon)
    {
        if (!Matrix4x4.Invert(view.View * view.Projection, out var toWorld))
        {
            return;
        }

        var clear = new RlColor(horizon.R, horizon.G, horizon.B, (byte)0);
        DrawingState.Enter(State);
        Rlgl.SetTexture(_textures.White.Id);
        // Corners given in clip space and taken back into the world, so the view's matrices stay
        // as they are: the gradient fills the top three quarters, the horizon colour the rest.
        Rlgl.Begin(DrawMode.Quads);
        Corner(toWorld, -1f, 1f, clear);
        Corner(toWorld, -1f, -0.5f, horizon);
        Corner(toWorld, 1f, -0.5f, horizon);
        Corner(toWorld, 1f, 1f, clear);
        Corner(toWorld, -1f, -0.5f, horizon);
        Corner(toWorld, -1f, -1f, horizon);
        Corner(toWorld, 1f, -1f, horizon);
        Corner(toWorld, 1f, -0.5f, horizon);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        DrawingState.Leave(State);
        _frame.DrawCalls++;
    }

    private static void Corner(in Matrix4x4 toWorld, float x, float y, RlColor c)
    {
        var p = Vector4.Transform(new Vector4(x, y, Far, 1f), toWorld);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(p.X / p.W, p.Y / p.W, p.Z / p.W);
    }
}
