namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Finds the models of the scene: objects whose children are several plain opaque shapes (an
/// enemy's body, head, eyes and arms), so the renderer can draw each as one mesh with one transform
/// instead of a copy per part. The software renderer pays about a microsecond for every copy it
/// draws on top of its triangles, and a crowd of a thousand enemies is seven thousand copies.
/// <para>
/// Every frame the live renderers are looked over (no allocation): a group stays merged while the
/// same parts are live with the same shape, material and place under their parent. Anything else,
/// a part moved, switched off, recoloured or added, builds the group again; a group that keeps
/// changing (a turning turret) is left to draw part by part. Groups with the same parts share one
/// <see cref="MergedModel"/>.
/// </para>
/// </summary>
internal sealed class ModelGroups
{
    /// <summary>Fewer parts than this are drawn on their own.</summary>
    public const int MinParts = 3;

    /// <summary>How often a group may be built again before it is left to its parts for good.</summary>
    public const int MaxBuilds = 8;

    /// <summary>Distinct models kept; more are drawn part by part rather than filling memory.</summary>
    public const int MaxModels = 256;

    private readonly Dictionary<Transform, Group> _byParent = new();

    // This renderer's own notes on the engine's renderers and batches, kept beside them rather than
    // on them: each renderer's group and part, and each batch's renderers as of the last frame, so
    // a renderer found where it was last frame is matched without a lookup.
    private readonly Dictionary<MeshRenderer, Place> _places = new();
    private readonly Dictionary<RenderBatch, BatchMarks> _batches = new();
    private readonly Dictionary<ModelKey, MergedModel> _models = new();
    private readonly List<Group> _touched = new(256);
    private readonly Func<EngineColor, Vector2?> _paletteSpot;
    private int _frame;

    // Frames are numbered across every instance, so a renderer's mark from one never passes for another's.
    private static int _frames;

    /// <param name="paletteSpot">Where in the palette texture a colour sits (texture coordinates), or null when it has no room left.</param>
    public ModelGroups(Func<EngineColor, Vector2?> paletteSpot)
    {
        _paletteSpot = paletteSpot;
    }

    /// <summary>Groups seen this frame; those with a model are drawn merged.</summary>
    public IReadOnlyList<Group> Touched => _touched;

    public int ModelCount => _models.Count;

    /// <summary>Parents looked after (for tests: groups of destroyed objects must not pile up).</summary>
    public int GroupCount => _byParent.Count;

    /// <summary>Plain opaque shapes: lit, untextured, without glow. Flat shapes are left alone.</summary>
    public static bool Mergeable(PrimitiveType shape, EngineMaterial? material)
    {
        var m = material ?? RenderWorld.DefaultMaterial;
        var e = m.EmissionColor;
        return shape is not (PrimitiveType.Plane or PrimitiveType.Quad) && !m.Transparent && !m.Unlit
            && m.Color.A >= 0.999f && m.MainTexture is null && e.R <= 0f && e.G <= 0f && e.B <= 0f;
    }

    /// <summary>Looks over the live renderers and settles which groups draw merged this frame.</summary>
    public void Collect(IReadOnlyList<RenderBatch> batches)
    {
        _frame = Interlocked.Increment(ref _frames);
        _touched.Clear();
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (!Mergeable(batch.Shape, batch.Material))
            {
                continue;
            }

            var marks = MarksOf(batch);
            var places = marks.Places;
            int live = 0;
            int marked = 0;
            for (int j = 0; j < batch.Count; j++)
            {
                var r = batch[j];
                if (!r.IsVisible)
                {
                    continue;
                }

                live++;
                var parent = r.Transform.Parent;
                if (parent is null)
                {
                    places[j] = null;
                    continue;
                }

                var place = places[j];
                if (place is null || !ReferenceEquals(place.Renderer, r))
                {
                    place = PlaceOf(r);
                    places[j] = place;
                }

                var g = place.Group;
                if (g is null || g.Parent != parent)
                {
                    g = GroupOf(parent);
                    place.Group = g;
                    place.Part = -1;
                }

                if (g.Frame != _frame)
                {
                    g.Frame = _frame;
                    g.Seen = 0;
                    g.Changed = false;
                    _touched.Add(g);
                }

                g.Seen++;
                if (!g.Changed && !g.Holds(place))
                {
                    g.Changed = true;
                }
                else if (!g.Changed && g.Model is not null)
                {
                    // Marked now, while the renderer is at hand, so the passes after need not look
                    // up its group; a group built again below marks its parts afresh.
                    place.MergedFrame = _frame;
                    marked++;
                }
            }

            marks.MergedFrame = marked == live ? _frame : 0;
            marks.SeenFrame = _frame;
        }

        _rebuilt = false;

        for (int i = 0; i < _touched.Count; i++)
        {
            var g = _touched[i];
            if (!g.Given && (g.Changed || g.Seen != g.Parts.Count))
            {
                // Building takes marks off and puts others on: no batch is taken whole this frame.
                _rebuilt = true;
                Build(g);
            }
        }

        if (_frame % PruneFrames == 0)
        {
            Prune();
        }
    }

    // Groups of objects that are gone are dropped now and then; pooled ones, only switched off, stay.
    internal const int PruneFrames = 600;
    private readonly List<Transform> _gone = new();

    private readonly List<MeshRenderer> _goneRenderers = new();
    private readonly List<RenderBatch> _goneBatches = new();

    private void Prune()
    {
        foreach (var (parent, _) in _byParent)
        {
            if (parent.GameObject.IsDestroyed)
            {
                _gone.Add(parent);
            }
        }

        for (int i = 0; i < _gone.Count; i++)
        {
            _byParent.Remove(_gone[i]);
        }

        _gone.Clear();
        foreach (var (r, _) in _places)
        {
            if (r.IsDestroyed)
            {
                _goneRenderers.Add(r);
            }
        }

        for (int i = 0; i < _goneRenderers.Count; i++)
        {
            _places.Remove(_goneRenderers[i]);
        }

        _goneRenderers.Clear();

        // A batch not looked over for a while has gone from the world (or holds nothing mergeable).
        foreach (var (batch, marks) in _batches)
        {
            if (_frame - marks.SeenFrame > PruneFrames)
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

    /// <summary>
    /// This frame's marks of a batch, for the passes after: whether the whole batch and which of its
    /// renderers (by index) are drawn as parts of merged models.
    /// </summary>
    public Marks MarksFor(RenderBatch batch) =>
        _batches.TryGetValue(batch, out var marks) && marks.SeenFrame == _frame ? new Marks(marks, _frame, _rebuilt) : default;

    private bool _rebuilt;

    /// <summary>True when every live renderer of the batch is drawn as part of a merged model this frame.</summary>
    public bool AllMerged(RenderBatch batch) => MarksFor(batch).All;

    /// <summary>True when this renderer is drawn as part of its parent's merged model this frame (a lookup: passes use <see cref="MarksFor"/>).</summary>
    public bool Merged(MeshRenderer r) => _places.TryGetValue(r, out var place) && place.MergedFrame == _frame;

    /// <summary>The part of its group's model that the renderer was last made into, or -1.</summary>
    public int PartOf(MeshRenderer r) => _places.TryGetValue(r, out var place) ? place.Part : -1;

    private BatchMarks MarksOf(RenderBatch batch)
    {
        if (!_batches.TryGetValue(batch, out var marks))
        {
            marks = new BatchMarks();
            _batches.Add(batch, marks);
        }

        if (marks.Places.Length < batch.Count)
        {
            Array.Resize(ref marks.Places, Math.Max(batch.Count, marks.Places.Length * 2));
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

    private Group GroupOf(Transform parent)
    {
        if (!_byParent.TryGetValue(parent, out var g))
        {
            g = new Group(parent);
            _byParent.Add(parent, g);
        }

        return g;
    }

    private void Build(Group g)
    {
        for (int i = 0; i < g.Parts.Count; i++)
        {
            g.Parts[i].Place.Part = -1;
            g.Parts[i].Place.MergedFrame = 0;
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
        for (int i = 0; i < g.Parts.Count; i++)
        {
            g.Parts[i].Place.MergedFrame = _frame;
        }
    }

    /// <summary>This frame's marks of one batch (see <see cref="MarksFor"/>); default marks nothing.</summary>
    internal readonly struct Marks
    {
        private readonly BatchMarks? _marks;
        private readonly int _frame;
        private readonly bool _rebuilt;

        public Marks(BatchMarks marks, int frame, bool rebuilt)
        {
            _marks = marks;
            _frame = frame;
            _rebuilt = rebuilt;
        }

        /// <summary>Every live renderer of the batch is drawn as part of a merged model this frame.</summary>
        public bool All => _marks is not null && !_rebuilt && _marks.MergedFrame == _frame;

        /// <summary>The batch's renderer <paramref name="r"/>, at <paramref name="index"/>, is drawn as part of its parent's merged model this frame.</summary>
        public bool Merged(int index, MeshRenderer r) =>
            _marks is not null && _marks.Places[index] is { } place && place.MergedFrame == _frame && ReferenceEquals(place.Renderer, r);
    }

    /// <summary>A batch's renderers as the last frame found them, by index.</summary>
    internal sealed class BatchMarks
    {
        public Place?[] Places = new Place?[16];

        // The frame in which every live renderer of the batch was drawn merged, and the last frame it was looked over.
        public int MergedFrame;
        public int SeenFrame;
    }

    /// <summary>What this renderer notes of one engine renderer: its group, its part there, and its last frame drawn merged.</summary>
    internal sealed class Place(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        public Group? Group;
        public int Part = -1;
        public int MergedFrame;
    }

    /// <summary>The mesh parts under one parent.</summary>
    internal sealed class Group(Transform parent)
    {
        public readonly Transform Parent = parent;
        public readonly List<Part> Parts = new(8);
        public MergedModel? Model;
        public int Frame;
        public int Seen;
        public bool Changed;
        public int Builds;

        /// <summary>Given up on: drawn part by part from now on.</summary>
        public bool Given;

        /// <summary>The renderer is the part it was when the group was built, unchanged.</summary>
        public bool Holds(Place place)
        {
            int i = place.Part;
            return i >= 0 && i < Parts.Count && ReferenceEquals(Parts[i].Place, place) && Parts[i].Matches(place.Renderer);
        }
    }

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

        // The transform's count of pose changes when the part was taken: one number to compare each frame.
        public readonly int ChangeCount;

        /// <summary>Where the part sits in its parent, worked out as the transform does.</summary>
        public readonly Matrix4x4 Local;

        public Part(Place place)
        {
            Place = place;
            var r = place.Renderer;
            Renderer = r;
            Shape = r.Shape;
            Material = r.Material;
            Color = (r.Material ?? RenderWorld.DefaultMaterial).Color.Clamped();
            var t = r.Transform;
            Position = t.LocalPosition;
            Rotation = t.LocalRotation;
            Scale = t.LocalScale;
            CastShadows = r.CastShadows;
            ChangeCount = t.ChangeCount;
            Local = Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
        }

        public bool Matches(MeshRenderer r)
        {
            var t = r.Transform;
            return r.Shape == Shape && ReferenceEquals(r.Material, Material) && r.CastShadows == CastShadows
                && t.ChangeCount == ChangeCount
                && (r.Material ?? RenderWorld.DefaultMaterial).Color.Clamped() == Color;
        }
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
