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

    /// <summary>Makes an interface coin spin: the level's <see cref="Coins"/> decoration turns it, this shows the turn.</summary>
    public static Coins Spin(Image coin)
    {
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
