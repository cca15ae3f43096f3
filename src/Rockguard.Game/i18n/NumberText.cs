using System.Globalization;

namespace Rockguard.Game;

/// <summary>
/// Whole numbers written for the player as the chosen language groups their digits: "1,000" in
/// English, "1.000" in Spanish.
/// </summary>
/// <remarks>
/// The program runs without the system's culture tables (invariant globalisation, which keeps it
/// small and the stored files alike on every machine), so the two languages' separators are set
/// here rather than taken from a culture.
/// </remarks>
public static class NumberText
{
    /// <summary>The number with its thousands grouped in the selected language (English before a manager exists).</summary>
    public static string Grouped(long value) => Grouped(value, LangManager.instance is { IsDestroyed: false } lang ? lang._selectedLanguage : Language.eng);

    /// <summary>The number with its thousands grouped as <paramref name="language"/> writes them.</summary>
    public static string Grouped(long value, Language language)
    {
        var text = value.ToString("N0", CultureInfo.InvariantCulture);
        return language == Language.spa ? text.Replace(',', '.') : text;
    }
}
