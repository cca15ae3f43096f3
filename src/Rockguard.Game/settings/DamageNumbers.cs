namespace Rockguard.Game;

/// <summary>
/// Floating damage numbers over the enemies, while the player's setting asks for them. Hits are
/// summed per enemy and shown at most every <see cref="Interval"/> seconds, so a lightning tower
/// striking every physics step reads as one number, not a blur. Labels come from a fixed set on a
/// screen canvas of their own, rise and fade over <see cref="Lifetime"/>; when all are in use the
/// oldest is taken. Numbers are cached as text, so showing one allocates nothing.
/// </summary>
public sealed class DamageNumbers : Behaviour
{
    public const float Interval = 0.4f;
    public const float Lifetime = 0.9f;
    public const int LabelCount = 48;

    private const float Rise = 1.6f;
    private static readonly string[] Cached = BuildCache(1000, "");
    private static readonly string[] CachedCoins = BuildCache(1000, "+");
    private static DamageNumbers? _instance;

    private readonly Label[] _labels = new Label[LabelCount];
    private int _next;

    private struct Label
    {
        public Text Text;
        public Vector3 World;
        public float Age;
        public bool Live;
        public Color Color;
        public bool Coins;
    }

    /// <summary>The level's numbers, or null outside a level.</summary>
    public static DamageNumbers? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>Numbers shown now (for tests).</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _labels.Length; i++)
            {
                n += _labels[i].Live && !_labels[i].Coins ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>The text of each damage number that shows now, for tests and tools.</summary>
    public IEnumerable<string> Shown => Live(coins: false);

    /// <summary>The text of each coin number that shows now.</summary>
    public IEnumerable<string> ShownCoins => Live(coins: true);

    private IEnumerable<string> Live(bool coins)
    {
        for (int i = 0; i < _labels.Length; i++)
        {
            if (_labels[i].Live && _labels[i].Coins == coins)
            {
                yield return _labels[i].Text.Value;
            }
        }
    }

    /// <summary>Builds the numbers' canvas and labels; one per level.</summary>
    public static DamageNumbers Build()
    {
        // Under the level's interface: the numbers belong to the world, so the panels, the build
        // dialog and the pause and end screens cover them instead of the other way round.
        var canvas = Ui.Canvas("DamageNumbers", sortingOrder: -1);
        var numbers = canvas.GameObject.AddComponent<DamageNumbers>();
        for (int i = 0; i < LabelCount; i++)
        {
            var text = GameUi.Label(canvas.Transform, "Number" + i, "", UiAnchor.TopLeft, Vector2.Zero, new Vector2(90f, 30f), 22f,
                GamePalette.Text);
            text.Bold = true;
            text.RaycastTarget = false;
            text.GameObject.SetActive(false);
            numbers._labels[i].Text = text;
        }

        return numbers;
    }

    public override void Awake() => _instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>Shows <paramref name="amount"/> rising from <paramref name="world"/>.</summary>
    public void Show(Vector3 world, float amount) => Show(world, amount, Cached, GamePalette.Text, coins: false);

    /// <summary>Shows coins won, "+5" in gold, rising from <paramref name="world"/>: where an enemy fell, a tower was sold. Whatever the damage-number setting.</summary>
    public void ShowCoins(Vector3 world, float amount) => Show(world, amount, CachedCoins, GamePalette.Gold, coins: true);

    private void Show(Vector3 world, float amount, string[] texts, Color color, bool coins)
    {
        if (amount < 0.5f)
        {
            return;
        }

        ref var label = ref _labels[_next];
        _next = (_next + 1) % _labels.Length;
        int whole = (int)MathF.Round(amount);
        label.Text.Value = whole < texts.Length ? texts[whole] : texts[^1] + "+";
        label.Color = color;
        label.Coins = coins;
        label.World = world;
        label.Age = 0f;
        label.Live = true;
        label.Text.GameObject.SetActive(true);
        Place(ref label);
    }

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _labels.Length; i++)
        {
            ref var label = ref _labels[i];
            if (!label.Live)
            {
                continue;
            }

            label.Age += dt;
            if (label.Age >= Lifetime)
            {
                label.Live = false;
                label.Text.GameObject.SetActive(false);
                continue;
            }

            Place(ref label);
        }
    }

    private static void Place(ref Label label)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        float k = label.Age / Lifetime;
        var p = camera.WorldToScreenPoint(label.World + new Vector3(0f, Rise * k, 0f));
        var canvas = label.Text.Canvas;
        float scale = canvas is null ? 1f : canvas.ScaleFactor;
        var rect = label.Text.RectTransform;
        rect.AnchoredPosition = new Vector2((p.X / scale) - 45f, (p.Y / scale) - 15f);
        label.Text.Color = label.Color.WithAlpha(1f - (k * k));
    }

    private static string[] BuildCache(int count, string prefix)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
