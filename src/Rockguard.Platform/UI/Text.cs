namespace Rockguard.Platform;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label drawn with the game's font (Latin-1, so Spanish texts show). Labels do not catch
/// clicks unless <see cref="Graphic.RaycastTarget"/> is turned on: a click on a button's label
/// reaches the button through its image.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = string.Empty;

    public Text()
    {
        RaycastTarget = false;
        Color = new Color(0.196f, 0.196f, 0.196f);
    }

    /// <summary>The string shown; null is shown as empty.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? string.Empty;
    }

    public void SetText(string? value) => Value = value ?? string.Empty;

    // The number last shown by SetNumber and the string made of it: a label that shows a count
    // every frame formats (and allocates) only when the count changes.
    private string? _numberText;
    private float _number;
    private string? _numberSuffix;

    /// <summary>
    /// Shows <paramref name="number"/> in invariant digits (as its ToString gives them), followed by
    /// <paramref name="suffix"/>. Making the string is skipped while the number, the suffix and the
    /// shown text all stay as they were.
    /// </summary>
    public void SetNumber(float number, string? suffix = null)
    {
        if (_numberText is not null && ReferenceEquals(_value, _numberText) && number.Equals(_number) && string.Equals(suffix, _numberSuffix, StringComparison.Ordinal))
        {
            return;
        }

        _number = number;
        _numberSuffix = suffix;
        var digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _numberText = suffix is null ? digits : digits + suffix;
        _value = _numberText;
    }

    /// <summary>Shows a whole number as <see cref="SetNumber(float, string)"/> does.</summary>
    public void SetNumber(int number, string? suffix = null)
    {
        // Every int a label shows (counts, percentages) is exact as a float up to 2^24; beyond, the
        // string is made each time.
        if (Math.Abs(number) < (1 << 24))
        {
            if (_numberText is not null && ReferenceEquals(_value, _numberText) && _number == number && string.Equals(suffix, _numberSuffix, StringComparison.Ordinal))
            {
                return;
            }

            _number = number;
        }
        else
        {
            _number = float.NaN;
        }

        _numberSuffix = suffix;
        var digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _numberText = suffix is null ? digits : digits + suffix;
        _value = _numberText;
    }

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Bold { get; set; }

    public bool Italic { get; set; }

    /// <summary>Draws a dark outline around the letters.</summary>
    public bool Outline { get; set; }

    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.8f);

    /// <summary>Draws a drop shadow under the letters.</summary>
    public bool Shadow { get; set; }

    /// <summary>Breaks lines at the rectangle's width; otherwise long lines run past it.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    public float LineSpacing { get; set; } = 1f;

    public override string ToString() => $"{base.ToString()} \"{_value}\"";
}
