namespace Rockguard.Platform;

/// <summary>
/// Draws one built-in shape with a material at its object's transform. Live renderers sit in
/// <see cref="RenderWorld"/>, grouped by shape and material so copies draw together.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private PrimitiveType _shape = PrimitiveType.Cube;

    private bool _castShadows = true;

    // Place in the render world's batch while live.
    internal int BatchSlot = -1;
    internal int MeshSlot = -1;

    // The batch it was in when it last stopped being live; only it holds on to it, so a batch of a
    // material copied per effect still goes with its renderer.
    internal RenderBatch? LastBatch;

    // The render world's round in which this was last listed as changed.
    internal int NotedRound;

    /// <summary>The batch this renderer is drawn in while live (null while it is not).</summary>
    public RenderBatch? Batch { get; internal set; }

    public PrimitiveType Shape
    {
        get => _shape;
        set
        {
            if (_shape == value)
            {
                return;
            }

            _shape = value;
            RenderWorld.Regroup(this);
        }
    }

    /// <summary>Casts a soft contact shadow on the ground.</summary>
    public bool CastShadows
    {
        get => _castShadows;
        set
        {
            if (_castShadows == value)
            {
                return;
            }

            _castShadows = value;
            if (Batch is not null)
            {
                RenderWorld.Note(this);
            }
        }
    }

    /// <summary>Object-space box of the shape, before the transform.</summary>
    public Bounds LocalBounds => ShapeBounds(_shape);

    /// <summary>The world box around the transformed shape.</summary>
    public override Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    public Matrix4x4 WorldMatrix => Transform.LocalToWorldMatrix;

    internal override void EngineEnable() => RenderWorld.Add(this);

    internal override void EngineDisable() => RenderWorld.Remove(this);

    private protected override void OnMaterialChanged() => RenderWorld.Regroup(this);

    public static Bounds ShapeBounds(PrimitiveType shape) => shape switch
    {
        PrimitiveType.Cube => new Bounds(Vector3.Zero, Vector3.One),
        PrimitiveType.Sphere => new Bounds(Vector3.Zero, Vector3.One),
        PrimitiveType.Cylinder => new Bounds(Vector3.Zero, new Vector3(1f, 1f, 1f)),
        PrimitiveType.Cone => new Bounds(Vector3.Zero, new Vector3(1f, 1f, 1f)),
        PrimitiveType.Capsule => new Bounds(Vector3.Zero, new Vector3(1f, 2f, 1f)),
        PrimitiveType.Plane => new Bounds(Vector3.Zero, new Vector3(10f, 0f, 10f)),
        PrimitiveType.Quad => new Bounds(Vector3.Zero, new Vector3(1f, 1f, 0f)),
        _ => new Bounds(Vector3.Zero, Vector3.One),
    };

    /// <summary>The world box around a local box under a matrix (all eight corners taken).</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        // Extent of a transformed box: the absolute matrix applied to the extents.
        var ex = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
        return new Bounds(c, ex * 2f);
    }
}
