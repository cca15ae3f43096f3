namespace Rockguard.Platform;

/// <summary>Pictures the renderer draws itself, so the interface needs no image files.</summary>
public enum SpriteShape
{
    /// <summary>A region of a texture (<see cref="Sprite.Texture"/>).</summary>
    Texture,
    Rect,
    RoundedRect,
    Circle,
    Ring,
    Triangle,
    Diamond,
    Heart,
    Star,
    Coin,
    Gem,
    Flame,
    Snowflake,
    Bolt,
    Vortex,
    Bomb,
    SpeakerOn,
    SpeakerOff,
    Pause,
    Play,
    Cross,
    Check,
    Lock,
    Bag,
    Arrow,
}

/// <summary>
/// A picture for an image: a region of a texture or a built-in shape, filled or drawn as an outline
/// (<see cref="Hollow"/>: an empty heart or star). Shapes take the image's colour.
/// </summary>
public sealed class Sprite
{
    private static readonly Dictionary<(SpriteShape, bool), Sprite> Builtin = new();

    private Sprite(string name, SpriteShape shape, bool hollow, Texture2D? texture, Rect textureRect)
    {
        Name = name;
        Shape = shape;
        Hollow = hollow;
        Texture = texture;
        TextureRect = textureRect;
    }

    public string Name { get; }

    public SpriteShape Shape { get; }

    public bool Hollow { get; }

    public Texture2D? Texture { get; }

    /// <summary>Region of the texture in its pixels (top-left origin); an empty region means the whole texture.</summary>
    public Rect TextureRect { get; }

    /// <summary>Corner radius of a rounded rectangle, as a fraction of its shorter side.</summary>
    public float CornerRadius { get; init; } = 0.2f;

    /// <summary>The shared sprite of a built-in shape.</summary>
    public static Sprite Of(SpriteShape shape, bool hollow = false)
    {
        if (!Builtin.TryGetValue((shape, hollow), out var s))
        {
            s = new Sprite(hollow ? $"{shape} (hollow)" : shape.ToString(), shape, hollow, null, default);
            Builtin.Add((shape, hollow), s);
        }

        return s;
    }

    private static readonly Dictionary<float, Sprite> Rounded = new();

    /// <summary>
    /// A shared rounded rectangle whose corners are <paramref name="cornerRadius"/> of its shorter side
    /// (the built-in one uses 0.2, too round for a large panel).
    /// </summary>
    public static Sprite RoundedCorners(float cornerRadius)
    {
        if (!Rounded.TryGetValue(cornerRadius, out var s))
        {
            s = new Sprite($"RoundedRect {cornerRadius}", SpriteShape.RoundedRect, false, null, default) { CornerRadius = cornerRadius };
            Rounded.Add(cornerRadius, s);
        }

        return s;
    }

    /// <summary>A region of a texture; the whole texture when <paramref name="region"/> is null.</summary>
    public static Sprite Create(Texture2D texture, Rect? region = null, string? name = null) =>
        new(name ?? texture.Name, SpriteShape.Texture, false, texture,
            region ?? new Rect(0f, 0f, texture.Width, texture.Height));

    /// <summary>Whether the sprite shows all of its texture (a file texture's size may not be known yet).</summary>
    public bool IsWholeTexture => TextureRect.Width <= 0f || TextureRect.Height <= 0f ||
        (Texture is not null && TextureRect.X == 0f && TextureRect.Y == 0f && TextureRect.Width == Texture.Width && TextureRect.Height == Texture.Height);

    public override string ToString() => Name;
}
