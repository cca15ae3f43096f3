using Raylib_cs;
using RenderBatch = Rockguard.Platform.RenderBatch;
using RlMaterial = Raylib_cs.Material;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene model: objects made of several plain shapes first, each as one merged mesh
/// (see <see cref="ModelGroups"/>), then the other opaque mesh batches (one instanced draw per shape,
/// material and level of detail where instancing works), contact shadows, then everything blended
/// (see-through meshes, lines, particles) ordered by sorting layer, order and distance, and the
/// world-space bars. Nothing here allocates per frame once the scene's models are made.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Batches this large or larger go through one instanced draw.</summary>
    public const int InstanceThreshold = 4;

    // Triangles handed to the driver at a time (see GpuFlush): smaller pieces keep its workers
    // busy while this thread sets up the rest; much smaller ones cost more than they overlap.
    // Measured on a crowded level with the distant crowd drawn as pictures: 1,500 ran about a
    // quarter faster than 4,000, and 700 much slower.
    private const int FlushTriangles = 1_500;
    private int _flushedAt;

    private readonly LitShader _shader;
    private readonly PrimitiveMeshes _meshes;
    private readonly TextureCache _textures;
    private readonly IconAtlas _icons;
    private readonly Raylib_cs.Texture2D _particleTexture;
    private readonly QuadBatch _quads = new();
    private readonly ColorPalette _palette = new();
    private readonly ModelGroups _groups;
    private readonly List<MergedModel.Variant> _variantsUsed = new(32);
    private readonly ImpostorAtlas? _impostors;
    private readonly ImpostorBatch[] _pictures;
    private RlMaterial _material;
    // Transforms of one batch's visible copies, per level of detail.
    private readonly Matrix4x4[][] _instances = NewLevels(256);
    private readonly int[] _levelCounts = new int[PrimitiveMeshes.Levels];
    private float _pixelsPerUnit;
    private Vector3 _eye;
    private Vector3 _eyeForward;
    private bool _orthographic;
    private Deferred[] _deferred = new Deferred[64];
    private int _deferredCount;
    private Frustum _frustum;

    public SceneRenderer(LitShader shader, PrimitiveMeshes meshes, TextureCache textures, IconAtlas icons, bool instancing)
    {
        _shader = shader;
        _meshes = meshes;
        _textures = textures;
        _icons = icons;
        _particleTexture = SoftDot();
        _material = Raylib.LoadMaterialDefault();
        _groups = new ModelGroups(_palette.Spot);
        UseInstancing = instancing && shader.InstancingAvailable;
        _pictures = new ImpostorBatch[shader.ImpostorsAvailable ? ImpostorAtlas.TierCount : 0];
        for (int i = 0; i < _pictures.Length; i++)
        {
            _pictures[i] = new ImpostorBatch(shader.Impostor);
        }

        if (shader.ImpostorsAvailable)
        {
            _impostors = new ImpostorAtlas(shader);
        }

        UseImpostors = _impostors is not null;
    }

    /// <summary>
    /// Distant merged models draw as pictures (see <see cref="ImpostorAtlas"/>); false draws every
    /// one as its mesh. Off where the picture shaders did not compile.
    /// </summary>
    public bool UseImpostors
    {
        get => _useImpostors;
        set => _useImpostors = value && _impostors is not null;
    }

    private bool _useImpostors;

    /// <summary>Models drawn as pictures last frame.</summary>
    public int PicturesDrawn { get; private set; }

    /// <summary>Pictures made so far.</summary>
    public int PicturesBaked => _impostors?.Baked ?? 0;

    /// <summary>False draws every copy on its own (where the instanced path was found not to work).</summary>
    public bool UseInstancing { get; set; }

    /// <summary>Draw calls made by the last frame, for the benchmark and diagnostics.</summary>
    public int DrawCalls { get; private set; }

    public int ObjectsDrawn { get; private set; }

    /// <summary>Triangles of the meshes drawn last frame (strips, bars and particles not counted).</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Renderers skipped last frame because they lay outside the view or were too small to see.</summary>
    public int ObjectsCulled { get; private set; }

    public void Draw(in CameraView view, in LightingEnvironment env)
    {
        DrawCalls = 0;
        ObjectsDrawn = 0;
        PicturesDrawn = 0;
        TrianglesDrawn = 0;
        _flushedAt = 0;
        _deferredCount = 0;
        ObjectsCulled = 0;
        _frustum = new Frustum(view.View * view.Projection);
        // Screen pixels covered by one world unit at distance 1 (perspective) or anywhere (orthographic).
        _pixelsPerUnit = view.Projection.M22 * Raylib.GetScreenHeight() * 0.5f;
        _eye = view.Position;
        _eyeForward = view.Forward;
        _orthographic = view.Orthographic;
        _shader.SetEnvironment(env, view.Position);

        var batches = RenderWorld.Batches;
        _groups.Collect(batches);
        _palette.Upload();
        if (_impostors is not null)
        {
            // Pictures asked for last frame are made before this one's 3D pass begins.
            _impostors.Bake(_palette.Texture, MeshFactory.Upload);
            _impostors.BeginFrame();
        }

        view.Begin();
        try
        {
            // Solid surfaces replace what lies behind them: blending them would make the software
            // renderer read back every pixel it writes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawMergedModels();
            for (int i = 0; i < batches.Count; i++)
            {
                var batch = batches[i];
                var material = batch.Material ?? RenderWorld.DefaultMaterial;
                if (material.Transparent || material.Color.A < 0.999f)
                {
                    DeferBatch(batch, view);
                    continue;
                }

                DrawBatch(batch, material);
            }

            Rlgl.EnableColorBlend();
            DrawSky(view, Palette.ToColor(env.FogColor));
            // The driver's workers shade what they have been given while this thread goes on
            // gathering: each pass handed over as it ends keeps less of the frame for the end.
            GpuFlush.Now();
            DrawContactShadows(batches, view);
            GpuFlush.Now();

            var lines = RenderWorld.LineRenderers;
            for (int i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                if (line.IsVisible && line.PositionCount >= 2)
                {
                    Defer(new Deferred(line, KeyOf(line, view, line.Bounds.Center)));
                }
            }

            DrawDeferred(view);
            DrawParticles(view);
            GpuFlush.Now();
            DrawWorldCanvases(view);
            _shader.SetEmission(Vector3.Zero, 0f);
            _shader.SetTextureTransform(Vector2.One, Vector2.Zero);
        }
        finally
        {
            // Even a frame cut short by a fault leaves raylib's matrices, blending and depth state as it found them.
            Rlgl.EnableColorBlend();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            CameraView.End();
        }
    }

    private void DrawBatch(RenderBatch batch, EngineMaterial material)
    {
        int n = batch.Count;
        if (n == 0)
        {
            return;
        }

        var shape = batch.Shape;
        bool merging = ModelGroups.Mergeable(shape, batch.Material);
        if (merging && _groups.AllMerged(batch))
        {
            return;
        }

        if (_instances[0].Length < n)
        {
            for (int level = 0; level < PrimitiveMeshes.Levels; level++)
            {
                _instances[level] = new Matrix4x4[Math.Max(n, _instances[level].Length * 2)];
            }
        }

        Array.Clear(_levelCounts);
        float radius = ShapeRadius(batch.Shape);
        for (int j = 0; j < n; j++)
        {
            var r = batch[j];
            if (!r.IsVisible || (merging && _groups.Merged(r)))
            {
                continue;
            }

            var world = r.WorldMatrix;
            if (!_frustum.Contains(world, radius, out float worldRadius))
            {
                ObjectsCulled++;
                continue;
            }

            float pixels = ScreenScale(world);
            int level = PrimitiveMeshes.LevelFor(shape, PrimitiveMeshes.CurveRadius(shape, world, worldRadius) * pixels, worldRadius * pixels);
            if (level < 0)
            {
                ObjectsCulled++;
                continue;
            }

            // raylib keeps matrices in column-vector form: the transpose of System.Numerics'.
            _instances[level][_levelCounts[level]++] = Matrix4x4.Transpose(world);
        }

        bool bound = false;
        for (int level = 0; level < PrimitiveMeshes.Levels; level++)
        {
            int count = _levelCounts[level];
            if (count == 0)
            {
                continue;
            }

            if (!bound)
            {
                Bind(material);
                bound = true;
            }

            ObjectsDrawn += count;
            Submit(_meshes[shape, level], _instances[level], count);
        }
    }

    /// <summary>Screen pixels one world unit spans at the object's depth.</summary>
    private float ScreenScale(in Matrix4x4 world) => ScreenScaleAt(new Vector3(world.M41, world.M42, world.M43));

    private float ScreenScaleAt(Vector3 point)
    {
        if (_orthographic)
        {
            return _pixelsPerUnit;
        }

        float depth = Vector3.Dot(point - _eye, _eyeForward);
        return depth <= 0.01f ? float.MaxValue : _pixelsPerUnit / depth;
    }

    /// <summary>
    /// Every merged model in view as one copy of its mesh, grouped into one instanced draw per
    /// variant; their parts are skipped by the batches after.
    /// </summary>
    private void DrawMergedModels()
    {
        var groups = _groups.Touched;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Model is not { } model)
            {
                continue;
            }

            var world = g.Parent.LocalToWorldMatrix;
            float scale = MathF.Sqrt(Math.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                Math.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            var centre = Vector3.Transform(model.Centre, world);
            if (!_frustum.Contains(centre, model.Radius * scale))
            {
                ObjectsCulled += model.PartCount;
                continue;
            }

            float pixelsPerUnit = ScreenScaleAt(centre) * scale;
            if (_useImpostors && Picture(model, world, centre, scale, pixelsPerUnit))
            {
                ObjectsDrawn += model.PartCount;
                continue;
            }

            var variant = model.VariantFor(pixelsPerUnit, MeshFactory.Upload);
            if (variant.Mesh is null)
            {
                ObjectsCulled += model.PartCount;
                continue;
            }

            if (variant.Count == 0)
            {
                _variantsUsed.Add(variant);
            }

            if (variant.Count == variant.Instances.Length)
            {
                Array.Resize(ref variant.Instances, variant.Count * 2);
            }

            variant.Instances[variant.Count++] = Matrix4x4.Transpose(world);
            ObjectsDrawn += model.PartCount;
        }

        DrawPictures();
        if (_variantsUsed.Count == 0)
        {
            return;
        }

        BindPalette();
        for (int i = 0; i < _variantsUsed.Count; i++)
        {
            var variant = _variantsUsed[i];
            Submit(variant.Mesh!.Value, variant.Instances, variant.Count);
            variant.Count = 0;
        }

        _variantsUsed.Clear();
    }

    /// <summary>
    /// Gathers the model's picture when it is small enough on screen, is not seen along its up axis
    /// and its picture from this side is made; false draws its mesh.
    /// </summary>
    private bool Picture(MergedModel model, in Matrix4x4 world, Vector3 centre, float scale, float pixelsPerUnit)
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
        var toEye = _orthographic ? -_eyeForward : Vector3.Normalize(_eye - centre);
        var local = new Vector3(Vector3.Dot(toEye, ax), Vector3.Dot(toEye, ay), Vector3.Dot(toEye, az));
        if (!_impostors!.TryGet(model, tier, local, out var extent, out var uv, out var colour, out var normals))
        {
            return false;
        }

        ImpostorAtlas.PictureAxes(toEye, ay, out var right, out var up);
        var batch = _pictures[tier];
        batch.Colour = colour;
        batch.Normals = normals;
        // A model sunk into the ground keeps its depth in its middle, so the ground still covers
        // what has gone under it.
        bool sunk = MeshRenderer.TransformBounds(model.Box, world).Min.Y < GroundHeight - 0.05f;
        batch.Add(centre, right * scale, up * scale, extent, uv, ax, ay, sunk ? 0f : PictureDepthLift * model.Radius * scale);
        PicturesDrawn++;
        return true;
    }

    // How far in front of its middle a picture's depth is taken, as a share of the model's radius:
    // about where the front of a figure's body is.
    private const float PictureDepthLift = 0.3f;

    private void DrawPictures()
    {
        bool any = false;
        for (int i = 0; i < _pictures.Length; i++)
        {
            var batch = _pictures[i];
            if (batch.Count == 0)
            {
                continue;
            }

            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
            }

            DrawCalls++;
            TrianglesDrawn += batch.Count * 2;
            batch.Flush();
        }

        if (any)
        {
            GpuFlush.Now();
        }
    }

    private unsafe void BindPalette()
    {
        _material.Maps[0].Color = RlColor.White;
        _material.Maps[0].Texture = _palette.Texture;
        _shader.SetTextureTransform(Vector2.One, Vector2.Zero);
        _shader.SetEmission(Vector3.Zero, 0f);
    }

    private unsafe void Submit(Mesh mesh, Matrix4x4[] transforms, int count)
    {
        if (count == 0)
        {
            return;
        }

        if (UseInstancing && count >= InstanceThreshold)
        {
            _material.Shader = _shader.Instanced;
            // In pieces of about a flush's worth of triangles, so the driver's workers can shade
            // one piece while this thread sets up the next.
            int piece = Math.Max(InstanceThreshold, FlushTriangles / Math.Max(1, mesh.TriangleCount));
            for (int start = 0; start < count; start += piece)
            {
                int n = Math.Min(piece, count - start);
                fixed (Matrix4x4* first = &transforms[start])
                {
                    Raylib.DrawMeshInstanced(mesh, _material, first, n);
                }

                DrawCalls++;
                TrianglesDrawn += mesh.TriangleCount * n;
                FlushIfDue();
            }

            return;
        }

        _material.Shader = _shader.Single;
        for (int j = 0; j < count; j++)
        {
            Raylib.DrawMesh(mesh, _material, transforms[j]);
        }

        DrawCalls += count;
        TrianglesDrawn += mesh.TriangleCount * count;
        FlushIfDue();
    }

    private void FlushIfDue()
    {
        if (TrianglesDrawn - _flushedAt >= FlushTriangles)
        {
            _flushedAt = TrianglesDrawn;
            GpuFlush.Now();
        }
    }

    private unsafe void Bind(EngineMaterial material)
    {
        var c = material.Color.Clamped();
        _material.Maps[0].Color = ToRl(c);
        _material.Maps[0].Texture = _textures.Get(material.MainTexture);
        _shader.SetTextureTransform(material.MainTextureScale, material.MainTextureOffset);
        var e = material.EmissionColor.Clamped();
        _shader.SetEmission(new Vector3(e.R, e.G, e.B), material.Unlit ? 1f : 0f);
    }

    private void DeferBatch(RenderBatch batch, in CameraView view)
    {
        for (int j = 0; j < batch.Count; j++)
        {
            var r = batch[j];
            if (r.IsVisible)
            {
                Defer(new Deferred(r, KeyOf(r, view, r.Transform.Position)));
            }
        }
    }

    private void Defer(in Deferred item)
    {
        if (_deferredCount == _deferred.Length)
        {
            Array.Resize(ref _deferred, _deferred.Length * 2);
        }

        _deferred[_deferredCount++] = item;
    }

    private static SortKey KeyOf(Rockguard.Platform.Renderer r, in CameraView view, Vector3 at) =>
        new(SortingLayers.IndexOf(r.SortingLayerName), r.SortingOrder, Vector3.DistanceSquared(at, view.Position));

    private void DrawDeferred(in CameraView view)
    {
        if (_deferredCount == 0)
        {
            return;
        }

        Array.Sort(_deferred, 0, _deferredCount, DeferredOrder.Instance);
        Rlgl.DisableDepthMask();
        // Strips are gathered one after another and reach the GPU together when a mesh comes next
        // or the pass ends: handing each over on its own cost more than drawing it.
        bool strips = false;
        for (int i = 0; i < _deferredCount; i++)
        {
            ref var item = ref _deferred[i];
            switch (item.Renderer)
            {
                case MeshRenderer mesh:
                    if (strips)
                    {
                        EndStrips();
                        strips = false;
                    }

                    DrawBlendedMesh(mesh);
                    break;
                case LineRenderer line:
                    if (!strips)
                    {
                        // Strips face the camera whichever way they run; culling would halve them.
                        Rlgl.DisableBackfaceCulling();
                        strips = true;
                    }

                    DrawLine(line, view);
                    break;
            }

            item = default;
        }

        if (strips)
        {
            EndStrips();
        }

        Rlgl.EnableDepthMask();
    }

    private void EndStrips()
    {
        // Culling is read when the strips are drawn, so they must reach the GPU before it returns.
        _quads.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawBlendedMesh(MeshRenderer mesh)
    {
        var world = mesh.WorldMatrix;
        if (!_frustum.Contains(world, ShapeRadius(mesh.Shape), out float worldRadius))
        {
            ObjectsCulled++;
            return;
        }

        float pixels = ScreenScale(world);
        int level = PrimitiveMeshes.LevelFor(mesh.Shape, PrimitiveMeshes.CurveRadius(mesh.Shape, world, worldRadius) * pixels, worldRadius * pixels);
        if (level < 0)
        {
            ObjectsCulled++;
            return;
        }

        Bind(mesh.Material ?? RenderWorld.DefaultMaterial);
        _material.Shader = _shader.Single;
        var shape = _meshes[mesh.Shape, level];
        Raylib.DrawMesh(shape, _material, Matrix4x4.Transpose(world));
        TrianglesDrawn += shape.TriangleCount;
        DrawCalls++;
        ObjectsDrawn++;
    }

    /// <summary>
    /// A strip that always shows its width to the camera: each point is pushed sideways across the
    /// line and across the view direction. The texture runs once along the line, then the material's
    /// scale and offset pick the part of it shown (a bolt's sprite-sheet frame).
    /// </summary>
    private void DrawLine(LineRenderer line, in CameraView view)
    {
        var material = line.Material ?? RenderWorld.DefaultMaterial;
        var tint = material.Color.Clamped();
        var texture = _textures.Get(material.MainTexture);
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        int n = line.PositionCount;
        float length = 0f;
        for (int i = 1; i < n; i++)
        {
            length += Vector3.Distance(line.GetWorldPosition(i - 1), line.GetWorldPosition(i));
        }

        if (length <= 1e-5f)
        {
            return;
        }

        _quads.Use(texture);
        float travelled = 0f;
        var previous = line.GetWorldPosition(0);
        StripEdge(line, view, 0, n, 0f, out var aLeft, out var aRight, out var aColor);
        for (int i = 1; i < n; i++)
        {
            var point = line.GetWorldPosition(i);
            float segment = Vector3.Distance(previous, point);
            float u0 = travelled / length;
            travelled += segment;
            float u1 = travelled / length;
            StripEdge(line, view, i, n, u1, out var bLeft, out var bRight, out var bColor);
            var ca = ToRl(aColor * tint);
            var cb = ToRl(bColor * tint);
            float su0 = u0 * scale.X + offset.X;
            float su1 = u1 * scale.X + offset.X;
            float v0 = offset.Y;
            float v1 = scale.Y + offset.Y;
            _quads.Add(aLeft, aRight, bRight, bLeft, su0, su1, v0, v1, ca, cb);
            aLeft = bLeft;
            aRight = bRight;
            aColor = bColor;
            previous = point;
        }

        DrawCalls++;
        ObjectsDrawn++;
    }

    private static void StripEdge(LineRenderer line, in CameraView view, int i, int n, float t, out Vector3 left, out Vector3 right, out EngineColor color)
    {
        var p = line.GetWorldPosition(i);
        var prev = line.GetWorldPosition(Math.Max(0, i - 1));
        var next = line.GetWorldPosition(Math.Min(n - 1, i + 1));
        var along = next - prev;
        if (along.LengthSquared() < 1e-10f)
        {
            along = Vector3.UnitX;
        }

        var toEye = view.Orthographic ? -view.Forward : view.Position - p;
        var side = Vector3.Cross(along, toEye);
        side = side.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(side);
        float width = line.StartWidth + (line.EndWidth - line.StartWidth) * t;
        left = p + side * (width * 0.5f);
        right = p - side * (width * 0.5f);
        color = EngineColor.Lerp(line.StartColor, line.EndColor, t).Clamped();
    }

    public static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// The horizon colour rising from the lower part of the window into the camera's sky, drawn
    /// behind everything opaque at the far end of the depth range: only the pixels the scene left
    /// empty are shaded, where a backdrop drawn first would blend the whole window and the ground
    /// would then cover most of it again.
    /// </summary>
    private void DrawSky(in CameraView view, RlColor horizon)
    {
        // Just short of the far end of the depth range, so the cleared depth still lets it through.
        const float far = 0.99998f;
        if (!Matrix4x4.Invert(view.View * view.Projection, out var toWorld))
        {
            return;
        }

        var clear = new RlColor(horizon.R, horizon.G, horizon.B, (byte)0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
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
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;

        static void Corner(in Matrix4x4 toWorld, float x, float y, RlColor c)
        {
            var p = Vector4.Transform(new Vector4(x, y, far, 1f), toWorld);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0.5f, 0.5f);
            Rlgl.Vertex3f(p.X / p.W, p.Y / p.W, p.Z / p.W);
        }
    }

    /// <summary>Height of the ground that soft contact shadows lie on (the levels' field is at zero).</summary>
    public const float GroundHeight = 0f;

    /// <summary>
    /// Soft dark patches on the ground under things that stand on it, offset a little away from
    /// the sun: they seat trees, rocks, towers and enemies on the field for the cost of one quad
    /// each, where real shadow maps would double the software renderer's work. Flat things (the
    /// road, the field itself) and things off the ground cast none.
    /// </summary>
    private void DrawContactShadows(IReadOnlyList<RenderBatch> batches, in CameraView view)
    {
        var light = Light.Main;
        if (light is { Shadows: false })
        {
            return;
        }

        var sun = light?.Direction ?? LightingEnvironment.Default.SunDirection;
        var lean = sun.Y < -0.2f ? new Vector2(sun.X, sun.Z) / -sun.Y : Vector2.Zero;
        bool open = false;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (batch.Shape is PrimitiveType.Plane or PrimitiveType.Quad)
            {
                continue;
            }

            var material = batch.Material ?? RenderWorld.DefaultMaterial;
            if (material.Transparent || material.Unlit || material.Color.A < 0.999f)
            {
                continue;
            }

            var local = MeshRenderer.ShapeBounds(batch.Shape);
            bool merging = ModelGroups.Mergeable(batch.Shape, batch.Material);
            if (merging && _groups.AllMerged(batch))
            {
                continue;
            }

            for (int j = 0; j < batch.Count; j++)
            {
                var r = batch[j];
                // Parts of merged models cast theirs below, placed from their model's one transform.
                if (!r.CastShadows || !r.IsVisible || (merging && _groups.Merged(r)))
                {
                    continue;
                }

                ContactShadow(local, r.WorldMatrix, lean, ref open);
            }
        }

        var groups = _groups.Touched;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Model is null)
            {
                continue;
            }

            var world = g.Parent.LocalToWorldMatrix;
            for (int j = 0; j < g.Parts.Count; j++)
            {
                var part = g.Parts[j];
                if (part.CastShadows)
                {
                    ContactShadow(MeshRenderer.ShapeBounds(part.Shape), part.Local * world, lean, ref open);
                }
            }
        }

        if (open)
        {
            _quads.Flush();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            DrawCalls++;
        }
    }

    private void ContactShadow(Bounds local, in Matrix4x4 world, Vector2 lean, ref bool open)
    {
        var b = MeshRenderer.TransformBounds(local, world);
        var min = b.Min;
        float lift = min.Y - GroundHeight;
        float wide = Math.Max(b.Size.X, b.Size.Z);
        if (lift > 0.6f || lift < -0.5f || b.Size.Y < 0.25f * wide || b.Max.Y < GroundHeight + 0.05f)
        {
            return;
        }

        float height = Math.Min(b.Size.Y, 2f);
        var centre = new Vector3(b.Center.X + lean.X * height * 0.25f, GroundHeight + 0.02f, b.Center.Z + lean.Y * height * 0.25f);
        var half = new Vector2(b.Extents.X * 1.25f, b.Extents.Z * 1.25f);
        if (!_frustum.Contains(centre, Math.Max(half.X, half.Y)))
        {
            return;
        }

        if (!open)
        {
            open = true;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            _quads.Use(_particleTexture);
        }

        float strength = 0.32f * Math.Clamp(1f - Math.Max(0f, lift) / 0.6f, 0f, 1f);
        var shade = new RlColor((byte)0, (byte)0, (byte)0, (byte)(255 * strength));
        _quads.Add(centre, new Vector3(half.X, 0f, 0f), new Vector3(0f, 0f, half.Y), shade, 0f, 0f, 1f, 1f);
    }

    /// <summary>
    /// Live particles as soft dots that face the camera, blended over the scene without writing
    /// depth, so a burst never punches holes in what lies behind it.
    /// </summary>
    private void DrawParticles(in CameraView view)
    {
        var physics = GameHost.Current.Physics;
        int systems = physics.ParticleSystemCount;
        if (systems == 0)
        {
            return;
        }

        Billboard(view, out var right, out var up);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _quads.Use(_particleTexture);
        for (int s = 0; s < systems; s++)
        {
            var system = physics.GetParticleSystem(s);
            var particles = system.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = p.Color;
                var color = ToRl(new EngineColor(c.X, c.Y, c.Z, c.W).Clamped());
                if (color.A == 0)
                {
                    continue;
                }

                _quads.Add(p.Position, right * (p.Size * 0.5f), up * (p.Size * 0.5f), color, 0f, 0f, 1f, 1f);
            }

            ObjectsDrawn += particles.Length;
        }

        _quads.Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    /// <summary>
    /// World-space canvases (the enemies' health bars): their images drawn flat toward the camera
    /// around the canvas's position, so a bar reads the same from every side.
    /// </summary>
    private void DrawWorldCanvases(in CameraView view)
    {
        var canvases = Canvas.WorldCanvases;
        bool any = false;
        Billboard(view, out var right, out var up);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode != RenderMode.WorldSpace || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
            }

            var centre = canvas.Transform.Position;
            float k = canvas.Transform.LossyScale.X;
            var graphics = canvas.GetDrawList();
            for (int j = 0; j < graphics.Length; j++)
            {
                ref readonly var g = ref graphics[j];
                if (g.Image is null)
                {
                    continue;
                }

                var color = ToRl(g.Color);
                if (color.A == 0 || g.Visible.Width <= 0f || g.Visible.Height <= 0f)
                {
                    continue;
                }

                var at = centre + right * (g.FromPivot.X * k) + up * (g.FromPivot.Y * k);
                var sprite = g.Sprite;
                var texture = sprite is null || sprite.Shape is SpriteShape.Rect or SpriteShape.RoundedRect
                    ? _textures.White
                    : sprite.Shape == SpriteShape.Texture ? _textures.Get(sprite.Texture) : _icons.Get(sprite.Shape, sprite.Hollow);
                var uv = g.Uv;
                _quads.Use(texture);
                _quads.Add(at, right * (g.HalfSize.X * k), up * (g.HalfSize.Y * k), color, uv.X, uv.Y, uv.X + uv.Width, uv.Y + uv.Height);
                ObjectsDrawn++;
            }
        }

        if (any)
        {
            _quads.Flush();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            DrawCalls++;
        }
    }

    private static void Billboard(in CameraView view, out Vector3 right, out Vector3 up)
    {
        // The view matrix's columns hold the camera's axes in world space.
        var v = view.View;
        right = Vector3.Normalize(new Vector3(v.M11, v.M21, v.M31));
        up = Vector3.Normalize(new Vector3(v.M12, v.M22, v.M32));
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

    private static Matrix4x4[][] NewLevels(int size)
    {
        var levels = new Matrix4x4[PrimitiveMeshes.Levels][];
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = new Matrix4x4[size];
        }

        return levels;
    }

    public void Dispose()
    {
        // The default material's maps belong to raylib, the meshes, shader and shared textures to
        // their owners; the particle dot, the quad batch, the palette and the merged models are this renderer's.
        Raylib.UnloadTexture(_particleTexture);
        _quads.Dispose();
        _palette.Dispose();
        _groups.UnloadMeshes();
        _impostors?.Dispose();
        foreach (var batch in _pictures)
        {
            batch.Dispose();
        }
    }

    /// <summary>Radius of the sphere around each shape at unit scale (the capsule is two units tall).</summary>
    internal static float ShapeRadius(PrimitiveType shape) => shape switch
    {
        PrimitiveType.Capsule => 1f,
        PrimitiveType.Plane => 7.08f,
        PrimitiveType.Cube => 0.87f,
        PrimitiveType.Sphere => 0.5f,
        PrimitiveType.Cylinder or PrimitiveType.Cone => 0.71f,
        _ => 0.71f,
    };

    /// <summary>
    /// The six planes of the view volume, taken from the combined matrix. A shape is drawn when the
    /// sphere around it touches the volume: a cheap test that saves the software renderer the vertex
    /// work of everything off screen.
    /// </summary>
    private readonly struct Frustum
    {
        private readonly Vector4 _left;
        private readonly Vector4 _right;
        private readonly Vector4 _bottom;
        private readonly Vector4 _top;
        private readonly Vector4 _near;
        private readonly Vector4 _far;

        public Frustum(Matrix4x4 m)
        {
            // Row-vector form: clip = v * m, so the planes come from m's columns.
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            _left = Normalise(c4 + c1);
            _right = Normalise(c4 - c1);
            _bottom = Normalise(c4 + c2);
            _top = Normalise(c4 - c2);
            _near = Normalise(c4 + c3);
            _far = Normalise(c4 - c3);
        }

        public bool Contains(Vector3 centre, float r) =>
            Side(_left, centre) >= -r && Side(_right, centre) >= -r && Side(_bottom, centre) >= -r
            && Side(_top, centre) >= -r && Side(_near, centre) >= -r && Side(_far, centre) >= -r;

        public bool Contains(in Matrix4x4 world, float unitRadius, out float r)
        {
            var centre = new Vector3(world.M41, world.M42, world.M43);
            float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
            float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
            float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
            r = unitRadius * MathF.Sqrt(Math.Max(sx, Math.Max(sy, sz)));
            return Side(_left, centre) >= -r && Side(_right, centre) >= -r && Side(_bottom, centre) >= -r
                && Side(_top, centre) >= -r && Side(_near, centre) >= -r && Side(_far, centre) >= -r;
        }

        private static float Side(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

        private static Vector4 Normalise(Vector4 plane)
        {
            float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
            return length > 1e-8f ? plane / length : plane;
        }
    }

    private readonly record struct SortKey(int Layer, int Order, float DistanceSquared);

    private struct Deferred(Rockguard.Platform.Renderer renderer, SortKey key)
    {
        public Rockguard.Platform.Renderer Renderer = renderer;
        public SortKey Key = key;
    }

    private sealed class DeferredOrder : IComparer<Deferred>
    {
        public static readonly DeferredOrder Instance = new();

        public int Compare(Deferred x, Deferred y)
        {
            int c = x.Key.Layer.CompareTo(y.Key.Layer);
            if (c != 0)
            {
                return c;
            }

            c = x.Key.Order.CompareTo(y.Key.Order);
            // Within one order, far things first so nearer blended things draw over them.
            return c != 0 ? c : y.Key.DistanceSquared.CompareTo(x.Key.DistanceSquared);
        }
    }
}
