namespace Rockguard.Game;

/// <summary>
/// What the pointer is over on the battlefield: a white ring round the hovered build site and, when a
/// tower stands there, its range on the ground. With <see cref="showAll"/> (the Tab key) every
/// built tower shows its range at once, so gaps in the defence can be seen at a glance.
/// </summary>
public class RangeOverview : Behaviour
{
    public Game_Manager? _Game_Manager;
    public List<RocksLevel> rocks = new();

    /// <summary>Every tower's range is shown, not only the hovered one's.</summary>
    public bool showAll;

    public static readonly Color HoverColor = new(1f, 1f, 1f, 0.9f);
    public static readonly Color RangeColor = new(1f, 0.92f, 0.35f, 0.7f);

    // One ring of each kind per rock, made when the level starts; shown and hidden, never rebuilt
    // unless its radius changes.
    private Ring[] _hover = Array.Empty<Ring>();
    private Ring[] _range = Array.Empty<Ring>();
    private Vector2 _lastMouse = new(float.NaN);
    private Vector3 _lastCamera;
    private float _recheck;
    private bool _setting;

    /// <summary>The build site under the pointer, or null.</summary>
    public RocksLevel? Hovered { get; private set; }

    /// <summary>Whether the range of the tower on rock <paramref name="index"/> is drawn now.</summary>
    public bool RangeShown(int index) => index >= 0 && index < _range.Length && _range[index].Shown;

    public float RangeRadius(int index) => index >= 0 && index < _range.Length ? _range[index].Radius : 0f;

    // The player's "show all tower ranges" setting starts the level with every range shown, and a
    // change made in the pause screen's settings shows at once; Tab still switches for the moment.
    public override void OnEnable()
    {
        _setting = PlayerSettings.Current.showAllRanges;
        showAll = _setting;
        PlayerSettings.Changed += FollowSetting;
    }

    public override void OnDisable() => PlayerSettings.Changed -= FollowSetting;

    private void FollowSetting()
    {
        // Only a change of this setting overrides what Tab chose; other settings leave it alone.
        if (PlayerSettings.Current.showAllRanges != _setting)
        {
            _setting = PlayerSettings.Current.showAllRanges;
            showAll = _setting;
        }
    }

    public override void Start()
    {
        _Game_Manager ??= GameObject.Find("Manager")?.GetComponent<Game_Manager>();
        _hover = new Ring[rocks.Count];
        _range = new Ring[rocks.Count];
        for (int i = 0; i < rocks.Count; i++)
        {
            _hover[i] = new Ring(Transform, "Hover" + i, HoverColor, 0.14f);
            _range[i] = new Ring(Transform, "Range" + i, RangeColor, 0.1f);
        }
    }

    public override void LateUpdate()
    {
        FindHovered();
        bool dialogOpen = DialogOpen();
        for (int i = 0; i < rocks.Count; i++)
        {
            var site = rocks[i];
            if (site is null || site.IsDestroyed)
            {
                continue;
            }

            bool hovered = ReferenceEquals(site, Hovered);
            var foot = site.Transform.Position;
            _hover[i].Show(hovered, foot + new Vector3(0f, 0.08f, 0f), SiteRadius(site));

            // The open dialog draws its own ring for its rock; ours would sit on top of it.
            bool dialogRock = dialogOpen && ReferenceEquals(_Game_Manager!.objectTouched, site.GameObject);
            float radius = site.torretLevel > 0 && !dialogRock && (showAll || hovered) ? TowerRange(site) : 0f;
            _range[i].Show(radius > 0f, foot + new Vector3(0f, 0.06f, 0f), radius);
        }
    }

    private void FindHovered()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            Hovered = null;
            return;
        }

        // The pick only runs again when the pointer or the view moved, or now and then for what
        // changes under a still pointer (a tower built, a screen opened).
        var mouse = Input.MousePosition;
        _recheck -= Time.UnscaledDeltaTime;
        if (mouse == _lastMouse && camera.Transform.Position == _lastCamera && _recheck > 0f)
        {
            return;
        }

        _lastMouse = mouse;
        _lastCamera = camera.Transform.Position;
        _recheck = 0.25f;
        Hovered = null;
        if (mouse.X < 0f || mouse.Y < 0f || mouse.X >= Screen.Width || mouse.Y >= Screen.Height || EventSystem.IsPointerOverUi(mouse))
        {
            return;
        }

        if (!Physics.Raycast(camera.ScreenPointToRay(mouse), out var hit))
        {
            return;
        }

        for (var t = hit.Collider.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RocksLevel>() is { } site)
            {
                Hovered = site;
                return;
            }
        }
    }

    private bool DialogOpen()
    {
        var tabs = _Game_Manager?.shoppingTab;
        if (tabs is null)
        {
            return false;
        }

        for (int i = 0; i < tabs.Count; i++)
        {
            if (tabs[i] is { IsDestroyed: false } tab && tab.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    private static float SiteRadius(RocksLevel site)
    {
        var box = site.GameObject.GetComponent<BoxCollider>();
        return box is null ? 1.5f : (box.Size.X * 0.5f) + 0.35f;
    }

    /// <summary>The world radius of the range of the tower standing on a site; 0 when there is none.</summary>
    public static float TowerRange(RocksLevel site)
    {
        var mount = site.Transform.ChildCount > 0 ? site.Transform.GetChild(0) : site.Transform;
        if (mount.ChildCount == 0)
        {
            return 0f;
        }

        var range = RangeRing.RangeVolume(mount.GetChild(0).GameObject);
        if (range is null || range.IsDestroyed)
        {
            return 0f;
        }

        var scale = range.Transform.LossyScale;
        return range.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
    }

    /// <summary>A flat circle drawn with a line; its points move only when it changes.</summary>
    private sealed class Ring
    {
        private const int Segments = 48;
        private readonly LineRenderer _line;
        private readonly Vector3[] _points = new Vector3[Segments + 1];
        private Vector3 _center = new(float.NaN);

        public Ring(Transform parent, string name, Color color, float width)
        {
            var go = new GameObject(name, parent);
            _line = go.AddComponent<LineRenderer>();
            _line.UseWorldSpace = true;
            _line.WidthMultiplier = width;
            _line.StartColor = color;
            _line.EndColor = color;
            _line.Material = Primitives.SharedMaterial(color);
            _line.PositionCount = 0;
            _line.Enabled = false;
        }

        public bool Shown => _line.Enabled;

        public float Radius { get; private set; }

        public void Show(bool show, Vector3 center, float radius)
        {
            if (!show)
            {
                if (_line.Enabled)
                {
                    _line.Enabled = false;
                }

                return;
            }

            if (center != _center || radius != Radius)
            {
                _center = center;
                Radius = radius;
                for (int i = 0; i < Segments; i++)
                {
                    float a = i * (MathF.PI * 2f / Segments);
                    _points[i] = center + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
                }

                _points[Segments] = _points[0];
                _line.SetPositions(_points);
            }

            if (!_line.Enabled)
            {
                _line.Enabled = true;
            }
        }
    }
}
