namespace Rockguard.Game;

/// <summary>
/// The bar above an enemy: a small world-space canvas with a dark back and a red fill driven by a
/// 0 to 1 slider, so the enemy's "full" value of 100 shows it full and a hit shows the share left.
/// </summary>
public static class EnemyHealthBar
{
    public const string Name = "HealthBar";

    // Canvas units per world unit: the bar is drawn 100 units wide and scaled down to about a metre.
    private const float UnitsPerMetre = 100f;

    private static readonly Color Back = new(0.08f, 0.08f, 0.08f, 0.85f);
    private static readonly Color Fill = new(0.86f, 0.16f, 0.12f);

    public static GameObject Build(Transform enemy, float height, float size, out Slider slider)
    {
        var bar = new GameObject(Name, enemy);
        bar.Transform.LocalPosition = new Vector3(0f, height, 0f);
        // Wide enough to read from the level camera, some fifty metres away.
        float scale = (1.0f + (0.6f * size)) / UnitsPerMetre;
        bar.Transform.LocalScale = new Vector3(scale, scale, scale);

        var canvas = bar.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = RectTransform.Of(bar);
        rect.SizeDelta = new Vector2(UnitsPerMetre, 20f);

        var back = new GameObject("Background", bar.Transform);
        RectTransform.Of(back).Stretch();
        var backImage = back.AddComponent<Image>();
        backImage.Color = Back;
        backImage.RaycastTarget = false;

        var fillArea = new GameObject("Fill Area", bar.Transform);
        RectTransform.Of(fillArea).Stretch(2f);
        var fill = new GameObject("Fill", fillArea.Transform);
        var fillRect = RectTransform.Of(fill).Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Fill;
        fillImage.RaycastTarget = false;

        slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillRect = fillRect;
        slider.Value = 1f;
        return bar;
    }

    // The marks in colour-blind-safe mode, one per effect: a shape each, and bright, middle and dark
    // as well, so neither hue nor one cue alone has to carry the difference.
    public static readonly (string Aura, SpriteShape Shape, Color Color, float X)[] Marks =
    {
        (Enemy.FireAura, SpriteShape.Flame, Color.FromRgb(0xFF8A2A), -34f),
        (Enemy.IceAura, SpriteShape.Snowflake, Color.FromRgb(0x3D6FE0), 0f),
        (Enemy.ShockAura, SpriteShape.Bolt, Color.FromRgb(0xFFF4A8), 34f),
    };

    /// <summary>
    /// Icons over the bar, named as the auras they stand for, hidden: the enemy shows one with its
    /// aura while colour-blind-safe effects are on, so burning, slowed and shocked differ in shape.
    /// </summary>
    public static void AddStatusMarks(GameObject bar, List<GameObject> marks)
    {
        foreach (var (aura, shape, color, x) in Marks)
        {
            var icon = Ui.Image(bar.Transform, aura, UiAnchor.Top, new Vector2(x, -34f), new Vector2(30f, 30f), color, Sprite.Of(shape), active: false);
            icon.RaycastTarget = false;
            marks.Add(icon.GameObject);
        }
    }
}
