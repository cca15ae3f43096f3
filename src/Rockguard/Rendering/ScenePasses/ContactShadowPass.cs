namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Soft dark patches on the ground under things that stand on it, offset a little away from
/// the sun: they seat trees, rocks, towers and enemies on the field for the cost of one quad
/// each, where real shadow maps would double the software renderer's work. Flat things (the
/// road, the field itself) and things off the ground cast none.
/// </summary>
internal sealed class ContactShadowPass
{
    /// <summary>Height of the ground that soft contact shadows lie on (the levels' field is at zero).</summary>
    public const float GroundHeight = 0f;

    private const DrawState State = DrawState.NoDepthWrite | DrawState.BothSides;

    private readonly PassContext _frame;
    private readonly QuadBatch _quads;
    private readonly Raylib_cs.Texture2D _softDot;
    private readonly ModelGroups _groups;
    private bool _open;

    public ContactShadowPass(PassContext frame, QuadBatch quads, Raylib_cs.Texture2D softDot, ModelGroups groups)
    {
        _frame = frame;
        _quads = quads;
        _softDot = softDot;
        _groups = groups;
    }

    public void Draw(IReadOnlyList<RenderBatch> batches)
    {
        var light = Light.Main;
        if (light is { Shadows: false })
        {
            return;
        }

        var sun = light?.Direction ?? LightingEnvironment.Default.SunDirection;
        var lean = sun.Y < -0.2f ? new Vector2(sun.X, sun.Z) / -sun.Y : Vector2.Zero;
        _open = false;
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
            var merged = merging ? _groups.MarksFor(batch) : default;
            if (merged.All)
            {
                continue;
            }

            for (int j = 0; j < batch.Count; j++)
            {
                var r = batch[j];
                // Parts of merged models cast theirs below, placed from their model's one transform.
                if (!r.CastShadows || !r.IsVisible || merged.Merged(j, r))
                {
                    continue;
                }

                Cast(local, r.WorldMatrix, lean);
            }
        }

        var groups = _groups.MergedGroups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Model is null)
            {
                continue;
            }

            // Where the merged pass found the model this frame, and whether its shadows can show.
            if (!g.ShadowsInView)
            {
                continue;
            }

            var shadows = g.Shadows;
            var world = g.World;
            for (int j = 0; j < shadows.Length; j++)
            {
                Cast(shadows[j].Shape, shadows[j].Local * world, lean);
            }
        }

        if (_open)
        {
            _quads.Flush();
            DrawingState.Leave(State);
            _frame.DrawCalls++;
        }
    }

    private void Cast(Bounds local, in Matrix4x4 world, Vector2 lean)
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
        if (!_frame.Frustum.Contains(centre, Math.Max(half.X, half.Y)))
        {
            return;
        }

        if (!_open)
        {
            _open = true;
            DrawingState.Enter(State);
            _quads.Use(_softDot);
        }

        float strength = 0.32f * Math.Clamp(1f - Math.Max(0f, lift) / 0.6f, 0f, 1f);
        var shade = new RlColor((byte)0, (byte)0, (byte)0, (byte)(255 * strength));
        _quads.Add(centre, new Vector3(half.X, 0f, 0f), new Vector3(0f, 0f, half.Y), shade, 0f, 0f, 1f, 1f);
    }
}
