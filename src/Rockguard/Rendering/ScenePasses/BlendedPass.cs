namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Everything blended that is sorted: see-through meshes and line strips, gathered as the opaque
/// passes run and drawn after them without writing depth, ordered by sorting layer, order and
/// then distance, far things first. Particles and world-space bars draw after this pass.
/// </summary>
internal sealed class BlendedPass
{
    private readonly PassContext _frame;
    private readonly MeshSubmitter _submit;
    private readonly PrimitiveMeshes _meshes;
    private readonly QuadBatch _quads;
    private readonly TextureCache _textures;
    private readonly SphereBatch? _spheres;
    private Deferred[] _deferred = new Deferred[64];
    private int _count;

    // The run of see-through copies being gathered for one draw (see GatherMesh): its shape, the
    // finest and coarsest level its copies were picked at, and the material it binds.
    private Matrix4x4[] _run = new Matrix4x4[64];
    private int _runCount;
    private PrimitiveType _runShape;
    private int _runFinest;
    private int _runCoarsest;
    private EngineMaterial? _runMaterial;
    private bool _runTinted;
    private bool _runFrontCaps;

    // The run is of spheres drawn as quads (see SphereBatch), gathered there rather than in _run.
    private bool _runQuads;

    // One line's points in world space, taken once per line.
    private Vector3[] _points = new Vector3[16];

    public BlendedPass(PassContext frame, MeshSubmitter submit, PrimitiveMeshes meshes, QuadBatch quads, TextureCache textures, SphereBatch? spheres)
    {
        _spheres = spheres is { Available: true } ? spheres : null;
        _frame = frame;
        _submit = submit;
        _meshes = meshes;
        _quads = quads;
        _textures = textures;
    }

    public void BeginFrame() => _count = 0;

    /// <summary>See-through unlit spheres draw as the part of them facing the eye; false draws them whole.</summary>
    public bool UseFrontCaps { get; set; } = true;

    /// <summary>Spheres that draw as front caps draw as quads instead where they can (see <see cref="SphereBatch"/>).</summary>
    public bool UseSphereQuads { get; set; } = true;

    /// <summary>
    /// Keeps a blended batch's visible copies in view for the sorted draw, with the level of detail
    /// each is drawn at: most of a big crowd's auras lie off screen, and are neither sorted nor
    /// looked at again.
    /// </summary>
    public void Gather(RenderBatch batch, in CameraView view)
    {
        var shape = batch.Shape;
        float radius = PrimitiveMeshes.ShapeRadius(shape);
        for (int j = 0; j < batch.Count; j++)
        {
            var r = batch[j];
            if (!r.IsVisible)
            {
                continue;
            }

            var world = r.WorldMatrix;
            int level = _frame.LevelInView(shape, radius, world);
            if (level >= 0)
            {
                Add(new Deferred(r, KeyOf(r, view, world.Translation), level));
            }
        }
    }

    /// <summary>
    /// Keeps every visible line strip in view for the sorted draw: a crowd under lightning towers
    /// has a thousand bolts a frame, most of them where the crowd is, off screen.
    /// </summary>
    public void GatherLines(IReadOnlyList<LineRenderer> lines, in CameraView view)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.IsVisible || line.PositionCount < 2)
            {
                continue;
            }

            // The bounds hold every point and half the strip's width around it.
            var bounds = line.Bounds;
            if (!_frame.Frustum.Contains(bounds.Center, bounds.Extents.Length()))
            {
                _frame.ObjectsCulled++;
                continue;
            }

            Add(new Deferred(line, KeyOf(line, view, bounds.Center), -1));
        }
    }

    private void Add(in Deferred item)
    {
        if (_count == _deferred.Length)
        {
            Array.Resize(ref _deferred, _deferred.Length * 2);
        }

        _deferred[_count++] = item;
    }

    private static SortKey KeyOf(Rockguard.Platform.Renderer r, in CameraView view, Vector3 at) =>
        new(SortingLayers.IndexOf(r.SortingLayerName), r.SortingOrder, Vector3.DistanceSquared(at, view.Position));

    public void Draw(in CameraView view)
    {
        if (_count == 0)
        {
            return;
        }

        // Sorted through a comparison made once: given a comparer, the sort makes a delegate of its
        // Compare at every call (64 bytes a frame).
        _deferred.AsSpan(0, _count).Sort(DeferredOrder.Comparison);
        DrawingState.Enter(DrawState.NoDepthWrite);
        // Strips are gathered one after another and reach the GPU together when a mesh comes next
        // or the pass ends: handing each over on its own cost more than drawing it.
        bool strips = false;
        for (int i = 0; i < _count; i++)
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

                    GatherMesh(mesh, item.Level);
                    break;
                case LineRenderer line:
                    if (!strips)
                    {
                        EndRun();
                        // Strips face the camera whichever way they run; culling would halve them.
                        DrawingState.Enter(DrawState.BothSides);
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

        EndRun();
        DrawingState.Leave(DrawState.NoDepthWrite);
    }

    private void EndStrips()
    {
        // Culling is read when the strips are drawn, so they must reach the GPU before it returns.
        _quads.Flush();
        DrawingState.Leave(DrawState.BothSides);
    }

    /// <summary>
    /// Adds a see-through mesh to the run of copies drawn together: copies next to each other in
    /// the sorted order with the same shape go in one instanced draw, in that order, so they blend
    /// exactly as they would one by one (a crowd's auras, hundreds a frame). Unlit copies whose
    /// materials differ in colour alone share the draw, each bringing its colour; so do copies a
    /// level of detail apart, all drawn at the finer one, as neighbours in a crowd of mixed sizes
    /// are. Otherwise a run keeps to one material.
    /// </summary>
    private void GatherMesh(MeshRenderer mesh, int level)
    {
        var world = mesh.WorldMatrix;
        var shape = mesh.Shape;
        var material = mesh.Material ?? RenderWorld.DefaultMaterial;
        bool tinted = material.Unlit && _submit.TintedAvailable;
        bool frontCap = tinted && FrontCapShows(shape, material, world);
        if (frontCap && UseSphereQuads && _spheres is not null && SphereBatch.Holds(world, _frame.Eye))
        {
            GatherQuad(world, material);
            return;
        }

        if (_runCount > 0 && (_runQuads || !Joins(shape, level, material, tinted, frontCap)))
        {
            EndRun();
        }

        if (_runCount == _run.Length)
        {
            Array.Resize(ref _run, _run.Length * 2);
        }

        if (_runCount == 0)
        {
            _runShape = shape;
            _runFinest = level;
            _runCoarsest = level;
            _runMaterial = material;
            _runTinted = tinted;
            _runFrontCaps = frontCap;
        }

        _runFinest = Math.Min(_runFinest, level);
        _runCoarsest = Math.Max(_runCoarsest, level);
        // raylib keeps matrices in column-vector form: the transpose of System.Numerics'.
        _run[_runCount++] = tinted ? LitShader.Tinted(world, Palette.ToRl(material.Color.Clamped())) : Matrix4x4.Transpose(world);
    }

    /// <summary>
    /// Adds a sphere to the run drawn as quads: any unlit copies alike but for colour join it, at
    /// whatever level of detail, as a quad has none.
    /// </summary>
    private void GatherQuad(in Matrix4x4 world, EngineMaterial material)
    {
        if (_runCount > 0 && !(_runQuads && MeshSubmitter.TintCompatible(_runMaterial!, material)))
        {
            EndRun();
        }

        if (_runCount == 0)
        {
            _runQuads = true;
            _runMaterial = material;
            // Bound now, as a batch that fills up draws before the run ends.
            _submit.BindTinted(material, frontCaps: false);
            _spheres!.ViewProjection = _frame.ViewProjection;
        }

        _spheres!.Add(world, _frame.Eye, Palette.ToRl(material.Color.Clamped()));
        _runCount++;
    }

    /// <summary>
    /// Whether an unlit sphere may draw as the part of it facing the eye: it shows nothing else,
    /// being culled at its back faces, as long as its texture is plain (the cap has no sphere's
    /// texture coordinates), the view has an eye point and the sphere is not mirrored.
    /// </summary>
    private bool FrontCapShows(PrimitiveType shape, EngineMaterial material, in Matrix4x4 world) =>
        UseFrontCaps && shape == PrimitiveType.Sphere && material.MainTexture is null && !_frame.Orthographic && _submit.FrontCapsAvailable
        && Vector3.Dot(Vector3.Cross(new Vector3(world.M11, world.M12, world.M13), new Vector3(world.M21, world.M22, world.M23)), new Vector3(world.M31, world.M32, world.M33)) > 0f;

    private bool Joins(PrimitiveType shape, int level, EngineMaterial material, bool tinted, bool frontCap)
    {
        if (shape != _runShape || tinted != _runTinted || frontCap != _runFrontCaps || Math.Max(_runCoarsest, level) - Math.Min(_runFinest, level) > 1)
        {
            return false;
        }

        return tinted ? MeshSubmitter.TintCompatible(_runMaterial!, material) : ReferenceEquals(material, _runMaterial);
    }

    private void EndRun()
    {
        if (_runCount == 0)
        {
            return;
        }

        if (_runQuads)
        {
            _spheres!.Flush();
            _frame.DrawCalls += (_runCount + SphereBatch.Capacity - 1) / SphereBatch.Capacity;
            _frame.TrianglesDrawn += 2 * _runCount;
            _frame.ObjectsDrawn += _runCount;
            _runQuads = false;
            _runCount = 0;
            _runMaterial = null;
            return;
        }

        if (_runTinted)
        {
            _submit.BindTinted(_runMaterial!, _runFrontCaps);
        }
        else
        {
            _submit.Bind(_runMaterial!);
        }

        var drawn = _runFrontCaps ? _meshes.FrontCap(_runFinest) : _meshes[_runShape, _runFinest];
        _submit.Submit(drawn, _run, _runCount);
        _frame.ObjectsDrawn += _runCount;
        _runCount = 0;
        _runMaterial = null;
    }

    /// <summary>
    /// A strip that always shows its width to the camera: each point is pushed sideways across the
    /// line and across the view direction. The texture runs once along the line, then the material's
    /// scale and offset pick the part of it shown (a bolt's sprite-sheet frame). The points are taken
    /// into world space once each: a crowd under lightning towers has a thousand bolts a frame.
    /// </summary>
    private void DrawLine(LineRenderer line, in CameraView view)
    {
        var material = line.Material ?? RenderWorld.DefaultMaterial;
        var tint = material.Color.Clamped();
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        int n = line.PositionCount;
        if (_points.Length < n)
        {
            Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
        }

        var points = _points;
        var local = line.Positions;
        if (line.UseWorldSpace)
        {
            local.CopyTo(points);
        }
        else
        {
            var m = line.Transform.LocalToWorldMatrix;
            for (int i = 0; i < n; i++)
            {
                points[i] = Vector3.Transform(local[i], m);
            }
        }

        float length = 0f;
        for (int i = 1; i < n; i++)
        {
            length += Vector3.Distance(points[i - 1], points[i]);
        }

        if (length <= 1e-5f)
        {
            return;
        }

        _quads.Use(_textures.Get(material.MainTexture));
        var eye = view.Orthographic ? -view.Forward : view.Position;
        bool orthographic = view.Orthographic;
        float travelled = 0f;
        float v0 = offset.Y;
        float v1 = scale.Y + offset.Y;
        StripEdge(line, points, eye, orthographic, 0, n, 0f, out var aLeft, out var aRight, out var aColor);
        for (int i = 1; i < n; i++)
        {
            float u0 = travelled / length;
            travelled += Vector3.Distance(points[i - 1], points[i]);
            float u1 = travelled / length;
            StripEdge(line, points, eye, orthographic, i, n, u1, out var bLeft, out var bRight, out var bColor);
            var ca = Palette.ToRl(aColor * tint);
            var cb = Palette.ToRl(bColor * tint);
            float su0 = u0 * scale.X + offset.X;
            float su1 = u1 * scale.X + offset.X;
            _quads.Add(aLeft, aRight, bRight, bLeft, su0, su1, v0, v1, ca, cb);
            aLeft = bLeft;
            aRight = bRight;
            aColor = bColor;
        }

        _frame.DrawCalls++;
        _frame.ObjectsDrawn++;
    }

    // eye: the eye's position, or the direction toward the eye for an orthographic view.
    private static void StripEdge(LineRenderer line, Vector3[] points, Vector3 eye, bool orthographic, int i, int n, float t, out Vector3 left, out Vector3 right, out EngineColor color)
    {
        var p = points[i];
        var along = points[Math.Min(n - 1, i + 1)] - points[Math.Max(0, i - 1)];
        if (along.LengthSquared() < 1e-10f)
        {
            along = Vector3.UnitX;
        }

        var toEye = orthographic ? eye : eye - p;
        var side = Vector3.Cross(along, toEye);
        side = side.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(side);
        float width = line.StartWidth + (line.EndWidth - line.StartWidth) * t;
        left = p + side * (width * 0.5f);
        right = p - side * (width * 0.5f);
        color = EngineColor.Lerp(line.StartColor, line.EndColor, t).Clamped();
    }

    private readonly record struct SortKey(int Layer, int Order, float DistanceSquared);

    // A mesh's level of detail, found as it was gathered (-1 for a strip).
    private struct Deferred(Rockguard.Platform.Renderer renderer, SortKey key, int level)
    {
        public Rockguard.Platform.Renderer Renderer = renderer;
        public SortKey Key = key;
        public int Level = level;
    }

    private sealed class DeferredOrder : IComparer<Deferred>
    {
        public static readonly Comparison<Deferred> Comparison = new DeferredOrder().Compare;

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
