namespace Rockguard.Platform;

/// <summary>
/// Everything the desktop draws in the 3D world, kept up to date as renderers, cameras and lights
/// become live or stop being live, so drawing a frame never walks the scene tree. All lists are
/// meant for <c>for</c> loops by index (no allocation).
/// </summary>
/// <remarks>
/// The rendering folder owns the drawing model only: renderers, materials, cameras, lights and the
/// render lists, with no native dependency. A backend (the desktop's raylib renderer) reads these
/// lists and keeps its own bookkeeping beside them; the engine's types carry none of it. Promises:
/// the lists hold exactly the live renderers, grouped by shape and material.
/// </remarks>
public static class RenderWorld
{
    private static readonly Dictionary<(PrimitiveType, Material?), RenderBatch> BatchMap = new();
    private static readonly List<RenderBatch> BatchList = new();
    private static readonly List<LineRenderer> LineList = new();
    private static readonly List<MeshRenderer> MeshList = new();
    private static readonly List<RenderChanges> Watchers = new();

    // Renderers noted since any watcher last cleared its list: each is listed once per round.
    private static int _noteRound = 1;

    /// <summary>What a renderer without a material draws with.</summary>
    public static Material DefaultMaterial { get; } = new("Default", Color.White);

    /// <summary>Non-empty batches of live mesh renderers, one per (shape, material).</summary>
    public static IReadOnlyList<RenderBatch> Batches => BatchList;

    /// <summary>Every live mesh renderer (no particular order).</summary>
    public static IReadOnlyList<MeshRenderer> MeshRenderers => MeshList;

    /// <summary>Every live line renderer, in the order they went live.</summary>
    public static IReadOnlyList<LineRenderer> LineRenderers => LineList;

    /// <summary>Live mesh renderers, in every batch together.</summary>
    public static int MeshRendererCount => MeshList.Count;

    /// <summary>
    /// Starts listing the mesh renderers that change (see <see cref="RenderChanges"/>), for a drawer
    /// that keeps notes on them. The list begins empty: look over <see cref="Batches"/> once first.
    /// </summary>
    public static RenderChanges Watch()
    {
        var changes = new RenderChanges();
        Watchers.Add(changes);
        return changes;
    }

    /// <summary>Stops listing changes into <paramref name="changes"/> (when its drawer closes).</summary>
    public static void Unwatch(RenderChanges changes) => Watchers.Remove(changes);

    /// <summary>A live renderer changed in a way a drawer's notes on it must see.</summary>
    internal static void Note(MeshRenderer r)
    {
        if (Watchers.Count == 0)
        {
            return;
        }

        if (r.NotedRound == _noteRound)
        {
            return;
        }

        r.NotedRound = _noteRound;
        // More changes than several for every renderer means the notes are not being read.
        int limit = Math.Max(4096, MeshList.Count * 4);
        for (int i = 0; i < Watchers.Count; i++)
        {
            Watchers[i].Add(r, limit);
        }
    }

    /// <summary>A watcher emptied its list: renderers changing again from now on are listed again.</summary>
    internal static void NoteRoundEnded() => _noteRound++;

    internal static void Add(MeshRenderer r)
    {
        if (r.Batch is not null)
        {
            return;
        }

        r.MeshSlot = MeshList.Count;
        MeshList.Add(r);
        Join(r);
        r.Transform.DrawnBy = r;
        Note(r);
    }

    internal static void Remove(MeshRenderer r)
    {
        if (r.Batch is null)
        {
            return;
        }

        Leave(r);
        int last = MeshList.Count - 1;
        var moved = MeshList[last];
        MeshList[r.MeshSlot] = moved;
        moved.MeshSlot = r.MeshSlot;
        MeshList.RemoveAt(last);
        r.MeshSlot = -1;
        if (ReferenceEquals(r.Transform.DrawnBy, r))
        {
            r.Transform.DrawnBy = null;
        }

        Note(r);
    }

    /// <summary>A live renderer changed shape or material: move it to its new batch.</summary>
    internal static void Regroup(MeshRenderer r)
    {
        if (r.Batch is null)
        {
            return;
        }

        Leave(r);
        Join(r);
        Note(r);
    }

    internal static void Add(LineRenderer l)
    {
        if (!l.Listed)
        {
            l.Listed = true;
            LineList.Add(l);
        }
    }

    internal static void Remove(LineRenderer l)
    {
        if (l.Listed)
        {
            l.Listed = false;
            LineList.Remove(l);
        }
    }

    internal static void Clear()
    {
        foreach (var b in BatchList)
        {
            foreach (var r in b.Items)
            {
                r.Batch = null;
                r.BatchSlot = -1;
                r.MeshSlot = -1;
            }
        }

        foreach (var l in LineList)
        {
            l.Listed = false;
        }

        foreach (var r in MeshList)
        {
            r.Transform.DrawnBy = null;
        }

        BatchMap.Clear();
        BatchList.Clear();
        LineList.Clear();
        MeshList.Clear();

        // The drawers' notes are about objects of the host that has gone.
        for (int i = 0; i < Watchers.Count; i++)
        {
            Watchers[i].Drop();
        }
    }

    private static void Join(MeshRenderer r)
    {
        var key = (r.Shape, r.Material);
        if (!BatchMap.TryGetValue(key, out var batch))
        {
            // A renderer alone in its batch (its own material) gets its old batch back, so switching
            // it off and on again allocates nothing.
            var old = r.LastBatch;
            if (old is { Slot: -1 } && old.Shape == r.Shape && old.Material == r.Material)
            {
                batch = old;
                batch.Slot = BatchList.Count;
            }
            else
            {
                batch = new RenderBatch(r.Shape, r.Material) { Slot = BatchList.Count };
            }

            BatchMap.Add(key, batch);
            BatchList.Add(batch);
        }

        r.Batch = batch;
        r.BatchSlot = batch.Items.Count;
        batch.Items.Add(r);
    }

    private static void Leave(MeshRenderer r)
    {
        var batch = r.Batch!;
        var items = batch.Items;
        int last = items.Count - 1;
        var moved = items[last];
        items[r.BatchSlot] = moved;
        moved.BatchSlot = r.BatchSlot;
        items.RemoveAt(last);
        r.Batch = null;
        r.BatchSlot = -1;
        r.LastBatch = batch;

        if (items.Count == 0)
        {
            // Empty batches go, so materials copied per effect do not pile up.
            BatchMap.Remove((batch.Shape, batch.Material));
            int lastBatch = BatchList.Count - 1;
            var movedBatch = BatchList[lastBatch];
            BatchList[batch.Slot] = movedBatch;
            movedBatch.Slot = batch.Slot;
            BatchList.RemoveAt(lastBatch);
            batch.Slot = -1;
        }
    }
}
