using Random = Rockguard.Platform.Random;

namespace Rockguard.Game;

/// <summary>
/// One lightning bolt: a line of a few points from the bolt to its enemy, the inner points jittered
/// anew on every animation step, its texture stepping through the frames of a sprite sheet. A tower
/// keeps the bolts it takes down in a pool for the next enemy, so one object serves many entries.
/// </summary>
public class LighteningScript : Behaviour
{
    public const string SortingLayerAtStart = "Foreground";
    public const string SortingLayerAnimated = "New Layer 2";
    public const int SortingOrderAnimated = 500;

    // What a bolt without a sheet material draws a copy of.
    private static readonly Material Plain = new("Bolt");

    /// <summary>The enemy the bolt runs to; null for none.</summary>
    public Enemy? target
    {
        get => _target;
        set
        {
            if (!ReferenceEquals(value, _target))
            {
                Unlink();
                _target = value;
                Link();
            }

            // Update looks at the new target once, then sleeps until the target is switched off.
            WakeUpdate();
        }
    }

    private Enemy? _target;

    // The bolts aimed at one enemy, of any tower, are chained from the enemy: the enemy's switching
    // off wakes just those, and a tower takes down its bolt to an enemy without searching its list.
    private LighteningScript? _nextOnTarget;
    private LighteningScript? _previousOnTarget;
    public Material? mat;
    private Material? _mat;
    public int columns = 2;
    public int rows = 8;
    public float framesPerSecond = 10f;
    public bool randomize;
    public int points = 5;
    public float pointsDisplacement = 0.1f;
    public float lineScale = 1f;
    public bool distanceBasedDisplacement = true;
    public bool zDisplacement;
    private int max;
    public int index;
    private bool run;
    private LineRenderer? rend;

    /// <summary>How bright a bolt is, against its usual light, while flashes are reduced.</summary>
    public const float ReducedFlashAlpha = 0.35f;

    /// <summary>The most changes a second a bolt makes while flashes are reduced.</summary>
    public const float ReducedFlashRate = 3f;
    private Vector2[]? offsets;
    private Vector2 size;

    // Game time of the next animation step. The steps are timed here rather than by a routine: a
    // bolt starts over every time its tower hands it to a new enemy, and a routine started each time
    // would cost an allocation per entry.
    private float _nextStep;

    /// <summary>The tower that takes the bolt back when it is taken away; none for a bolt made on its own.</summary>
    internal LightningTower? owner;

    /// <summary>The bolt's own copy of <see cref="mat"/>, the one drawn.</summary>
    internal Material? DrawnMaterial => _mat;

    internal bool Running => run;

    public override void Start()
    {
        Initialize();
        updateTiling();
    }

    public override void OnEnable()
    {
        // The first activation is followed by Start; only a later one has to start over here.
        if (rend is null)
        {
            return;
        }

        rend.Enabled = true;
        Initialize();
        updateTiling();
    }

    public override void OnDisable()
    {
        if (rend is not null)
        {
            rend.Enabled = false;
        }

        run = false;
        BoltClock.Cancel(this);
    }

    public override void Update()
    {
        // The enemy died and went back to its pool: nothing left to strike.
        var aimed = _target;
        if (aimed is not null && (aimed.IsDestroyed || !aimed.IsActiveAndEnabled))
        {
            Destroy();
            return;
        }

        // Three thousand bolts in a big fight would each look at their enemy every frame for the
        // one frame it goes: the enemy wakes its bolts when it is switched off (TargetSwitchedOff).
        SleepUpdate();
    }

    public override void OnDestroy()
    {
        BoltClock.Cancel(this);
        target = null;
        owner?.Unlist(this);
    }

    /// <summary>Wakes the bolts aimed at <paramref name="enemy"/>, which is no longer live: each takes itself down in its Update.</summary>
    internal static void TargetSwitchedOff(Enemy enemy)
    {
        for (var bolt = enemy.boltsAimed; bolt is not null; bolt = bolt._nextOnTarget)
        {
            bolt.WakeUpdate();
        }
    }

    /// <summary>The first bolt aimed at <paramref name="enemy"/>; <see cref="NextOnTarget"/> gives the others.</summary>
    internal static LighteningScript? FirstOn(Enemy enemy) => enemy.boltsAimed;

    internal LighteningScript? NextOnTarget => _nextOnTarget;

    private void Link()
    {
        var enemy = _target;
        if (enemy is null)
        {
            return;
        }

        _previousOnTarget = null;
        _nextOnTarget = enemy.boltsAimed;
        if (_nextOnTarget is not null)
        {
            _nextOnTarget._previousOnTarget = this;
        }

        enemy.boltsAimed = this;
    }

    private void Unlink()
    {
        var enemy = _target;
        if (enemy is null)
        {
            return;
        }

        if (_previousOnTarget is not null)
        {
            _previousOnTarget._nextOnTarget = _nextOnTarget;
        }
        else if (ReferenceEquals(enemy.boltsAimed, this))
        {
            enemy.boltsAimed = _nextOnTarget;
        }

        if (_nextOnTarget is not null)
        {
            _nextOnTarget._previousOnTarget = _previousOnTarget;
        }

        _nextOnTarget = null;
        _previousOnTarget = null;
    }

    /// <summary>Its place in <see cref="BoltClock"/> while it runs; -1 otherwise.</summary>
    internal int ClockSlot = -1;

    /// <summary>The animation step <see cref="BoltClock"/> found due.</summary>
    internal void StepAnimation()
    {
        if (run)
        {
            updateTiling();
        }
    }

    public void Initialize()
    {
        max = columns * rows;
        rend = GetComponent<LineRenderer>() ?? GameObject.AddComponent<LineRenderer>();
        rend.PositionCount = Math.Max(0, points);
        var own = OwnMaterial();
        if (PlayerSettings.Current.reducedFlashes)
        {
            // Reduced flashes: a bolt at a third of the light, whose shape changes a few times a
            // second rather than strobing.
            own.Color = own.Color.WithAlpha(own.Color.A * ReducedFlashAlpha);
        }

        rend.Material = own;
        size = new Vector2(1f / columns, 1f / rows);
        own.SetTextureScale(Material.MainTexName, size);
        GetRandomOffsets();
        run = true;
        BoltClock.Schedule(this, _nextStep);
        rend.SortingLayerName = SortingLayerAtStart;
    }

    public void UpdateMaterial(int rows, int cols, Material newMaterial)
    {
        mat = new Material(newMaterial);
        columns = cols;
        this.rows = rows;
        Initialize();
    }

    /// <summary>Takes the bolt away: back to its tower's spare bolts, or destroyed when it has no tower.</summary>
    public void Destroy()
    {
        if (owner is not null && !owner.IsDestroyed)
        {
            owner.PutAway(this);
        }
        else
        {
            Destroy(GameObject);
        }
    }

    /// <summary>
    /// Makes a bolt, new or used, what <paramref name="template"/> makes, aimed at <paramref name="enemy"/>;
    /// switching it on next starts the animation from the first frame as on a new bolt.
    /// </summary>
    internal void StartOver(LighteningScript template, Enemy enemy)
    {
        mat = template.mat;
        columns = template.columns;
        rows = template.rows;
        framesPerSecond = template.framesPerSecond;
        randomize = template.randomize;
        points = template.points;
        pointsDisplacement = template.pointsDisplacement;
        lineScale = template.lineScale;
        distanceBasedDisplacement = template.distanceBasedDisplacement;
        zDisplacement = template.zDisplacement;
        index = template.index;
        target = enemy;
        if (rend is not null)
        {
            // A new line's points all start at the origin; the first step sets them.
            rend.PositionCount = 0;
        }
    }

    // The bolt's own copy of mat, made once and set back to mat's settings on every start, so a
    // bolt used again draws like a new one without a new material each time.
    private Material OwnMaterial()
    {
        var source = mat ?? Plain;
        if (_mat is null)
        {
            _mat = new Material(source);
        }
        else
        {
            _mat.CopyFrom(source);
        }

        return _mat;
    }

    /// <summary>The texture offset of sheet frame <paramref name="k"/>: column k mod columns, row k div columns.</summary>
    internal static Vector2 FrameOffset(int k, int columns, int rows)
    {
        int row = k / columns;
        return new Vector2(((float)k / columns) - row, (float)row / rows);
    }

    private void GetRandomOffsets()
    {
        int count = Math.Max(0, columns * rows);
        if (offsets is null || offsets.Length != count)
        {
            offsets = new Vector2[count];
        }

        for (int k = 0; k < max; k++)
        {
            offsets[k] = FrameOffset(k, columns, rows);
        }
    }

    /// <summary>One animation step: the next frame of the sheet and a new jitter of the line; the next is due 1 / framesPerSecond seconds later.</summary>
    private void updateTiling()
    {
        index = index + 1 < columns * rows ? index + 1 : 0;
        var line = rend!;
        int count = Math.Max(0, points);
        line.PositionCount = count;
        line.StartWidth = lineScale;
        line.EndWidth = lineScale;

        if (target is not null && count > 0)
        {
            var from = Transform.Position;
            var to = target.Transform.Position;
            line.SetPosition(0, from);
            line.SetPosition(count - 1, to);

            float m = distanceBasedDisplacement
                ? Vector3.Distance(from, to) * pointsDisplacement / count
                : pointsDisplacement;
            for (int i = 1; i <= count - 2; i++)
            {
                float t = Math.Clamp((float)i / (count - 1), 0f, 1f);
                var p = from + ((to - from) * t);
                float dy = Random.Range(-m, m);
                float dx = Random.Range(-m, m);
                float dz = Random.Range(-m, m);
                p.Y += dy;
                p.X += dx;
                if (zDisplacement)
                {
                    p.Z += dz;
                }

                line.SetPosition(i, p);
            }
        }

        if (max > 0 && offsets is not null)
        {
            var offset = randomize ? offsets[Random.Range(0, max)] : FrameOffset(index, columns, rows);
            _mat!.SetTextureOffset(Material.MainTexName, offset);
        }

        line.SortingLayerName = SortingLayerAnimated;
        line.SortingOrder = SortingOrderAnimated;

        if (run)
        {
            float rate = PlayerSettings.Current.reducedFlashes ? Math.Min(framesPerSecond, ReducedFlashRate) : framesPerSecond;
            _nextStep = Time.GameTime + (1f / rate);
            BoltClock.Schedule(this, _nextStep);
        }
    }
}
