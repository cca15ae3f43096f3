namespace Rockguard.Game;

/// <summary>
/// While the build dialog is open, a ring on the ground around the rock showing how far its tower
/// reaches: the range of the tower standing there, or, on an empty rock, the level-1 range of the
/// type chosen in the dialog. Players see what they are buying before they pay.
/// </summary>
public class RangeRing : Behaviour
{
    /// <summary>The level controller whose dialog the ring follows; found on "Manager" when not set.</summary>
    public Game_Manager? _Game_Manager;

    /// <summary>Points around the circle; more is rounder.</summary>
    public int segments = 48;

    /// <summary>How far above the ground the ring is drawn, so the ground does not hide it.</summary>
    public float lift = 0.05f;

    public float width = 0.12f;

    public Color color = new(1f, 0.92f, 0.35f, 0.85f);

    private static int? _groundMask;

    private LineRenderer? _line;
    private Vector3[] _points = Array.Empty<Vector3>();

    // What the ring shows now; points are only rebuilt when one of these changes.
    private GameObject? _rock;
    private object? _source;
    private CapsuleCollider? _range;
    private float _bonus;
    private float _shownRadius = float.NaN;
    private Vector3 _shownCenter;
    private Vector3 _shownCenterSource;

    /// <summary>The radius drawn; 0 while no ring is shown.</summary>
    public float ShownRadius => _line is { Enabled: true } ? _shownRadius : 0f;

    /// <summary>The centre of the ring on the ground.</summary>
    public Vector3 ShownCenter => _shownCenter;

    public override void Awake()
    {
        _line = GameObject.GetComponent<LineRenderer>() ?? GameObject.AddComponent<LineRenderer>();
        _line.UseWorldSpace = true;
        _line.WidthMultiplier = width;
        _line.StartColor = color;
        _line.EndColor = color;
        _line.Material ??= Primitives.SharedMaterial(color);
        _points = new Vector3[Math.Max(3, segments) + 1];
        _line.PositionCount = 0;
        _line.Enabled = false;
    }

    public override void Start()
    {
        _Game_Manager ??= GameObject.Find("Manager")?.GetComponent<Game_Manager>();
    }

    public override void LateUpdate()
    {
        if (_line is null)
        {
            return;
        }

        var rock = OpenRock();
        var range = rock is null ? null : RangeFor(rock);
        if (range is null || range.IsDestroyed)
        {
            Hide();
            return;
        }

        var scale = range.Transform.LossyScale;
        if (_source is Prefab)
        {
            // A template is placed under the mount point, whose scale it then takes on.
            scale *= MountOf(rock!).LossyScale;
        }

        float radius = (range.Radius + _bonus) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var mount = MountOf(rock!);
        if (!_line.Enabled || radius != _shownRadius || mount.Position != _shownCenterSource)
        {
            Draw(rock!, mount.Position, radius);
        }
    }

    private void Draw(GameObject rock, Vector3 mountPosition, float radius)
    {
        _shownRadius = radius;
        _shownCenterSource = mountPosition;
        _shownCenter = new Vector3(mountPosition.X, GroundHeight(rock, mountPosition) + lift, mountPosition.Z);
        int n = _points.Length - 1;
        for (int i = 0; i < n; i++)
        {
            float a = i * (MathF.PI * 2f / n);
            _points[i] = _shownCenter + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
        }

        // The strip has no loop of its own: the last point closes it on the first.
        _points[n] = _points[0];
        _line!.SetPositions(_points);
        _line.Enabled = true;
    }

    private void Hide()
    {
        if (_line!.Enabled)
        {
            _line.Enabled = false;
        }

        _rock = null;
        _source = null;
        _range = null;
    }

    /// <summary>The rock the dialog is open for; null while the dialog is closed.</summary>
    private GameObject? OpenRock()
    {
        var manager = _Game_Manager;
        if (manager is null || manager.IsDestroyed || manager.objectTouched is not { IsDestroyed: false } rock)
        {
            return null;
        }

        var tabs = manager.shoppingTab;
        for (int i = 0; i < tabs.Count; i++)
        {
            if (tabs[i] is { IsDestroyed: false } tab && tab.ActiveInHierarchy)
            {
                return rock;
            }
        }

        return null;
    }

    private CapsuleCollider? RangeFor(GameObject rock)
    {
        var site = rock.GetComponent<RocksLevel>();
        if (site is null)
        {
            return null;
        }

        object? source;
        if (site.torretLevel > 0)
        {
            // The tower standing there: the model under the mount point.
            var mount = MountOf(rock);
            source = mount.ChildCount > 0 ? mount.GetChild(0).GameObject : null;
        }
        else
        {
            source = ChosenTemplate();
        }

        if (source is null)
        {
            return null;
        }

        if (!ReferenceEquals(rock, _rock) || !ReferenceEquals(source, _source) || _range is null || _range.IsDestroyed)
        {
            _rock = rock;
            _source = source;
            _range = RangeVolume(source is Prefab template ? template.Prototype : (GameObject)source);

            // A built tower has applied its range nodes already; a template gets them once placed.
            _bonus = source is Prefab ? OwnedRangeBonus(TorretManager.TypeIndex(_Game_Manager!._torretManager!.torretTypee)) : 0f;
        }

        return _range;
    }

    /// <summary>The level-1 template of the type chosen in the open build dialog; null before a type is chosen.</summary>
    private Prefab? ChosenTemplate()
    {
        var manager = _Game_Manager!;
        var torrets = manager._torretManager;
        if (!manager.isButtonSelected || manager.currentAction != Game_Manager.ActionUnlock || torrets?._modelsTorretUpdate is null)
        {
            return null;
        }

        int type = TorretManager.TypeIndex(torrets.torretTypee);
        return type < 0 ? null : torrets._modelsTorretUpdate.towerModels[type, 0];
    }

    /// <summary>How much the owned range nodes of a type will add to a new tower's range.</summary>
    private static float OwnedRangeBonus(int type)
    {
        string? code = type switch
        {
            0 => PassiveCodes.IAEFT,
            1 => PassiveCodes.IAEIT,
            2 => PassiveCodes.IAELT,
            _ => null,
        };
        var upgrades = OwnedPassives.Current();
        if (code is null || upgrades is null)
        {
            return 0f;
        }

        float bonus = 0f;
        for (int i = 0; i < upgrades.Count; i++)
        {
            if (upgrades[i]?.passiveName == code)
            {
                bonus += upgrades[i].effect;
            }
        }

        return bonus;
    }

    /// <summary>A tower's range: its tower component's capsule, else the trigger capsule it carries.</summary>
    internal static CapsuleCollider? RangeVolume(GameObject model)
    {
        var tower = model.GetComponent<TorretBase>();
        if (tower?._CapsuleCollider is { } own)
        {
            return own;
        }

        var capsules = model.GetComponentsInChildren<CapsuleCollider>(includeInactive: true);
        for (int i = 0; i < capsules.Count; i++)
        {
            if (capsules[i].IsTrigger)
            {
                return capsules[i];
            }
        }

        return null;
    }

    private static Transform MountOf(GameObject rock) =>
        rock.Transform.ChildCount > 0 ? rock.Transform.GetChild(0) : rock.Transform;

    /// <summary>The walkable ground under the rock; the rock's own foot when there is none below it.</summary>
    private static float GroundHeight(GameObject rock, Vector3 above)
    {
        var ray = new Ray(above + new Vector3(0f, 50f, 0f), new Vector3(0f, -1f, 0f));
        _groundMask ??= Layers.GetMask("NavMesh");
        if (Physics.Raycast(ray, out var hit, 200f, _groundMask.Value))
        {
            return hit.Point.Y;
        }

        var rockShape = rock.GetComponent<Collider>();
        return rockShape is not null ? rockShape.Bounds.Min.Y : rock.Transform.Position.Y;
    }
}
