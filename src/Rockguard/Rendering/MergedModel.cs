using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// The parts of one model baked into one mesh in the model's own space, their colours looked up in
/// the palette texture, so the whole model draws as one copy with the ordinary lighting shader. Each
/// part keeps the level of detail it would get on its own: the levels change at known sizes on
/// screen, so the model has one variant per span between those sizes, made when first drawn.
/// </summary>
internal sealed class MergedModel
{
    private readonly PartShape[] _parts;
    private readonly float[] _breaks;
    private readonly Variant?[] _variants;

    public MergedModel(PartShape[] parts)
    {
        _parts = parts;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var breaks = new List<float>();
        foreach (var p in parts)
        {
            var bounds = MeshRenderer.TransformBounds(MeshRenderer.ShapeBounds(p.Shape), p.Local);
            min = Vector3.Min(min, bounds.Min);
            max = Vector3.Max(max, bounds.Max);
            // Screen scales at which this part changes level: its radii times the scale cross a threshold.
            var (curve, bound) = p.Radii;
            var thresholds = PrimitiveMeshes.Thresholds(p.Shape);
            for (int t = 0; t < thresholds.Count; t++)
            {
                breaks.Add(thresholds[t] / curve);
            }

            breaks.Add(thresholds[^1] / bound);
        }

        breaks.Sort();
        _breaks = breaks.ToArray();
        _variants = new Variant?[_breaks.Length + 1];
        Centre = (min + max) * 0.5f;
        Radius = Vector3.Distance(min, max) * 0.5f;
        Box = new Bounds(Centre, max - min);
    }

    /// <summary>The box around every part, in the model's space.</summary>
    public Bounds Box { get; }

    /// <summary>Middle of the box around every part, in the model's space.</summary>
    public Vector3 Centre { get; }

    /// <summary>Radius of the sphere around every part from <see cref="Centre"/>.</summary>
    public float Radius { get; }

    public int PartCount => _parts.Length;

    /// <summary>
    /// The variant for a model whose space shows <paramref name="pixelsPerUnit"/> screen pixels per
    /// unit at its centre; made (and its mesh uploaded by <paramref name="upload"/>) when first asked for.
    /// </summary>
    public Variant VariantFor(float pixelsPerUnit, Func<MeshFactory.Builder, Mesh> upload)
    {
        int index = 0;
        while (index < _breaks.Length && pixelsPerUnit >= _breaks[index])
        {
            index++;
        }

        return _variants[index] ??= MakeVariant(index, upload);
    }

    public void UnloadMeshes()
    {
        for (int i = 0; i < _variants.Length; i++)
        {
            if (_variants[i]?.Mesh is { } mesh)
            {
                Raylib.UnloadMesh(mesh);
            }

            _variants[i] = null;
        }
    }

    /// <summary>The level each part is drawn at (-1: not drawn) for this many pixels per unit.</summary>
    public int LevelOf(int part, float pixelsPerUnit)
    {
        var (curve, bound) = _parts[part].Radii;
        return PrimitiveMeshes.LevelFor(_parts[part].Shape, curve * pixelsPerUnit, bound * pixelsPerUnit);
    }

    private Variant MakeVariant(int index, Func<MeshFactory.Builder, Mesh> upload)
    {
        // Any scale inside the span gives the same levels; take one well inside it.
        float at = index == 0 ? _breaks[0] * 0.5f
            : index == _breaks.Length ? _breaks[^1] * 2f
            : (_breaks[index - 1] + _breaks[index]) * 0.5f;
        var levels = new int[_parts.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = LevelOf(i, at);
        }

        var builder = Bake(levels);
        return new Variant(builder.Indices.Count == 0 ? null : upload(builder), builder.Indices.Count / 3, builder.Positions.ToArray());
    }

    /// <summary>
    /// One mesh of every part at its level (-1 leaves it out), placed where it sits in the model,
    /// normals turned with it and its texture coordinate on its palette colour.
    /// </summary>
    public MeshFactory.Builder Bake(int[] levels)
    {
        var merged = new MeshFactory.Builder();
        for (int i = 0; i < _parts.Length; i++)
        {
            if (levels[i] < 0)
            {
                continue;
            }

            var p = _parts[i];
            var part = PrimitiveMeshes.Build(p.Shape, levels[i]);
            if (merged.Positions.Count + part.Positions.Count > ushort.MaxValue)
            {
                break;
            }

            // Normals follow the inverse transpose, so squashed parts still shade as they look.
            Matrix4x4.Invert(p.Local, out var inverse);
            var normals = Matrix4x4.Transpose(inverse);
            int start = merged.Positions.Count;
            for (int v = 0; v < part.Positions.Count; v++)
            {
                var n = Vector3.TransformNormal(part.Normals[v], normals);
                merged.Add(Vector3.Transform(part.Positions[v], p.Local), n.LengthSquared() > 0f ? Vector3.Normalize(n) : n, p.PaletteSpot);
            }

            for (int k = 0; k < part.Indices.Count; k++)
            {
                merged.Indices.Add((ushort)(start + part.Indices[k]));
            }
        }

        return merged;
    }

    /// <summary>A part's shape, its place in the model and where its colour sits in the palette.</summary>
    internal readonly record struct PartShape(PrimitiveType Shape, Matrix4x4 Local, Vector2 PaletteSpot)
    {
        /// <summary>The radii of its curved sides and of the sphere around it, in the model's space.</summary>
        public (float Curve, float Bound) Radii
        {
            get
            {
                float sx = new Vector3(Local.M11, Local.M12, Local.M13).Length();
                float sy = new Vector3(Local.M21, Local.M22, Local.M23).Length();
                float sz = new Vector3(Local.M31, Local.M32, Local.M33).Length();
                float bound = PrimitiveMeshes.ShapeRadius(Shape) * Math.Max(sx, Math.Max(sy, sz));
                return (PrimitiveMeshes.CurveRadius(Shape, Local, bound), bound);
            }
        }
    }

    /// <summary>The model at one span of sizes: its mesh (none when every part is too small), triangles and corners.</summary>
    internal sealed class Variant(Mesh? mesh, int triangles, Vector3[] positions)
    {
        public readonly Mesh? Mesh = mesh;
        public readonly int Triangles = triangles;

        /// <summary>The mesh's corners in the model's space (how far a picture of it reaches).</summary>
        public readonly Vector3[] Positions = positions;
        public Matrix4x4[] Instances = new Matrix4x4[64];
        public int Count;
    }
}
