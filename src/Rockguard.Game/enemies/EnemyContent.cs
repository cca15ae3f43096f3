/*
 * Turns the enemy JSON into a list of EnemyKind in file order. Load fetches the text and hands it
 * to Parse, which deserializes it and keeps the entries that pass Check and bring a new id. Check
 * tests shape and colours with the same TryShape and TryColor that EnemyTemplates later calls
 * without looking at their results, so a bad value has to be stopped here. Failed reads and
 * malformed JSON give an empty list, not null.
 */
using System.Text.Json;

namespace Rockguard.Game;

/// <summary>
/// Reads the enemy kinds from content/enemies/enemies.json. A broken file or a bad kind is written to
/// the log as one line and left out, so a data fault shows without stopping the game.
/// </summary>
public static class EnemyContent
{
    /// <summary>
    /// EnemyKind and File hold public fields, which the serializer skips unless IncludeFields is
    /// set. Names match by exact case, so "maxlife" would not fill maxLife.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed class File
    {
        /// <summary>
        /// The field's name is the key expected at the top of the JSON; without that key the list
        /// stays empty.
        /// </summary>
        public List<EnemyKind> kinds = new();
    }

    /// <summary>The shipped file beside the game's assembly.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "enemies", "enemies.json");

    public static List<EnemyKind> Load(string? path = null)
    {
        path ??= DefaultPath;
        string text;
        try
        {
            text = TextFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Enemy kinds could not be read from {path}: {e.Message}");
            return new List<EnemyKind>();
        }

        return Parse(text, path);
    }

    public static List<EnemyKind> Parse(string json, string source = "enemies.json")
    {
        File? file;
        try
        {
            file = JsonSerializer.Deserialize<File>(json, Options);
        }
        catch (JsonException e)
        {
            Debug.Log($"Enemy kinds in {source} are not valid JSON: {e.Message.ReplaceLineEndings(" ")}");
            return new List<EnemyKind>();
        }

        var kept = new List<EnemyKind>();
        // The JSON text null gives no File at all, and "kinds": null overwrites the list with
        // null.
        if (file?.kinds is null)
        {
            return kept;
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kind in file.kinds)
        {
            var fault = kind is null ? "an empty entry" : Check(kind);
            // An id is claimed only after Check passes, so a faulty entry does not block a later
            // valid one with the same id.
            if (fault is null && !ids.Add(kind!.id))
            {
                fault = "a repeated id";
            }

            if (fault is not null)
            {
                Debug.Log($"Enemy kind {kind?.id ?? "?"} in {source} is left out: {fault}");
                continue;
            }

            kept.Add(kind!);
        }

        return kept;
    }

    /// <summary>What is wrong with a kind, or null when the game can use it.</summary>
    public static string? Check(EnemyKind kind)
    {
        if (string.IsNullOrWhiteSpace(kind.id))
        {
            return "no id";
        }

        if (kind.enemyClass is not ("Normal" or "Boss"))
        {
            return $"enemyClass must be Normal or Boss, not {kind.enemyClass}";
        }

        // Written as negated comparisons so that NaN fails too. The walk clip divides by the
        // square root of size, so 0 must not get through.
        if (!(kind.maxLife > 0f) || !(kind.velocity > 0f) || !(kind.size > 0f))
        {
            return "maxLife, velocity and size must be above 0";
        }

        if (kind.baseValueCoin < 0f || kind.damageVillage < 0)
        {
            return "baseValueCoin and damageVillage must not be negative";
        }

        if (!EnemyTemplates.TryShape(kind.bodyShape, out _))
        {
            return $"unknown bodyShape {kind.bodyShape}";
        }

        if (kind.feature is not ("" or "Wings" or "Shell" or "Crown"))
        {
            return $"unknown feature {kind.feature}";
        }

        if (!TryColor(kind.bodyColor, out _) || !TryColor(kind.headColor, out _) || !TryColor(kind.detailColor, out _))
        {
            return "colours must be written #RRGGBB";
        }

        return null;
    }

    public static bool TryColor(string? hex, out Color color)
    {
        color = Color.White;
        // With the length fixed at 7 the number cannot exceed 0xFFFFFF: "#FF8A2A" gives 0xFF8A2A,
        // while "#FFF" is refused.
        if (hex is null || hex.Length != 7 || hex[0] != '#'
            || !int.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int rgb))
        {
            return false;
        }

        color = Color.FromRgb(rgb);
        return true;
    }
}
