namespace Rockguard.Platform;

/// <summary>
/// The rectangle of an interface object inside its parent's rectangle, in reference pixels with the
/// origin at the top-left and y down. Anchors are fractions of the parent (0, 0 top-left; 1, 1
/// bottom-right); when both anchors are equal the object keeps a fixed size (<see cref="SizeDelta"/>),
/// otherwise it stretches with the parent and <see cref="SizeDelta"/> adds to the stretched size.
/// The pivot is a fraction of the object's own rectangle; <see cref="AnchoredPosition"/> moves the
/// pivot away from its anchor point (positive y moves down).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Canvases keep their layout between frames; every value here tells the ones above it.
    // A slider's fill is moved when a rectangle is read: see Slider.
    public Vector2 AnchorMin
    {
        get
        {
            Slider.ApplyPending();
            return _anchorMin;
        }

        set
        {
            _anchorMin = value;
            TellCanvases();
        }
    }

    public Vector2 AnchorMax
    {
        get
        {
            Slider.ApplyPending();
            return _anchorMax;
        }

        set
        {
            _anchorMax = value;
            TellCanvases();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            TellCanvases();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            TellCanvases();
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            TellCanvases();
        }
    }

    /// <summary>The object's rectangle object, or a new one added to it.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Anchors both corners at one point of the parent (and the pivot there too), keeping a fixed size.</summary>
    public RectTransform SetAnchor(Vector2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
        Pivot = point;
        return this;
    }

    public RectTransform SetAnchors(Vector2 min, Vector2 max)
    {
        // A slider moves its fill this way on every hit, and again when the value stays: one word
        // to the canvas for both corners, none when neither moved.
        if (Same(_anchorMin, min) && Same(_anchorMax, max))
        {
            return this;
        }

        _anchorMin = min;
        _anchorMax = max;
        TellCanvases();
        return this;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> reference pixels on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>The parent's rectangle, or null at the root of the interface.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<RectTransform>();
                if (r is not null)
                {
                    return r;
                }

                // A canvas made without a rectangle still frames what is under it.
                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    return Of(t.GameObject);
                }
            }

            return null;
        }
    }

    /// <summary>The root canvas this rectangle belongs to, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    found = c;
                }
            }

            return found;
        }
    }

    /// <summary>
    /// The rectangle in the root canvas's reference pixels (top-left origin, y down). A root screen
    /// canvas covers the window; a root world canvas spans its own size from (0, 0).
    /// </summary>
    public Rect GetCanvasRect()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        var parent = ParentRect;
        if (canvas is not null && parent is null)
        {
            if (canvas.RenderMode == RenderMode.WorldSpace)
            {
                return new Rect(0f, 0f, SizeDelta.X, SizeDelta.Y);
            }

            float k = canvas.ScaleFactor;
            return new Rect(0f, 0f, Screen.Width / k, Screen.Height / k);
        }

        Rect p = parent is null ? new Rect(0f, 0f, Screen.Width, Screen.Height) : parent.GetCanvasRect();
        return Place(p);
    }

    /// <summary>
    /// The rectangle in window pixels (top-left origin, y down). For a world canvas, the screen box
    /// around its projection by the drawing camera (empty when there is none).
    /// </summary>
    public Rect GetScreenRect()
    {
        var canvas = Canvas;
        if (canvas is null)
        {
            return GetCanvasRect();
        }

        if (canvas.RenderMode == RenderMode.WorldSpace)
        {
            return ProjectedRect();
        }

        return GetCanvasRect().Scaled(canvas.ScaleFactor);
    }

    /// <summary>
    /// The four world corners of a rectangle on a world canvas: top-left, top-right, bottom-right,
    /// bottom-left. On a screen canvas, the screen rectangle's corners with z = 0.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var canvas = Canvas;
        if (canvas is null || canvas.RenderMode != RenderMode.WorldSpace)
        {
            var s = GetScreenRect();
            corners[0] = new Vector3(s.XMin, s.YMin, 0f);
            corners[1] = new Vector3(s.XMax, s.YMin, 0f);
            corners[2] = new Vector3(s.XMax, s.YMax, 0f);
            corners[3] = new Vector3(s.XMin, s.YMax, 0f);
            return;
        }

        var r = GetCanvasRect();
        corners[0] = CanvasToWorld(canvas, new Vector2(r.XMin, r.YMin));
        corners[1] = CanvasToWorld(canvas, new Vector2(r.XMax, r.YMin));
        corners[2] = CanvasToWorld(canvas, new Vector2(r.XMax, r.YMax));
        corners[3] = CanvasToWorld(canvas, new Vector2(r.XMin, r.YMax));
    }

    /// <summary>A point of a world canvas (its reference pixels) in world space.</summary>
    public static Vector3 CanvasToWorld(Canvas worldCanvas, Vector2 canvasPoint)
    {
        var root = worldCanvas.RectTransform;
        var size = root.SizeDelta;
        // Canvas y grows downwards; the object's local y grows upwards. The pivot sits at the object's origin.
        var local = new Vector3(canvasPoint.X - (root.Pivot.X * size.X), (root.Pivot.Y * size.Y) - canvasPoint.Y, 0f);
        return worldCanvas.Transform.TransformPoint(local);
    }

    // The canvases on this object and above it, nearest first: a bar's fill moves on most frames of a
    // fight, and climbing to the root each time touches every object above it (an enemy's root and
    // its components among them). Looked for again when a canvas comes or goes anywhere, when a
    // transform with children moves, or when this one's own parent is another.
    private Canvas? _canvasAbove;
    private List<Canvas>? _moreCanvasesAbove;
    private int _canvasesSeenAt = -1;
    private int _canvasesMovedAt = -1;
    private Transform? _canvasesParent;

    private void TellCanvases()
    {
        var t = TransformOrNull;
        if (t is null)
        {
            return;
        }

        if (_canvasesSeenAt != Transform.SubtreeMoves || _canvasesMovedAt != Canvas.CanvasesMoved || !ReferenceEquals(_canvasesParent, t.Parent))
        {
            FindCanvasesAbove(t);
        }

        _canvasAbove?.MarkLayoutDirty();
        if (_moreCanvasesAbove is { } more)
        {
            for (int i = 0; i < more.Count; i++)
            {
                more[i].MarkLayoutDirty();
            }
        }
    }

    private void FindCanvasesAbove(Transform from)
    {
        _canvasAbove = null;
        _moreCanvasesAbove?.Clear();
        for (var t = from; t is not null; t = t.Parent)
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
                    if (_canvasAbove is null)
                    {
                        _canvasAbove = c;
                    }
                    else
                    {
                        (_moreCanvasesAbove ??= new List<Canvas>(2)).Add(c);
                    }
                }
            }
        }

        _canvasesSeenAt = Transform.SubtreeMoves;
        _canvasesMovedAt = Canvas.CanvasesMoved;
        _canvasesParent = from.Parent;
    }

    // Which rectangle frames which changes as rectangles come and go (an object also goes live or
    // not with its whole hierarchy); one above every canvas can move a root canvas's layout.
    internal override void EngineEnable() => Canvas.RectLiveChanged(Transform);

    internal override void EngineDisable() => Canvas.RectLiveChanged(Transform);

    // Bit for bit, so a sign of zero that changes still lays out again.
    private static bool Same(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    /// <summary>This rectangle inside a parent placed at <paramref name="p"/>.</summary>
    internal Rect Place(Rect p)
    {
        float minX = p.X + (AnchorMin.X * p.Width);
        float minY = p.Y + (AnchorMin.Y * p.Height);
        float maxX = p.X + (AnchorMax.X * p.Width);
        float maxY = p.Y + (AnchorMax.Y * p.Height);
        float w = maxX - minX + SizeDelta.X;
        float h = maxY - minY + SizeDelta.Y;
        float pivotX = minX + ((maxX - minX) * Pivot.X) + AnchoredPosition.X;
        float pivotY = minY + ((maxY - minY) * Pivot.Y) + AnchoredPosition.Y;
        return new Rect(pivotX - (Pivot.X * w), pivotY - (Pivot.Y * h), w, h);
    }

    private Rect ProjectedRect()
    {
        var cam = Camera.Rendering;
        if (cam is null)
        {
            return default;
        }

        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var s = cam.WorldToScreenPoint(c[i]);
            var p = new Vector2(s.X, s.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new Rect(min, max - min);
    }
}
