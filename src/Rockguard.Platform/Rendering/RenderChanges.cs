namespace Rockguard.Platform;

/// <summary>
/// The mesh renderers that changed since the drawer reading this last cleared it: switched on or
/// off, destroyed, given another shape, material or shadow setting, or moved, turned, scaled or hung
/// under another parent. A drawer that keeps its own notes on renderers (which ones it draws as one
/// model) reads this each frame instead of looking over every renderer. Materials changed in place
/// are not listed: compare <see cref="Material.ChangeCount"/> of each batch's material.
/// </summary>
/// <remarks>
/// Made by <see cref="RenderWorld.Watch"/>; the render world fills it until
/// <see cref="RenderWorld.Unwatch"/>. A renderer may be listed more than once; listed renderers may
/// since have been destroyed. When the list would grow past what any drawer could use, or the render
/// lists are cleared with the host that owned them, it is emptied and <see cref="Overflowed"/> set:
/// the reader then looks over everything again.
/// </remarks>
public sealed class RenderChanges
{
    private readonly List<MeshRenderer> _changed = new(256);

    internal RenderChanges()
    {
    }

    /// <summary>Renderers listed since the last <see cref="Clear"/>.</summary>
    public int Count => _changed.Count;

    /// <summary>The listed renderer at <paramref name="index"/> (0 to <see cref="Count"/> - 1).</summary>
    public MeshRenderer this[int index] => _changed[index];

    /// <summary>
    /// True when changes were dropped (too many, or the render lists were cleared): every renderer
    /// must be looked at again. Cleared by <see cref="Clear"/>.
    /// </summary>
    public bool Overflowed { get; private set; }

    /// <summary>Empties the list after it has been read.</summary>
    public void Clear()
    {
        _changed.Clear();
        Overflowed = false;
        RenderWorld.NoteRoundEnded();
    }

    internal void Add(MeshRenderer r, int limit)
    {
        if (Overflowed)
        {
            return;
        }

        if (_changed.Count >= limit)
        {
            Drop();
            return;
        }

        _changed.Add(r);
    }

    internal void Drop()
    {
        _changed.Clear();
        Overflowed = true;
    }
}
