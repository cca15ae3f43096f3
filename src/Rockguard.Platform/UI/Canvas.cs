namespace Rockguard.Platform;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the whole window, after the 3D world.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// A flat panel in the world at the canvas object's transform (health bars): one canvas unit is
    /// one world unit times the object's scale, x along the object's right, canvas y down along -up.
    /// </summary>
    WorldSpace,
}

/// <summary>
/// The root of a user interface. Interface coordinates are reference pixels of
/// <see cref="ReferenceResolution"/> with the origin at the top-left and y growing downwards, the
/// same way round as the screen. A screen canvas covers the whole window: its size in reference
/// pixels is the window size divided by <see cref="ScaleFactor"/>, which blends the width and the
/// height ratios geometrically (match 0.5), so a 1920×1080 window draws everything 1.5 times larger
/// than 1280×720 and an 800×600 window about 0.73 times.
/// </summary>
/// <remarks>
/// The UI folder owns the interface model: canvases, rectangles, graphics, texts, buttons and the
/// event system that routes clicks, taps and keyboard focus. Promises: a canvas's draw list is in
/// drawing order and unchanged interface costs a copy, not a walk; a click reaches the topmost
/// control under it before any game code reads the frame.
/// </remarks>
public sealed class Canvas : Behaviour
{
    // Live canvases by role. A crowd's health bars come and go every frame, so every list removes in
    // constant time (a canvas knows its index); only the screen roots, a handful, are kept sorted.
    private static readonly List<Canvas> ScreenRoots = new();
    private static readonly List<Canvas> WorldRoots = new();
    private static readonly List<Canvas> Nested = new();
    private static readonly List<Canvas> Sorted = new();
    private static bool _screenDirty;
    private static bool _allDirty;
    private static long _sequence;

    // Which canvases are roots depends on the hierarchy and on which objects carry a canvas; either
    // changing bumps a counter, and the lists are sorted out again the next time they are read.
    private static int _canvasesChanged;
    private static int _classifiedAt;

    private int _sortingOrder;
    private long _enabledAt;
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private List<Canvas>? _list;
    private int _index = -1;
    private RectTransform? _rect;

    // The drawn layout of a world canvas, kept while nothing under it changes: every rectangle
    // value, graphic value and graphic or rectangle coming or going tells the canvases above it;
    // the rare changes that could reach any canvas (a new button, a rectangle outside every canvas,
    // a canvas moved) start an epoch that every canvas lays itself out again for.
    private static int _layoutEpoch;
    private static readonly List<Graphic> ScratchGraphics = new(16);
    private static readonly List<Rect> ScratchRects = new(16);
    private CanvasGraphic[] _drawList = Array.Empty<CanvasGraphic>();
    private int _drawCount;
    private bool _layoutDirty = true;
    private bool _layoutKept;
    private int _layoutEpochAt;
    private int _layoutMovesAt;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value)
            {
                return;
            }

            _renderMode = value;
            _layoutDirty = true;
            if (_list is not null)
            {
                Unlist(this);
                List(this);
            }
        }
    }

    /// <summary>Canvases with a higher order draw over (and take clicks before) lower ones.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            _screenDirty = true;
            _allDirty = true;
        }
    }

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 scales with the width only, 1 with the height only, 0.5 with both equally.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// The player's interface size on top of the window's (1 as designed; 0.75 to 1.5), applied to
    /// every screen canvas at once.
    /// </summary>
    public static float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    private static float _interfaceScale = 1f;

    /// <summary>Window pixels per reference pixel (1 for world-space canvases).</summary>
    public float ScaleFactor
    {
        get
        {
            if (_renderMode == RenderMode.WorldSpace)
            {
                return 1f;
            }

            float w = Math.Max(1, Screen.Width) / Math.Max(1f, ReferenceResolution.X);
            float h = Math.Max(1, Screen.Height) / Math.Max(1f, ReferenceResolution.Y);
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return _interfaceScale * MathF.Pow(2f, (MathF.Log2(w) * (1f - m)) + (MathF.Log2(h) * m));
        }
    }

    /// <summary>The outermost canvas this one sits in (itself when it is not nested).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    public bool IsRootCanvas => ReferenceEquals(RootCanvas, this);

    // Kept like a graphic keeps its own: every health bar reads it every frame. Rectangles are only
    // ever appended to an object, so the first live one stays first until it is destroyed.
    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = RectTransform.Of(GameObject);

    /// <summary>
    /// Live root canvases in drawing order: by <see cref="SortingOrder"/>, then in the order they
    /// were enabled. Nested canvases draw as part of their root.
    /// </summary>
    public static IReadOnlyList<Canvas> DrawOrder
    {
        get
        {
            Classify();
            if (_allDirty)
            {
                Sorted.Clear();
                Sorted.AddRange(ScreenRoots);
                Sorted.AddRange(WorldRoots);

                // Every canvas has its own enabling number, so the order is total and any sort gives it.
                Sorted.Sort(static (a, b) => Before(a, b) ? -1 : Before(b, a) ? 1 : 0);
                _allDirty = false;
            }

            return Sorted;
        }
    }

    /// <summary>Live root screen-space canvases in drawing order (clicks go the other way round).</summary>
    public static IReadOnlyList<Canvas> ScreenCanvases
    {
        get
        {
            Classify();
            if (_screenDirty)
            {
                SortInPlace(ScreenRoots);
                _screenDirty = false;
            }

            return ScreenRoots;
        }
    }

    /// <summary>Live root world-space canvases (health bars), in no set order: each draws on its own.</summary>
    public static IReadOnlyList<Canvas> WorldCanvases
    {
        get
        {
            Classify();
            return WorldRoots;
        }
    }

    /// <summary>Some object gained or lost a canvas or a parent: roots are looked for again.</summary>
    internal static void HierarchyChanged() => _canvasesChanged++;

    /// <summary>
    /// Appends the live graphics of this canvas in drawing order (parents before children, children
    /// in order), skipping inactive objects and disabled graphics.
    /// </summary>
    public void CollectGraphics(List<Graphic> into) => Collect(Transform, into);

    /// <summary>
    /// Appends the same graphics as <see cref="CollectGraphics(List{Graphic})"/>, in the same order,
    /// and for each its rectangle in canvas reference pixels into <paramref name="rects"/> (what its
    /// <see cref="RectTransform.GetCanvasRect"/> gives). One walk places every rectangle inside its
    /// parent's once, where asking each graphic would climb to the root again: a crowd's health bars
    /// are drawn this way every frame. Like reading a graphic's rectangle, it gives a graphic (or a
    /// nested canvas) without a <see cref="Platform.RectTransform"/> a new one.
    /// </summary>
    public void CollectGraphics(List<Graphic> graphics, List<Rect> rects)
    {
        var go = GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var rect = RectTransform;
        var here = rect.GetCanvasRect();
        AddGraphics(go, here, graphics, rects);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Place(children[i], here, graphics, rects);
        }
    }

    /// <summary>
    /// The live graphics as drawn, in drawing order: what <see cref="CollectGraphics(List{Graphic}, List{Rect})"/>
    /// gives, with each image's visible part and each graphic's draw colour. A root world canvas
    /// keeps this between frames and lays itself out again only after something under it changed,
    /// so a crowd's unchanged health bars cost a copy each; any other canvas lays out every call.
    /// Valid until the next call on this canvas.
    /// </summary>
    public ReadOnlySpan<CanvasGraphic> GetDrawList()
    {
        Slider.ApplyPending();
        if (!_layoutKept || _layoutDirty || _layoutEpochAt != _layoutEpoch || _layoutMovesAt != Transform.ParentChanges)
        {
            LayOut();
        }

        return new ReadOnlySpan<CanvasGraphic>(_drawList, 0, _drawCount);
    }

    // Which canvases are roots changes only for canvases under this one: a pool making health bars
    // must not make the interface sort out every bar of the crowd again for each new one.
    public override void Awake()
    {
        if (FramesOtherCanvases())
        {
            HierarchyChanged();
        }

        // A world canvas made whole in one go (an enemy's bar, made with its enemy by a pool) takes
        // room for every graphic under it now: its first layout comes when it first comes into view,
        // in the middle of a fight, and made its list there.
        if (_renderMode == RenderMode.WorldSpace)
        {
            int graphics = CountGraphics(Transform);
            if (graphics > _drawList.Length)
            {
                _drawList = new CanvasGraphic[graphics];
            }
        }
    }

    // Shown or not: a mark switched on later is laid out in the same list.
    private static int CountGraphics(Transform t)
    {
        int n = 0;
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic)
            {
                n++;
            }
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            n += CountGraphics(children[i]);
        }

        return n;
    }

    public override void OnDestroy()
    {
        if (FramesOtherCanvases())
        {
            HierarchyChanged();
        }
    }

    private bool FramesOtherCanvases() => GameObject.CanvasCount > 1 || HoldsCanvasBelow(Transform);

    private static bool HoldsCanvasBelow(Transform t)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.CanvasCount > 0 || HoldsCanvasBelow(child))
            {
                return true;
            }
        }

        return false;
    }

    internal override void EngineEnable()
    {
        _enabledAt = ++_sequence;
        List(this);

        // A canvas inside another frames what is under it.
        LayoutChanged(Transform);
    }

    internal override void EngineDisable()
    {
        if (_list is not null)
        {
            Unlist(this);
        }

        LayoutChanged(Transform);
    }

    /// <summary>Counts canvases added to or taken off objects, for what rectangles cache of the canvases above them.</summary>
    internal static int CanvasesMoved;

    /// <summary>Marks this canvas to lay out again: something under it changed what it draws.</summary>
    internal void MarkLayoutDirty() => _layoutDirty = true;

    /// <summary>Something under <paramref name="t"/> changed what it draws: the canvases above lay out again. True when there was one.</summary>
    internal static bool LayoutChanged(Transform? t)
    {
        bool any = false;
        for (; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.CanvasCount == 0)
            {
                continue;
            }

            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Canvas c)
                {
                    c._layoutDirty = true;
                    any = true;
                }
            }
        }

        return any;
    }

    /// <summary>A rectangle came or went; outside every canvas it may frame a root canvas below it.</summary>
    internal static void RectLiveChanged(Transform t)
    {
        if (!LayoutChanged(t))
        {
            _layoutEpoch++;
        }
    }

    /// <summary>An object moved from one parent to another: both hierarchies may draw differently.</summary>
    internal static void LayoutMoved(Transform? from, Transform? to)
    {
        LayoutChanged(from);
        LayoutChanged(to);
    }

    /// <summary>A button was made: a graphic on its object draws in its tint from now on.</summary>
    internal static void TintsChanged() => _layoutEpoch++;

    internal static void ClearAll()
    {
        foreach (var list in new[] { ScreenRoots, WorldRoots, Nested })
        {
            foreach (var c in list)
            {
                c._list = null;
                c._index = -1;
            }

            list.Clear();
        }

        Sorted.Clear();
        _screenDirty = false;
        _allDirty = false;
    }

    private static void Collect(Transform t, List<Graphic> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                into.Add(g);
            }
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], into);
        }
    }

    private void LayOut()
    {
        ScratchGraphics.Clear();
        ScratchRects.Clear();
        CollectGraphics(ScratchGraphics, ScratchRects);
        if (_drawList.Length < ScratchGraphics.Count)
        {
            _drawList = new CanvasGraphic[ScratchGraphics.Count];
        }

        var root = RectTransform;
        var size = root.SizeDelta;
        var pivot = root.Pivot;
        for (int i = 0; i < ScratchGraphics.Count; i++)
        {
            var g = ScratchGraphics[i];
            var rect = ScratchRects[i];
            var image = g as Image;
            var visible = rect;
            var uv = new Rect(0f, 0f, 1f, 1f);
            if (image is not null)
            {
                visible = image.GetVisibleRect(rect, out uv);
            }

            // A button's tint follows the pointer from frame to frame: such graphics are coloured when drawn.
            bool tinted = HasButton(g.GameObject);
            _drawList[i] = new CanvasGraphic(g, image, rect, visible, uv, tinted ? default : g.DrawColor, tinted, size, pivot);
        }

        // Entries past the count are left to be overwritten; clearing them lets go of old graphics.
        Array.Clear(_drawList, ScratchGraphics.Count, _drawCount > ScratchGraphics.Count ? _drawCount - ScratchGraphics.Count : 0);
        _drawCount = ScratchGraphics.Count;

        ScratchGraphics.Clear();
        ScratchRects.Clear();

        // Laying out may have given objects their rectangles, which told this canvas: that is in already.
        _layoutDirty = false;
        _layoutEpochAt = _layoutEpoch;
        _layoutMovesAt = Transform.ParentChanges;

        // A root world canvas spans its own size. Any other is placed in the window or in a
        // rectangle above it, both of which change without a word to it.
        _layoutKept = _renderMode == RenderMode.WorldSpace && RectTransform.ParentRect is null;
    }

    private static bool HasButton(GameObject go)
    {
        // Destroyed ones too: one that goes uses no event, and the next one may then be the tint.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button)
            {
                return true;
            }
        }

        return false;
    }

    private static void Place(Transform t, Rect parent, List<Graphic> graphics, List<Rect> rects)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        // One look at the components finds what the rectangle lookups would ask for one by one.
        var comps = go.Components;
        RectTransform? rect = null;
        bool framed = false;
        bool drawn = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g)
            {
                drawn |= g.IsActiveAndEnabled;
            }
            else if (c.IsDestroyed)
            {
                continue;
            }
            else if (c is RectTransform r)
            {
                rect ??= r;
            }
            else if (c is Canvas)
            {
                framed = true;
            }
        }

        // An object without a rectangle passes its parent's on to its children, unless it is a
        // canvas or draws something: those always get one.
        if (rect is null && (framed || drawn))
        {
            rect = RectTransform.Of(go);
        }

        var here = rect is null ? parent : rect.Place(parent);
        if (drawn)
        {
            AddGraphics(go, here, graphics, rects);
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Place(children[i], here, graphics, rects);
        }
    }

    private static void AddGraphics(GameObject go, Rect here, List<Graphic> graphics, List<Rect> rects)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                // A graphic's rectangle is its object's first live one, the one placed here.
                graphics.Add(g);
                rects.Add(here);
            }
        }
    }

    private static void List(Canvas c)
    {
        var list = !c.IsRootCanvas ? Nested : c._renderMode == RenderMode.WorldSpace ? WorldRoots : ScreenRoots;
        c._list = list;
        c._index = list.Count;
        list.Add(c);
        if (list == ScreenRoots)
        {
            _screenDirty = true;
        }

        _allDirty = true;
    }

    private static void Unlist(Canvas c)
    {
        var list = c._list!;
        int last = list.Count - 1;
        if (list == ScreenRoots)
        {
            // Few and ordered: keep the rest in place for the stable sort by enabling order.
            list.RemoveAt(c._index);
            for (int i = c._index; i < list.Count; i++)
            {
                list[i]._index = i;
            }
        }
        else
        {
            var moved = list[last];
            list[c._index] = moved;
            moved._index = c._index;
            list.RemoveAt(last);
        }

        c._list = null;
        c._index = -1;
        _allDirty = true;
    }

    // Re-files every live canvas after the hierarchy changed; nothing happens while it stays put.
    private static void Classify()
    {
        int now = _canvasesChanged + Transform.ParentChanges;
        if (now == _classifiedAt)
        {
            return;
        }

        _classifiedAt = now;
        Reclassify(ScreenRoots);
        Reclassify(WorldRoots);
        Reclassify(Nested);
    }

    private static void Reclassify(List<Canvas> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            var want = !c.IsRootCanvas ? Nested : c._renderMode == RenderMode.WorldSpace ? WorldRoots : ScreenRoots;
            if (want != list)
            {
                Unlist(c);
                List(c);
            }
        }
    }

    private static void SortInPlace(List<Canvas> list)
    {
        // Insertion sort: stable, allocation-free, and nearly sorted already.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && Before(c, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = c;
        }

        if (list == ScreenRoots)
        {
            for (int i = 0; i < list.Count; i++)
            {
                list[i]._index = i;
            }
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a._sortingOrder < b._sortingOrder || (a._sortingOrder == b._sortingOrder && a._enabledAt < b._enabledAt);
}
