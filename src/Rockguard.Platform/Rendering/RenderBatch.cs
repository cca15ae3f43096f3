namespace Rockguard.Platform;

/// <summary>The live mesh renderers that share one shape and one material: one instanced draw.</summary>
public sealed class RenderBatch
{
    internal readonly List<MeshRenderer> Items = new();
    internal int Slot = -1;

    internal RenderBatch(PrimitiveType shape, Material? material)
    {
        Shape = shape;
        Material = material;
    }

    /// <summary>The shape every renderer of the batch draws.</summary>
    public PrimitiveType Shape { get; }

    /// <summary>The shared material; null draws with <see cref="RenderWorld.DefaultMaterial"/>.</summary>
    public Material? Material { get; }

    /// <summary>Live renderers in the batch.</summary>
    public int Count => Items.Count;

    /// <summary>The live renderer at <paramref name="index"/> (0 to <see cref="Count"/> - 1).</summary>
    public MeshRenderer this[int index] => Items[index];

    /// <summary>The renderers of the batch, for a <c>for</c> loop without allocation.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => Items;
}
