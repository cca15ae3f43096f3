using Raylib_cs;
using RenderBatch = Rockguard.Platform.RenderBatch;
using RlMaterial = Raylib_cs.Material;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene model: opaque mesh batches first (one instanced draw per shape and material
/// where instancing works), then everything blended (see-through meshes, lines, particles) ordered by
/// sorting layer, order and distance. Nothing here allocates per frame.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Batches this large or larger go through one instanced draw.</summary>
    public const int InstanceThreshold = 4;

    private readonly LitShader _shader;
    private readonly PrimitiveMeshes _meshes;
    private readonly TextureCache _textures;
    private RlMaterial _material;
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private Deferred[] _deferred = new Deferred[64];
    private int _deferredCount;

    public SceneRenderer(LitShader shader, PrimitiveMeshes meshes, TextureCache textures, bool instancing)
    {
        _shader = shader;
        _meshes = meshes;
        _textures = textures;
        _material = Raylib.LoadMaterialDefault();
        UseInstancing = instancing && shader.InstancingAvailable;
    }

    /// <summary>False draws every copy on its own (where the instanced path was found not to work).</summary>
    public bool UseInstancing { get; set; }

    /// <summary>Draw calls made by the last frame, for the benchmark and diagnostics.</summary>
    public int DrawCalls { get; private set; }

    public int ObjectsDrawn { get; private set; }

    public void Draw(in CameraView view, in LightingEnvironment env)
    {
        DrawCalls = 0;
        ObjectsDrawn = 0;
        _deferredCount = 0;
        _shader.SetEnvironment(env, view.Position);

        view.Begin();
        var batches = RenderWorld.Batches;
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

        var lines = RenderWorld.LineRenderers;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.IsVisible && line.PositionCount >= 2)
            {
                Defer(new Deferred(line, null, KeyOf(line, view, line.Bounds.Center)));
            }
        }

        DrawDeferred(view);
        _shader.SetEmission(Vector3.Zero, 0f);
        _shader.SetTextureTransform(Vector2.One, Vector2.Zero);
        CameraView.End();
    }

    private void DrawBatch(RenderBatch batch, EngineMaterial material)
    {
        int n = batch.Count;
        if (n == 0)
        {
            return;
        }

        if (_instances.Length < n)
        {
            _instances = new Matrix4x4[Math.Max(n, _instances.Length * 2)];
        }

        int count = 0;
        for (int j = 0; j < n; j++)
        {
            var r = batch[j];
            if (r.IsVisible)
            {
                // raylib keeps matrices in column-vector form: the transpose of System.Numerics'.
                _instances[count++] = Matrix4x4.Transpose(r.WorldMatrix);
            }
        }

        if (count == 0)
        {
            return;
        }

        var mesh = _meshes[batch.Shape];
        Bind(material);
        ObjectsDrawn += count;
        if (UseInstancing && count >= InstanceThreshold)
        {
            _material.Shader = _shader.Instanced;
            Raylib.DrawMeshInstanced(mesh, _material, _instances, count);
            DrawCalls++;
            return;
        }

        _material.Shader = _shader.Single;
        for (int j = 0; j < count; j++)
        {
            Raylib.DrawMesh(mesh, _material, _instances[j]);
        }

        DrawCalls += count;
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
                Defer(new Deferred(r, null, KeyOf(r, view, r.Transform.Position)));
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
        for (int i = 0; i < _deferredCount; i++)
        {
            ref var item = ref _deferred[i];
            switch (item.Renderer)
            {
                case MeshRenderer mesh:
                    var material = mesh.Material ?? RenderWorld.DefaultMaterial;
                    // Lines wait in raylib's batch; flush them so this mesh lands over what came before.
                    Rlgl.DrawRenderBatchActive();
                    Bind(material);
                    _material.Shader = _shader.Single;
                    Raylib.DrawMesh(_meshes[mesh.Shape], _material, Matrix4x4.Transpose(mesh.WorldMatrix));
                    DrawCalls++;
                    ObjectsDrawn++;
                    break;
                case LineRenderer line:
                    DrawLine(line, view);
                    break;
            }

            item = default;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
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

        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Triangles);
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
            Rlgl.CheckRenderBatchLimit(6);
            Vertex(aLeft, su0, v0, ca);
            Vertex(aRight, su0, v1, ca);
            Vertex(bRight, su1, v1, cb);
            Vertex(aLeft, su0, v0, ca);
            Vertex(bRight, su1, v1, cb);
            Vertex(bLeft, su1, v0, cb);
            aLeft = bLeft;
            aRight = bRight;
            aColor = bColor;
            previous = point;
        }

        Rlgl.End();
        // Culling is read when the batch is drawn, so the strip must reach the GPU before it returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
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

    private static void Vertex(Vector3 p, float u, float v, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        // The default material's maps belong to raylib; only the shader and textures are ours, and
        // those are released by their owners.
    }

    private readonly record struct SortKey(int Layer, int Order, float DistanceSquared);

    private struct Deferred(Rockguard.Platform.Renderer renderer, object? extra, SortKey key)
    {
        public Rockguard.Platform.Renderer Renderer = renderer;
        public object? Extra = extra;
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
