using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene model, one pass after another (each in ScenePasses/, entering and leaving
/// its graphics state through <see cref="DrawingState"/>): objects made of several plain shapes
/// first, each as one merged mesh or, far away, its picture (<see cref="MergedModelPass"/>); the
/// other opaque mesh batches (<see cref="OpaqueBatchPass"/>); the sky behind them; contact shadows;
/// see-through meshes and lines sorted by sorting layer, order and distance
/// (<see cref="BlendedPass"/>); then the particles and the world-space bars over all of it.
/// Nothing here allocates per frame once the scene's models are made.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly LitShader _shader;
    private readonly Raylib_cs.Texture2D _softDot;
    private readonly QuadBatch _quads = new();
    private readonly BillboardBatch? _billboards;
    private readonly SphereBatch _spheres;
    private readonly ColorPalette _palette = new();
    private readonly ModelGroups _groups;
    private readonly PassContext _frame = new();
    private readonly MeshSubmitter _submit;
    private readonly PicturePass? _pictures;
    private readonly MergedModelPass _merged;
    private readonly OpaqueBatchPass _opaque;
    private readonly SkyPass _sky;
    private readonly ContactShadowPass _shadows;
    private readonly BlendedPass _blended;
    private readonly ParticlePass _particles;
    private readonly WorldCanvasPass _canvases;

    public SceneRenderer(LitShader shader, PrimitiveMeshes meshes, TextureCache textures, IconAtlas icons, bool instancing)
    {
        _shader = shader;
        _softDot = SoftDot();
        _groups = new ModelGroups(_palette.Spot);
        _submit = new MeshSubmitter(shader, textures, _frame) { UseInstancing = instancing && shader.InstancingAvailable };
        _pictures = shader.ImpostorsAvailable ? new PicturePass(shader, _frame) : null;
        _merged = new MergedModelPass(_frame, _submit, _groups, _palette, _pictures) { UsePictures = _pictures is not null };
        _opaque = new OpaqueBatchPass(_frame, _submit, meshes, _groups);
        _sky = new SkyPass(_frame, textures);
        _shadows = new ContactShadowPass(_frame, _quads, _softDot, _groups);
        _spheres = new SphereBatch(shader);
        _blended = new BlendedPass(_frame, _submit, meshes, _quads, textures, _spheres);
        _particles = new ParticlePass(_frame, _quads, _softDot);
        // Bars are turned to the camera in the batch's shader; where it did not compile they are drawn as plain quads.
        var billboards = new BillboardBatch();
        _billboards = billboards.Available ? billboards : null;
        _canvases = new WorldCanvasPass(_frame, _quads, _billboards, textures, icons);
    }

    /// <summary>
    /// Distant merged models draw as pictures (see <see cref="ImpostorAtlas"/>); false draws every
    /// one as its mesh. Off where the picture shaders did not compile.
    /// </summary>
    public bool UseImpostors
    {
        get => _merged.UsePictures;
        set => _merged.UsePictures = value && _pictures is not null;
    }

    /// <summary>
    /// See-through unlit spheres (auras) draw as the part of them facing the eye, which is all that
    /// shows of them; false draws them whole. Off with --full-detail, for comparing the two.
    /// </summary>
    public bool UseFrontCaps
    {
        get => _blended.UseFrontCaps;
        set => _blended.UseFrontCaps = value;
    }

    /// <summary>Those spheres draw as quads facing the eye where they can; false draws them as front caps.</summary>
    public bool UseSphereQuads
    {
        get => _blended.UseSphereQuads;
        set => _blended.UseSphereQuads = value;
    }

    /// <summary>Models drawn as pictures last frame.</summary>
    public int PicturesDrawn => _frame.PicturesDrawn;

    /// <summary>Pictures made so far.</summary>
    public int PicturesBaked => _pictures?.Baked ?? 0;

    /// <summary>False draws every copy on its own (where the instanced path was found not to work).</summary>
    public bool UseInstancing
    {
        get => _submit.UseInstancing;
        set => _submit.UseInstancing = value;
    }

    /// <summary>Draw calls made by the last frame, for the benchmark and diagnostics.</summary>
    public int DrawCalls => _frame.DrawCalls;

    public int ObjectsDrawn => _frame.ObjectsDrawn;

    /// <summary>Triangles of the meshes drawn last frame (strips, bars and particles not counted).</summary>
    public int TrianglesDrawn => _frame.TrianglesDrawn;

    /// <summary>Renderers skipped last frame because they lay outside the view or were too small to see.</summary>
    public int ObjectsCulled => _frame.ObjectsCulled;

    /// <summary>Time spent in each part of the frame, for the benchmark.</summary>
    public PassClock Clock { get; } = new();

    public void Draw(in CameraView view, in LightingEnvironment env)
    {
        var clock = Clock;
        clock.BeginFrame();
        _frame.Begin(view, Raylib.GetScreenHeight());
        _submit.BeginFrame();
        _blended.BeginFrame();
        _shader.SetEnvironment(env, view.Position);

        var batches = RenderWorld.Batches;
        _groups.Collect(batches);
        _palette.Upload();
        _pictures?.BeginFrame(_palette.Texture);
        clock.Mark(PassSection.Collect, _frame.DrawCalls);

        view.Begin();
        try
        {
            DrawingState.Enter(DrawState.NoBlend);
            _merged.Draw();
            clock.Mark(PassSection.Merged, _frame.DrawCalls);
            for (int i = 0; i < batches.Count; i++)
            {
                var batch = batches[i];
                var material = batch.Material ?? RenderWorld.DefaultMaterial;
                if (OpaqueBatchPass.Blended(material))
                {
                    _blended.Gather(batch, view);
                    continue;
                }

                _opaque.Draw(batch, material);
            }

            DrawingState.Leave(DrawState.NoBlend);
            clock.Mark(PassSection.Opaque, _frame.DrawCalls);
            _sky.Draw(view, Palette.ToColor(env.FogColor));
            // The driver's workers shade what they have been given while this thread goes on
            // gathering: each pass handed over as it ends keeps less of the frame for the end.
            GpuFlush.Now();
            clock.Mark(PassSection.Sky, _frame.DrawCalls);
            _shadows.Draw(batches);
            GpuFlush.Now();
            clock.Mark(PassSection.Shadows, _frame.DrawCalls);
            _blended.GatherLines(RenderWorld.LineRenderers, view);
            _blended.Draw(view);
            clock.Mark(PassSection.Blended, _frame.DrawCalls);
            _particles.Draw(GameHost.Current.Physics);
            GpuFlush.Now();
            clock.Mark(PassSection.Particles, _frame.DrawCalls);
            _canvases.Draw();
            _submit.Unbind();
            clock.Mark(PassSection.Canvases, _frame.DrawCalls);
        }
        finally
        {
            // Even a frame cut short by a fault leaves raylib's matrices, blending and depth state as it found them.
            DrawingState.Restore();
            CameraView.End();
        }
    }

    /// <summary>A round dot fading to its edge: the look of every particle.</summary>
    private static unsafe Raylib_cs.Texture2D SoftDot()
    {
        const int size = 32;
        var image = Raylib.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
        var data = (byte*)image.Data;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f;
                float dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                data[(y * size + x) * 4 + 3] = (byte)(MathF.Sqrt(a) * 255f);
            }
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        // The default material's maps belong to raylib, the meshes, shader and shared textures to
        // their owners; the soft dot, the quad batch, the palette, the pictures and the merged
        // models are this renderer's.
        Raylib.UnloadTexture(_softDot);
        _quads.Dispose();
        _billboards?.Dispose();
        _spheres.Dispose();
        _palette.Dispose();
        _groups.UnloadMeshes();
        _groups.Dispose();
        _pictures?.Dispose();
    }
}
