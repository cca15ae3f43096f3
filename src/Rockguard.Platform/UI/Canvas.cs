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
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> LiveList = new();
    private static readonly List<Canvas> Sorted = new();
    private static bool _sortDirty;
    private static int _sortedFrame = -1;
    private static long _sequence;

    private int _sortingOrder;
    private long _enabledAt;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Canvases with a higher order draw over (and take clicks before) lower ones.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            _sortDirty = true;
        }
    }

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 scales with the width only, 1 with the height only, 0.5 with both equally.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Window pixels per reference pixel (1 for world-space canvases).</summary>
    public float ScaleFactor
    {
        get
        {
            if (RenderMode == RenderMode.WorldSpace)
            {
                return 1f;
            }

            float w = Math.Max(1, Screen.Width) / Math.Max(1f, ReferenceResolution.X);
            float h = Math.Max(1, Screen.Height) / Math.Max(1f, ReferenceResolution.Y);
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, (MathF.Log2(w) * (1f - m)) + (MathF.Log2(h) * m));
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

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>
    /// Live root canvases in drawing order: by <see cref="SortingOrder"/>, then in the order they
    /// were enabled. Nested canvases draw as part of their root.
    /// </summary>
    public static IReadOnlyList<Canvas> DrawOrder
    {
        get
        {
            // Re-sorted once a frame as well: a canvas moved under another one stops being a root.
            if (_sortDirty || _sortedFrame != Time.FrameCount)
            {
                Resort();
            }

            return Sorted;
        }
    }

    /// <summary>
    /// Appends the live graphics of this canvas in drawing order (parents before children, children
    /// in order), skipping inactive objects and disabled graphics.
    /// </summary>
    public void CollectGraphics(List<Graphic> into) => Collect(Transform, into);

    internal override void EngineEnable()
    {
        _enabledAt = ++_sequence;
        LiveList.Add(this);
        _sortDirty = true;
    }

    internal override void EngineDisable()
    {
        LiveList.Remove(this);
        _sortDirty = true;
    }

    internal static void ClearAll()
    {
        LiveList.Clear();
        Sorted.Clear();
        _sortDirty = false;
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

    private static void Resort()
    {
        Sorted.Clear();
        for (int i = 0; i < LiveList.Count; i++)
        {
            if (LiveList[i].IsRootCanvas)
            {
                Sorted.Add(LiveList[i]);
            }
        }

        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < Sorted.Count; i++)
        {
            var c = Sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, Sorted[j]))
            {
                Sorted[j + 1] = Sorted[j];
                j--;
            }

            Sorted[j + 1] = c;
        }

        _sortDirty = false;
        _sortedFrame = Time.FrameCount;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a._sortingOrder < b._sortingOrder || (a._sortingOrder == b._sortingOrder && a._enabledAt < b._enabledAt);
}
