namespace Rockguard.Platform;

/// <summary>
/// How a surface looks: colour, optional texture with its "_MainTex" scale and offset, emission.
/// Materials are shared by reference: every renderer holding the same material draws with it (and
/// the renderer batches them together), so change a copy (<c>new Material(shared)</c>) to change one object.
/// </summary>
public sealed class Material
{
    /// <summary>The name of the main texture slot, as scripts address it.</summary>
    public const string MainTexName = "_MainTex";

    private Vector2 _scale = Vector2.One;
    private Vector2 _offset;
    private Color _color = Color.White;
    private Texture2D? _mainTexture;
    private Color _emission = Color.Black;
    private bool _unlit;
    private bool _transparent;

    /// <summary>A white, lit, opaque material called <paramref name="name"/>.</summary>
    public Material(string name = "Material")
    {
        Name = name;
    }

    /// <summary>A lit, opaque material called <paramref name="name"/> in <paramref name="color"/>.</summary>
    public Material(string name, Color color)
        : this(name)
    {
        Color = color;
    }

    /// <summary>A copy with the same settings, which can then be changed on its own.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        CopyFrom(source);
    }

    /// <summary>Takes every setting of <paramref name="source"/>, as a new copy would have them; an object reusing its own copy refreshes it this way.</summary>
    public void CopyFrom(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source._scale;
        MainTextureOffset = source._offset;
        EmissionColor = source.EmissionColor;
        Unlit = source.Unlit;
        Transparent = source.Transparent;
    }

    /// <summary>
    /// Counts changes to how the material looks (colour, texture and its placing, emission, lighting,
    /// blending), so a drawer that baked it into something (a merged model's colours) compares one
    /// number per material each frame.
    /// </summary>
    public int ChangeCount { get; private set; }

    /// <summary>The material's name, for logs.</summary>
    public string Name { get; set; }

    /// <summary>Colour the surface is tinted with; its alpha below 1 draws it blended.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                ChangeCount++;
            }
        }
    }

    /// <summary>The picture on the surface; null draws plain colour.</summary>
    public Texture2D? MainTexture
    {
        get => _mainTexture;
        set
        {
            if (!ReferenceEquals(_mainTexture, value))
            {
                _mainTexture = value;
                ChangeCount++;
            }
        }
    }

    /// <summary>How many times the texture repeats across the surface (a sprite-sheet frame is 1/columns, 1/rows).</summary>
    public Vector2 MainTextureScale
    {
        get => _scale;
        set => SetTextureScale(MainTexName, value);
    }

    /// <summary>Where in the texture the surface starts, in texture fractions.</summary>
    public Vector2 MainTextureOffset
    {
        get => _offset;
        set => SetTextureOffset(MainTexName, value);
    }

    /// <summary>Light the surface gives off itself, added after lighting.</summary>
    public Color EmissionColor
    {
        get => _emission;
        set
        {
            if (_emission != value)
            {
                _emission = value;
                ChangeCount++;
            }
        }
    }

    /// <summary>Drawn at its own colour, without lighting (effects, glows, bolts).</summary>
    public bool Unlit
    {
        get => _unlit;
        set
        {
            if (_unlit != value)
            {
                _unlit = value;
                ChangeCount++;
            }
        }
    }

    /// <summary>Drawn after the opaque geometry with alpha blending.</summary>
    public bool Transparent
    {
        get => _transparent;
        set
        {
            if (_transparent != value)
            {
                _transparent = value;
                ChangeCount++;
            }
        }
    }

    /// <summary>Repeats of the main texture across the surface (<paramref name="name"/> names the main texture).</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        if (IsMainTex(name) && _scale != scale)
        {
            _scale = scale;
            ChangeCount++;
        }
    }

    /// <summary>Shift of the main texture, in repeats (<paramref name="name"/> names the main texture).</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (IsMainTex(name) && _offset != offset)
        {
            _offset = offset;
            ChangeCount++;
        }
    }

    /// <summary>Repeats of the texture <paramref name="name"/>; 1 for any but the main one.</summary>
    public Vector2 GetTextureScale(string name) => IsMainTex(name) ? _scale : Vector2.One;

    /// <summary>Shift of the texture <paramref name="name"/>; 0 for any but the main one.</summary>
    public Vector2 GetTextureOffset(string name) => IsMainTex(name) ? _offset : Vector2.Zero;

    /// <summary>The material's name.</summary>
    public override string ToString() => Name;

    // Only the main texture exists; other slot names are accepted and ignored, as a shader without
    // that property would ignore them.
    private static bool IsMainTex(string name) => name == MainTexName;
}
