namespace Rockguard.Game;

/// <summary>
/// Shows a flat interface coin turning as its object turns about its own x axis: the picture is
/// foreshortened to the coin's face as seen from the front and darkens towards its edge. The
/// interface draws rectangles only, so the turn is shown by this height, not by the rotation itself.
/// </summary>
public class CoinFlip : Behaviour
{
    public Image? image;
    public float height;
    public Color color;

    private static Sprite? _picture;

    /// <summary>
    /// A painted coin. The built-in coin icon keeps its square proportions in any box; a picture
    /// stretches, so a squeezed box shows the coin seen edge-on.
    /// </summary>
    public static Sprite Picture => _picture ??= Sprite.Create(Texture2D.Generate("Spinning coin", 64, 64, (x, y) =>
    {
        float dx = (x + 0.5f - 32f) / 32f;
        float dy = (y + 0.5f - 32f) / 32f;
        float r = MathF.Sqrt((dx * dx) + (dy * dy));
        if (r > 1f)
        {
            return Color.Clear;
        }

        // Rim, face, an inner ring and a bar across the middle, lit from the top left.
        var gold = GamePalette.Gold * (1.05f - (0.25f * ((dx + dy + 2f) / 4f)));
        bool rim = r > 0.86f;
        bool ring = r > 0.62f && r < 0.7f;
        bool bar = MathF.Abs(dx) < 0.1f && MathF.Abs(dy) < 0.42f;
        var c = rim || ring || bar ? gold * 0.72f : gold;
        c.A = Math.Clamp((1f - r) * 32f, 0f, 1f);
        return c;
    }));

    /// <summary>Makes an interface coin spin: the level's <see cref="Coins"/> decoration turns it, this shows the turn.</summary>
    public static Coins Spin(Image coin)
    {
        coin.Sprite = Picture;
        coin.Color = Color.White;
        var coins = coin.GameObject.AddComponent<Coins>();
        coins.coins = coin.GameObject;
        var flip = coin.GameObject.AddComponent<CoinFlip>();
        flip.image = coin;
        var rect = coin.RectTransform;
        flip.height = rect.SizeDelta.Y;

        // Turn about the middle: the picture shrinks towards its centre line, not its top.
        var pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition += (pivot - rect.Pivot) * rect.SizeDelta;
        rect.Pivot = pivot;
        flip.color = coin.Color;
        return coins;
    }

    // After the decoration's turn in Update, so the picture shows this frame's angle.
    public override void LateUpdate()
    {
        if (image is null)
        {
            return;
        }

        float face = MathF.Abs(Vector3.Transform(Vector3.UnitY, Transform.LocalRotation).Y);
        var rect = image.RectTransform;
        float h = height * MathF.Max(0.12f, face);
        if (MathF.Abs(rect.SizeDelta.Y - h) > 0.01f)
        {
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, h);
            var c = color * (0.65f + (0.35f * face));
            c.A = color.A;
            image.Color = c;
        }
    }
}
