namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Finds the models of the scene: objects whose children are several plain opaque shapes (an
/// enemy's body, head, eyes and arms), so the renderer can draw each as one mesh with one transform
/// instead of a copy per part. The software renderer pays about a microsecond for every copy it
/// draws on top of its triangles, and a crowd of a thousand enemies is seven thousand copies.
/// <para>
/// The groups are kept up to date from the render world's list of changed renderers
/// (<see cref="RenderChanges"/>) and from each batch's material counter, so a frame in which
/// nothing changed looks at no renderer at all. A group whose part was switched on or off, moved,
/// recoloured, reshaped or added is looked at again before the frame draws: still as built, it is
/// drawn merged again (a pooled enemy walking again); switched off as a whole, it waits; anything
/// else builds it again. A group that keeps changing (a turning turret) is left to draw part by
/// part. Groups with the same parts share one <see cref="MergedModel"/>.
/// </para>
/// </summary>
internal sealed class ModelGroups : IDisposable
{
    /// <summary>Fewer parts than this are drawn on their own.</summary>
    public const int MinParts = 3;

    /// <summary>How often a group may be built again before it is left to its parts for good.</summary>
    public const int MaxBuilds = 8;

    /// <summary>Distinct models kept; more are drawn part by part rather than filling memory.</summary>
    public const int MaxModels = 256;

    // Groups of objects that are gone are dropped now and then; pooled ones, only switched off, stay.
    internal const int PruneFrames = 600;

    private readonly RenderChanges _changes = RenderWorld.Watch();
    private readonly Dictionary<Transform, Group> _byParent = new();

    // This renderer's own notes on the engine's renderers and batches, kept beside them rather than
    // on them: each renderer's group and part, and each batch's count of merged renderers with its
    // renderers by index as last looked up, so a renderer found where it was is matched without a lookup.
    private readonly Dictionary<MeshRenderer, Place> _places = new();
    private readonly Dictionary<RenderBatch, BatchMarks> _batches = new();
    private readonly Dictionary<ModelKey, MergedModel> _models = new();
    private readonly List<Group> _merged = new(256);
    private readonly List<Group> _dirty = new(256);
    private readonly Func<EngineColor, Vector2?> _paletteSpot;
    private bool _scanned;
    private int _frame;

    /// <param name="paletteSpot">Where in the palette texture a colour sits (texture coordinates), or null when it has no room left.</param>
    public ModelGroups(Func<EngineColor, Vector2?> paletteSpot)
    {
        _paletteSpot = paletteSpot;
    }

    /// <summary>Groups drawn merged this frame, each with its model and every part live.</summary>
    public IReadOnlyList<Group> MergedGroups => _merged;

    public int ModelCount => _models.Count;

    /// <summary>Parents looked after (for tests: groups of destroyed objects must not pile up).</summary>
    public int GroupCount => _byParent.Count;

    /// <summary>Groups looked at again by the last <see cref="Collect"/> (for tests: an unchanged frame looks at none).</summary>
    public int GroupsLookedAt { get; private set; }

    /// <summary>Plain opaque shapes: lit, untextured, without glow. Flat shapes are left alone.</summary>
    public static bool Mergeable(PrimitiveType shape, EngineMaterial? material)
    {
        var m = material ?? RenderWorld.DefaultMaterial;
        var e = m.EmissionColor;
        return shape is not (PrimitiveType.Plane or PrimitiveType.Quad) && !m.Transparent && !m.Unlit
            && m.Color.A >= 0.999f && m.MainTexture is null && e.R <= 0f && e.G <= 0f && e.B <= 0f;
    }

    /// <summary>Takes in what changed since the last frame and settles which groups draw merged this one.</summary>
    public void Collect(IReadOnlyList<RenderBatch> batches)
    {
        _frame++;
        GroupsLookedAt = 0;
        if (!_scanned || _changes.Overflowed)
        {
            // The first frame, or changes were dropped (too many, or the host's objects went): every
            // renderer is looked at once.
            if (_changes.Overflowed)
            {
                Forget();
            }

            _scanned = true;
            _changes.Clear();
            for (int i = 0; i < batches.Count; i++)
            {
                var batch = batches[i];
                for (int j = 0; j < batch.Count; j++)
                {
                    Changed(batch[j]);
                }
            }
        }

        for (int i = 0; i < _changes.Count; i++)
        {
            Changed(_changes[i]);
        }

        _changes.Clear();

        // A material changed in place (recoloured, made see-through) changes every group drawn with it.
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            var marks = MarksOf(batch);
            int count = (batch.Material ?? RenderWorld.DefaultMaterial).ChangeCount;
            marks.SeenFrame = _frame;
            if (marks.MaterialChanges != count)
            {
                marks.MaterialChanges = count;
                for (int j = 0; j < batch.Count; j++)
                {
                    Changed(batch[j]);
                }
            }
        }

        for (int i = 0; i < _dirty.Count; i++)
        {
            var g = _dirty[i];
            g.Queued = false;
            Refresh(g);
        }

        _dirty.Clear();

        if (_frame % PruneFrames == 0)
        {
            Prune();
        }
    }

    /// <summary>The renderer changed: the group it is a part of and the group of its parent now are looked at again.</summary>
    private void Changed(MeshRenderer r)
    {
        _places.TryGetValue(r, out var place);
        if (place?.Group is { } old)
        {
            Queue(old);
        }

        var parent = r.Transform.Parent;
        if (parent is null || r.IsDestroyed)
        {
            return;
        }

        if (_byParent.TryGetValue(parent, out var g))
        {
            Queue(g);
        }
        else if (r.IsVisible && Mergeable(r.Shape, r.Material))
        {
            g = new Group(parent);
            _byParent.Add(parent, g);
            Queue(g);
        }
    }

    private void Queue(Group g)
    {
        if (!g.Queued)
        {
            g.Queued = true;
            _dirty.Add(g);
        }
    }

    /// <summary>Settles one changed group: merged as it was built, waiting while switched off, or built again.</summary>
    private void Refresh(Group g)
    {
        GroupsLookedAt++;
        if (g.Given || g.Parent.GameObject.IsDestroyed)
        {
            Unmerge(g);
            return;
        }

        if (g.Parts.Count > 0)
        {
            if (StillAsBuilt(g))
            {
                Merge(g);
                return;
            }

            if (NoneLive(g))
            {
                // Switched off as a whole (a pooled enemy): kept as built for when it is back.
                Unmerge(g);
                return;
            }
        }

        Build(g);
    }

    private bool StillAsBuilt(Group g)
    {
        var parts = g.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var r = parts[i].Renderer;
            if (!r.IsVisible || r.Transform.Parent != g.Parent || !parts[i].Matches(r))
            {
                return false;
            }
        }

        // No other plain shape has joined the parts.
        return LiveShapes(g.Parent) == parts.Count;
    }

    private static bool NoneLive(Group g)
    {
        var parts = g.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].Renderer.IsVisible)
            {
                return false;
            }
        }

        return true;
    }

    private static int LiveShapes(Transform parent)
    {
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var r = parent.GetChild(i).GameObject.GetComponent<MeshRenderer>();
            if (r is not null && r.IsVisible && Mergeable(r.Shape, r.Material))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Marks the group's parts as drawn by its model, when it has one.</summary>
    private void Merge(Group g)
    {
        if (g.Model is null || g.MergedSlot >= 0)
        {
            return;
        }

        for (int i = 0; i < g.Parts.Count; i++)
        {
            var place = g.Parts[i].Place;
            var marks = MarksOf(place.Renderer.Batch!);
            place.CountedIn = marks;
            marks.MergedCount++;
        }

        g.MergedSlot = _merged.Count;
        _merged.Add(g);
    }

    /// <summary>The group's parts are drawn on their own (or not at all) from now on; the parts stay noted.</summary>
    private void Unmerge(Group g)
    {
        if (g.MergedSlot < 0)
        {
            return;
        }

        for (int i = 0; i < g.Parts.Count; i++)
        {
            var place = g.Parts[i].Place;
            if (place.CountedIn is { } marks)
            {
                marks.MergedCount--;
                place.CountedIn = null;
            }
        }

        int last = _merged.Count - 1;
        var moved = _merged[last];
        _merged[g.MergedSlot] = moved;
        moved.MergedSlot = g.MergedSlot;
        _merged.RemoveAt(last);
        g.MergedSlot = -1;
    }

    private void Build(Group g)
    {
        Unmerge(g);
        for (int i = 0; i < g.Parts.Count; i++)
        {
            var place = g.Parts[i].Place;
            if (place.Group == g)
            {
                place.Group = null;
                place.Part = -1;
            }
        }

        g.Parts.Clear();
        g.Model = null;
        if (++g.Builds > MaxBuilds)
        {
            // It keeps changing: merging it again every frame would cost more than it saves.
            g.Given = true;
            return;
        }

        // Parts in the parent's child order, so every copy of one template makes the same model.
        var parent = g.Parent;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var r = parent.GetChild(i).GameObject.GetComponent<MeshRenderer>();
            if (r is null || !r.IsVisible || !Mergeable(r.Shape, r.Material))
            {
                continue;
            }

            var place = PlaceOf(r);
            if (place.Group is { } other && other != g)
            {
                // Moved here from another parent, whose group is looked at again this frame too.
                Unmerge(other);
            }

            place.Group = g;
            place.Part = g.Parts.Count;
            g.Parts.Add(new Part(place));
        }

        if (g.Parts.Count < MinParts)
        {
            return;
        }

        var key = new ModelKey(g.Parts);
        if (!_models.TryGetValue(key, out var model))
        {
            if (_models.Count >= MaxModels)
            {
                return;
            }

            var shapes = new MergedModel.PartShape[g.Parts.Count];
            for (int i = 0; i < shapes.Length; i++)
            {
                var p = g.Parts[i];
                if (_paletteSpot(p.Color) is not { } spot)
                {
                    // A colour the palette cannot hold: this one draws part by part.
                    return;
                }

                shapes[i] = new MergedModel.PartShape(p.Shape, p.Local, spot);
            }

            model = new MergedModel(shapes);
            _models.Add(key, model);
        }

        g.Model = model;
        TakeShadows(g);
        Merge(g);
    }

    // The parts that cast contact shadows, kept apart: the shadow pass reads them for every model
    // in a crowd each frame, and most parts cast none.
    private static void TakeShadows(Group g)
    {
        int n = 0;
        for (int i = 0; i < g.Parts.Count; i++)
        {
            n += g.Parts[i].CastShadows ? 1 : 0;
        }

        if (g.Shadows.Length != n)
        {
            g.Shadows = new ShadowPart[n];
        }

        n = 0;
        for (int i = 0; i < g.Parts.Count; i++)
        {
            var p = g.Parts[i];
            if (p.CastShadows)
            {
                g.Shadows[n++] = new ShadowPart(MeshRenderer.ShapeBounds(p.Shape), p.Local);
            }
        }
    }

    private readonly List<Transform> _gone = new();
    private readonly List<MeshRenderer> _goneRenderers = new();
    private readonly List<RenderBatch> _goneBatches = new();

    private void Prune()
    {
        foreach (var (parent, g) in _byParent)
        {
            if (parent.GameObject.IsDestroyed)
            {
                Unmerge(g);
                _gone.Add(parent);
            }
        }

        for (int i = 0; i < _gone.Count; i++)
        {
            _byParent.Remove(_gone[i]);
        }

        _gone.Clear();
        foreach (var (r, place) in _places)
        {
            if (r.IsDestroyed && place.CountedIn is null)
            {
                _goneRenderers.Add(r);
            }
        }

        for (int i = 0; i < _goneRenderers.Count; i++)
        {
            _places.Remove(_goneRenderers[i]);
        }

        _goneRenderers.Clear();

        // A batch not in the world for a while has gone from it; its renderers left it on the way.
        foreach (var (batch, marks) in _batches)
        {
            if (_frame - marks.SeenFrame > PruneFrames && marks.MergedCount == 0)
            {
                _goneBatches.Add(batch);
            }
        }

        for (int i = 0; i < _goneBatches.Count; i++)
        {
            _batches.Remove(_goneBatches[i]);
        }

        _goneBatches.Clear();
    }

    /// <summary>Drops every note (the render world's objects went with their host): the next frame looks at everything.</summary>
    private void Forget()
    {
        _byParent.Clear();
        _places.Clear();
        _batches.Clear();
        _merged.Clear();
        _dirty.Clear();
    }

    /// <summary>
    /// This frame's marks of a batch, for the passes after: whether the whole batch and which of its
    /// renderers (by index) are drawn as parts of merged models.
    /// </summary>
    public Marks MarksFor(RenderBatch batch)
    {
        if (!_batches.TryGetValue(batch, out var marks) || marks.MergedCount == 0)
        {
            return default;
        }

        if (marks.Places.Length < batch.Count)
        {
            Array.Resize(ref marks.Places, Math.Max(batch.Count, marks.Places.Length * 2));
        }

        return new Marks(this, marks, batch.Count);
    }

    /// <summary>True when every live renderer of the batch is drawn as part of a merged model this frame.</summary>
    public bool AllMerged(RenderBatch batch) => MarksFor(batch).All;

    /// <summary>True when this renderer is drawn as part of its parent's merged model this frame (a lookup: passes use <see cref="MarksFor"/>).</summary>
    public bool Merged(MeshRenderer r) => _places.TryGetValue(r, out var place) && place.CountedIn is not null;

    /// <summary>The part of its group's model that the renderer was last made into, or -1.</summary>
    public int PartOf(MeshRenderer r) => _places.TryGetValue(r, out var place) ? place.Part : -1;

    private BatchMarks MarksOf(RenderBatch batch)
    {
        if (!_batches.TryGetValue(batch, out var marks))
        {
            marks = new BatchMarks { MaterialChanges = (batch.Material ?? RenderWorld.DefaultMaterial).ChangeCount };
            _batches.Add(batch, marks);
        }

        return marks;
    }

    private Place PlaceOf(MeshRenderer r)
    {
        if (!_places.TryGetValue(r, out var place))
        {
            place = new Place(r);
            _places.Add(r, place);
        }

        return place;
    }

    /// <summary>Frees the GPU meshes of every model (when the window closes).</summary>
    public void UnloadMeshes()
    {
        foreach (var model in _models.Values)
        {
            model.UnloadMeshes();
        }

        _models.Clear();
    }

    /// <summary>Stops taking the render world's changes.</summary>
    public void Dispose() => RenderWorld.Unwatch(_changes);

    /// <summary>This frame's marks of one batch (see <see cref="MarksFor"/>); default marks nothing.</summary>
    internal readonly struct Marks
    {
        private readonly ModelGroups? _groups;
        private readonly BatchMarks? _marks;
        private readonly int _count;

        public Marks(ModelGroups groups, BatchMarks marks, int count)
        {
            _groups = groups;
            _marks = marks;
            _count = count;
        }

        /// <summary>Every live renderer of the batch is drawn as part of a merged model this frame.</summary>
        public bool All => _marks is not null && _marks.MergedCount == _count;

        /// <summary>The batch's renderer <paramref name="r"/>, at <paramref name="index"/>, is drawn as part of its parent's merged model this frame.</summary>
        public bool Merged(int index, MeshRenderer r)
        {
            if (_marks is null)
            {
                return false;
            }

            var place = _marks.Places[index];
            if (place is null || !ReferenceEquals(place.Renderer, r))
            {
                // The engine moves renderers about in a batch as others leave it: looked up once, then kept by index.
                _groups!._places.TryGetValue(r, out place);
                _marks.Places[index] = place;
            }

            return place?.CountedIn == _marks;
        }
    }

    /// <summary>A batch's count of renderers drawn merged, and its renderers as last looked up, by index.</summary>
    internal sealed class BatchMarks
    {
        public Place?[] Places = new Place?[16];
        public int MergedCount;

        // The batch material's change counter as last seen, and the last frame the batch was in the world.
        public int MaterialChanges;
        public int SeenFrame;
    }

    /// <summary>What this renderer notes of one engine renderer: its group, its part there, and the batch it is counted merged in.</summary>
    internal sealed class Place(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        public Group? Group;
        public int Part = -1;

        /// <summary>Drawn by its group's model: the marks of the batch it was in when merged, else null.</summary>
        public BatchMarks? CountedIn;
    }

    /// <summary>The mesh parts under one parent.</summary>
    internal sealed class Group(Transform parent)
    {
        public readonly Transform Parent = parent;
        public readonly List<Part> Parts = new(8);
        public MergedModel? Model;
        public int Builds;

        /// <summary>The parts that cast contact shadows while the group is merged.</summary>
        public ShadowPart[] Shadows = [];

        /// <summary>
        /// Set by the merged pass each frame for the shadow pass after it: the parent's world matrix,
        /// and whether the model's shadows may reach into the view.
        /// </summary>
        public Matrix4x4 World;
        public bool ShadowsInView;

        // Where it sits in the list of merged groups, or -1; and whether it waits to be looked at.
        public int MergedSlot = -1;
        public bool Queued;

        /// <summary>Given up on: drawn part by part from now on.</summary>
        public bool Given;
    }

    /// <summary>A part that casts a contact shadow: the bounds of its shape and where it sits in its model.</summary>
    internal readonly record struct ShadowPart(Bounds Shape, Matrix4x4 Local);

    /// <summary>One part as it was when its group was built.</summary>
    internal readonly struct Part
    {
        public readonly Place Place;
        public readonly MeshRenderer Renderer;
        public readonly PrimitiveType Shape;
        public readonly EngineMaterial? Material;
        public readonly EngineColor Color;
        public readonly Vector3 Position;
        public readonly Quaternion Rotation;
        public readonly Vector3 Scale;

        // Kept here so the shadow pass reads the parts' list alone, not every part's renderer.
        public readonly bool CastShadows;

        // The transform's and the material's change counters when the part was taken.
        public readonly int ChangeCount;
        public readonly int MaterialChanges;

        /// <summary>Where the part sits in its parent, worked out as the transform does.</summary>
        public readonly Matrix4x4 Local;

        public Part(Place place)
        {
            Place = place;
            var r = place.Renderer;
            Renderer = r;
            Shape = r.Shape;
            Material = r.Material;
            var m = r.Material ?? RenderWorld.DefaultMaterial;
            Color = m.Color.Clamped();
            MaterialChanges = m.ChangeCount;
            var t = r.Transform;
            Position = t.LocalPosition;
            Rotation = t.LocalRotation;
            Scale = t.LocalScale;
            CastShadows = r.CastShadows;
            ChangeCount = t.ChangeCount;
            Local = Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
        }

        public bool Matches(MeshRenderer r) =>
            r.Shape == Shape && ReferenceEquals(r.Material, Material) && r.CastShadows == CastShadows
            && r.Transform.ChangeCount == ChangeCount
            && (r.Material ?? RenderWorld.DefaultMaterial).ChangeCount == MaterialChanges;
    }

    /// <summary>What makes two groups the same model: their parts' shapes, colours and places.</summary>
    private sealed class ModelKey : IEquatable<ModelKey>
    {
        private readonly (PrimitiveType Shape, EngineColor Color, Vector3 Position, Quaternion Rotation, Vector3 Scale)[] _parts;
        private readonly int _hash;

        public ModelKey(List<Part> parts)
        {
            _parts = new (PrimitiveType, EngineColor, Vector3, Quaternion, Vector3)[parts.Count];
            var hash = new HashCode();
            for (int i = 0; i < parts.Count; i++)
            {
                var p = parts[i];
                _parts[i] = (p.Shape, p.Color, p.Position, p.Rotation, p.Scale);
                hash.Add(_parts[i]);
            }

            _hash = hash.ToHashCode();
        }

        public bool Equals(ModelKey? other) => other is not null && _parts.AsSpan().SequenceEqual(other._parts);

        public override bool Equals(object? obj) => Equals(obj as ModelKey);

        public override int GetHashCode() => _hash;
    }
}
