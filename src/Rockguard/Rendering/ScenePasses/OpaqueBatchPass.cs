namespace Rockguard.Desktop.Rendering;

/// <summary>
/// The opaque mesh batches that are not merged models: the visible copies of each batch sorted by
/// level of detail, one instanced draw per shape, material and level where instancing works.
/// Blended batches are handed to the blended pass instead.
/// </summary>
internal sealed class OpaqueBatchPass
{
    private readonly PassContext _frame;
    private readonly MeshSubmitter _submit;
    private readonly PrimitiveMeshes _meshes;
    private readonly ModelGroups _groups;

    // Transforms of one batch's visible copies, per level of detail.
    private readonly Matrix4x4[][] _instances = NewLevels(256);
    private readonly int[] _levelCounts = new int[PrimitiveMeshes.Levels];

    public OpaqueBatchPass(PassContext frame, MeshSubmitter submit, PrimitiveMeshes meshes, ModelGroups groups)
    {
        _frame = frame;
        _submit = submit;
        _meshes = meshes;
        _groups = groups;
    }

    /// <summary>Whether a batch drawn in <paramref name="material"/> is blended, and so drawn sorted with the rest.</summary>
    public static bool Blended(EngineMaterial material) => material.Transparent || material.Color.A < 0.999f;

    /// <summary>Draws in the opaque pass's state.</summary>
    public void Draw(RenderBatch batch, EngineMaterial material)
    {
        int n = batch.Count;
        if (n == 0)
        {
            return;
        }

        var shape = batch.Shape;
        bool merging = ModelGroups.Mergeable(shape, batch.Material);
        var merged = merging ? _groups.MarksFor(batch) : default;
        if (merged.All)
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
        float radius = PrimitiveMeshes.ShapeRadius(batch.Shape);
        var frame = _frame;
        for (int j = 0; j < n; j++)
        {
            var r = batch[j];
            if (!r.IsVisible || merged.Merged(j, r))
            {
                continue;
            }

            var world = r.WorldMatrix;
            int level = frame.LevelInView(shape, radius, world);
            if (level < 0)
            {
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
                _submit.Bind(material);
                bound = true;
            }

            frame.ObjectsDrawn += count;
            _submit.Submit(_meshes[shape, level], _instances[level], count);
        }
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
}
