namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Distant merged models drawn as pictures from the impostor atlas: gathered while the merged
/// models are walked, one batch per picture size, and drawn together before their meshes.
/// </summary>
internal sealed class PicturePass : IDisposable
{
    // How far in front of its middle a picture's depth is taken, as a share of the model's radius:
    // about where the front of a figure's body is.
    private const float PictureDepthLift = 0.3f;

    private readonly PassContext _frame;
    private readonly ImpostorAtlas _atlas;
    private readonly ImpostorBatch[] _batches;

    public PicturePass(LitShader shader, PassContext frame)
    {
        _frame = frame;
        _atlas = new ImpostorAtlas(shader);
        _batches = new ImpostorBatch[ImpostorAtlas.TierCount];
        for (int i = 0; i < _batches.Length; i++)
        {
            _batches[i] = new ImpostorBatch(shader.Impostor);
        }
    }

    /// <summary>Pictures made so far.</summary>
    public int Baked => _atlas.Baked;

    /// <summary>Makes the pictures asked for last frame, before this one's 3D pass begins.</summary>
    public void BeginFrame(Raylib_cs.Texture2D palette)
    {
        _atlas.Bake(palette, MeshFactory.Upload);
        _atlas.BeginFrame();
    }

    /// <summary>
    /// Gathers the model's picture when it is small enough on screen, is not seen along its up axis
    /// and its picture from this side is made; false draws its mesh.
    /// </summary>
    public bool TryGather(MergedModel model, in Matrix4x4 world, Vector3 centre, float scale, float pixelsPerUnit)
    {
        int tier = ImpostorAtlas.TierFor(2f * model.Radius * pixelsPerUnit);
        if (tier < 0)
        {
            return false;
        }

        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        float sx = ax.Length();
        float sy = ay.Length();
        float sz = az.Length();
        // A picture shows the model as it is made: stretched or mirrored copies draw their mesh.
        if (Math.Abs(sx - sy) > 0.01f * scale || Math.Abs(sx - sz) > 0.01f * scale
            || Vector3.Dot(Vector3.Cross(ax, ay), az) <= 0f)
        {
            return false;
        }

        ax /= sx;
        ay /= sy;
        az /= sz;
        var toEye = _frame.Orthographic ? -_frame.EyeForward : Vector3.Normalize(_frame.Eye - centre);
        var local = new Vector3(Vector3.Dot(toEye, ax), Vector3.Dot(toEye, ay), Vector3.Dot(toEye, az));
        if (!_atlas.TryGet(model, tier, local, out var extent, out var uv, out var colour, out var normals))
        {
            return false;
        }

        ImpostorAtlas.PictureAxes(toEye, ay, out var right, out var up);
        var batch = _batches[tier];
        batch.Colour = colour;
        batch.Normals = normals;
        // A model sunk into the ground keeps its depth in its middle, so the ground still covers
        // what has gone under it.
        bool sunk = MeshRenderer.TransformBounds(model.Box, world).Min.Y < ContactShadowPass.GroundHeight - 0.05f;
        batch.Add(centre, right * scale, up * scale, extent, uv, ax, ay, sunk ? 0f : PictureDepthLift * model.Radius * scale);
        _frame.PicturesDrawn++;
        return true;
    }

    /// <summary>Draws the gathered pictures, in the state of the pass they are drawn in.</summary>
    public void Draw()
    {
        bool any = false;
        for (int i = 0; i < _batches.Length; i++)
        {
            var batch = _batches[i];
            if (batch.Count == 0)
            {
                continue;
            }

            if (!any)
            {
                any = true;
                Raylib_cs.Rlgl.DrawRenderBatchActive();
            }

            _frame.DrawCalls++;
            _frame.TrianglesDrawn += batch.Count * 2;
            batch.Flush();
        }

        if (any)
        {
            GpuFlush.Now();
        }
    }

    public void Dispose()
    {
        _atlas.Dispose();
        foreach (var batch in _batches)
        {
            batch.Dispose();
        }
    }
}
