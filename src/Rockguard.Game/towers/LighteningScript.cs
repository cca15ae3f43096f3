using System.Collections;
using Random = Rockguard.Platform.Random;

namespace Rockguard.Game;

/// <summary>
/// One lightning bolt: a line of a few points from the bolt to its enemy, the inner points jittered
/// anew on every animation step, its texture stepping through the frames of a sprite sheet.
/// </summary>
public class LighteningScript : Behaviour
{
    public const string SortingLayerAtStart = "Foreground";
    public const string SortingLayerAnimated = "New Layer 2";
    public const int SortingOrderAnimated = 500;

    public Enemy? target;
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
    private Vector2[]? offsets;
    private Vector2 size;

    // The wait between two steps, kept while the rate stays the same so the animation allocates nothing.
    private WaitForSeconds? _step;

    /// <summary>The bolt's own copy of <see cref="mat"/>, the one drawn.</summary>
    internal Material? DrawnMaterial => _mat;

    internal bool Running => run;

    public override void Start()
    {
        Initialize();
        StartCoroutine(updateTiling());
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
        StartCoroutine(updateTiling());
    }

    public override void OnDisable()
    {
        if (rend is not null)
        {
            rend.Enabled = false;
        }

        run = false;
    }

    public override void Update()
    {
        // The enemy died and went back to its pool: nothing left to strike.
        if (target is not null && (target.IsDestroyed || !target.IsActiveAndEnabled))
        {
            Destroy();
        }
    }

    public void Initialize()
    {
        max = columns * rows;
        rend = GetComponent<LineRenderer>() ?? GameObject.AddComponent<LineRenderer>();
        rend.PositionCount = Math.Max(0, points);
        _mat = mat is null ? new Material("Bolt") : new Material(mat);
        rend.Material = _mat;
        size = new Vector2(1f / columns, 1f / rows);
        _mat.SetTextureScale(Material.MainTexName, size);
        GetRandomOffsets();
        run = true;
        rend.SortingLayerName = SortingLayerAtStart;
    }

    public void UpdateMaterial(int rows, int cols, Material newMaterial)
    {
        mat = new Material(newMaterial);
        columns = cols;
        this.rows = rows;
        Initialize();
    }

    /// <summary>Takes the bolt away.</summary>
    public void Destroy()
    {
        Destroy(GameObject);
    }

    /// <summary>The texture offset of sheet frame <paramref name="k"/>: column k mod columns, row k div columns.</summary>
    internal static Vector2 FrameOffset(int k, int columns, int rows)
    {
        int row = k / columns;
        return new Vector2(((float)k / columns) - row, (float)row / rows);
    }

    private void GetRandomOffsets()
    {
        offsets = new Vector2[Math.Max(0, columns * rows)];
        for (int k = 0; k < max; k++)
        {
            offsets[k] = FrameOffset(k, columns, rows);
        }
    }

    private IEnumerator updateTiling()
    {
        while (run)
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

            if (!run)
            {
                yield break;
            }

            float seconds = 1f / framesPerSecond;
            if (_step is null || _step.Seconds != seconds)
            {
                _step = new WaitForSeconds(seconds);
            }

            yield return _step;
        }
    }
}
