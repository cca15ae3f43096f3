namespace Rockguard.Game;

/// <summary>The colours the scenes are built with, kept in one place so every screen matches.</summary>
public static class GamePalette
{
    // Interface
    public static readonly Color Panel = new(0.10f, 0.13f, 0.20f, 0.88f);
    public static readonly Color PanelLight = new(0.18f, 0.23f, 0.33f, 0.94f);
    public static readonly Color PanelBorder = Color.FromRgb(0xE8C66A);
    public static readonly Color Overlay = new(0.03f, 0.05f, 0.09f, 0.72f);
    public static readonly Color Text = Color.FromRgb(0xF4EEDC);
    public static readonly Color TextMuted = Color.FromRgb(0xB9C2D0);
    public static readonly Color Gold = Color.FromRgb(0xF2C14E);
    public static readonly Color Heart = Color.FromRgb(0xE5484D);
    public static readonly Color HeartEmpty = new(0.35f, 0.18f, 0.20f, 0.9f);
    public static readonly Color Primary = Color.FromRgb(0x3E9B5C);
    public static readonly Color Secondary = Color.FromRgb(0x3C6FB0);
    public static readonly Color Danger = Color.FromRgb(0xC4473A);
    public static readonly Color Neutral = Color.FromRgb(0x58627A);

    /// <summary>The picked one of several choices (a difficulty), bright enough to stand out from neutral ones.</summary>
    public static readonly Color Chosen = Color.FromRgb(0x3D8FE0);
    public static readonly Color Fire = Color.FromRgb(0xE8613C);
    public static readonly Color Ice = Color.FromRgb(0x6EC6E8);
    // The type colours match the towers: the lightning tower is copper, the Void tower glows purple.
    public static readonly Color Lightning = Color.FromRgb(0xD98A3D);
    public static readonly Color Void = Color.FromRgb(0x9B5CE0);
    public static readonly Color Star = Color.FromRgb(0xFFD34E);
    public static readonly Color StarEmpty = new(0.30f, 0.32f, 0.40f, 1f);

    // World
    public static readonly Color Sky = Color.FromRgb(0x8DB8DE);
    public static readonly Color RoadEdge = Color.FromRgb(0x9C7B4B);
    public static readonly Color Rock = Color.FromRgb(0x8A8F99);
    public static readonly Color RockTop = Color.FromRgb(0xA9AEB7);
    public static readonly Color Trunk = Color.FromRgb(0x6B4A2E);
    public static readonly Color Leaves = Color.FromRgb(0x2F6B3A);
    public static readonly Color LeavesLight = Color.FromRgb(0x4B8B45);
    public static readonly Color Stone = Color.FromRgb(0x7D7F86);
    public static readonly Color Wall = Color.FromRgb(0xE9DCC0);
    public static readonly Color Roof = Color.FromRgb(0xB0493A);
    public static readonly Color RoofDark = Color.FromRgb(0x7E3A30);
    public static readonly Color Portal = Color.FromRgb(0x3B2F4A);
    public static readonly Color PortalGlow = Color.FromRgb(0xA35CE0);

    /// <summary>Reads "#RRGGBB"; the fallback when the text is not a colour.</summary>
    public static Color Parse(string? hex, Color fallback)
    {
        if (hex is { Length: 7 } && hex[0] == '#' &&
            int.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int rgb))
        {
            return Color.FromRgb(rgb);
        }

        return fallback;
    }
}
