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
        get
        {
            if (_numberPending)
            {
                // A number set since the string was last asked for: the string is made now, once.
                _numberPending = false;
                _value = new string(_numberChars, 0, _numberLength);
                _numberText = _value;
            }

            return _value;
        }

        set
        {
            _numberPending = false;
            _value = value ?? string.Empty;
        }
    }

    /// <summary>
    /// The characters shown, as <see cref="Value"/> has them, without making a string of a number
    /// set by <see cref="SetNumber(float, string)"/>: what the drawing reads every frame.
    /// </summary>
    public ReadOnlySpan<char> Shown => _numberPending ? new ReadOnlySpan<char>(_numberChars, 0, _numberLength) : _value.AsSpan();

    public void SetText(string? value) => Value = value ?? string.Empty;

    // The number last shown by SetNumber, its characters, and the string made of them once asked for:
    // a count that changes often (the coins at every kill, the enemies left) is drawn from the
    // characters, so a label allocates nothing when its number changes.
    private string? _numberText;
    private float _number;
    private string? _numberSuffix;
    private char[] _numberChars = [];
    private int _numberLength;
    private bool _numberPending;

    // Whether the label still shows what SetNumber put there (no other text set since).
    private bool ShowsNumber => _numberPending || (_numberText is not null && ReferenceEquals(_value, _numberText));

    /// <summary>
    /// Shows <paramref name="number"/> in invariant digits (as its ToString gives them), followed by
    /// <paramref name="suffix"/>. Nothing is done while the number, the suffix and the shown text all
    /// stay as they were; a new number is written into the label's own characters, and a string is
    /// made of them only when <see cref="Value"/> is read.
    /// </summary>
    public void SetNumber(float number, string? suffix = null)
    {
        if (ShowsNumber && number.Equals(_number) && string.Equals(suffix, _numberSuffix, StringComparison.Ordinal))
        {
            return;
        }

        _number = number;
        _numberSuffix = suffix;
        Span<char> digits = stackalloc char[32];
        number.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        ShowNumber(digits[..written], suffix);
    }

    /// <summary>Shows a whole number as <see cref="SetNumber(float, string)"/> does.</summary>
    public void SetNumber(int number, string? suffix = null)
    {
        // Every int a label shows (counts, percentages) is exact as a float up to 2^24; beyond, the
        // characters are written each time.
        if (Math.Abs(number) < (1 << 24))
        {
            if (ShowsNumber && _number == number && string.Equals(suffix, _numberSuffix, StringComparison.Ordinal))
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
        Span<char> digits = stackalloc char[16];
        number.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        ShowNumber(digits[..written], suffix);
    }

    private void ShowNumber(ReadOnlySpan<char> digits, string? suffix)
    {
        int length = digits.Length + (suffix?.Length ?? 0);
        if (_numberChars.Length < length)
        {
            // Room for a few more digits than now, so a growing count seldom needs more.
            _numberChars = new char[Math.Max(length + 4, 12)];
        }

        digits.CopyTo(_numberChars);
        suffix.AsSpan().CopyTo(_numberChars.AsSpan(digits.Length));
        _numberLength = length;
        _numberPending = true;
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

    public override string ToString() => $"{base.ToString()} \"{Value}\"";
}
