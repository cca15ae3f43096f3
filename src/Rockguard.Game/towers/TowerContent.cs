/*
 * Turns the JSON tower data into a list of templates the game can build. Load reads the text and
 * hands it to Parse, which deserializes it and passes each entry through Check; BasePrices then
 * spreads an accepted list into a price table. TypeNames ties these steps together, because a
 * name's position there is the type index that Check switches on and the price table uses as its
 * row. Load and Parse return an empty list, not null, when the text cannot be read or parsed, so
 * callers can loop over the result directly.
 */
using System.Text.Json;

namespace Rockguard.Game;

/// <summary>
/// Reads the tower templates from content/towers/towers.json. A broken file or a bad entry is written
/// to the log as one line and left out, so a data fault shows without stopping the game.
/// </summary>
public static class TowerContent
{
    /// <summary>
    /// The order matters: Check's cases and the rows of BasePrices go by these positions, so
    /// reordering the names alone would apply the wrong rules to a type.
    /// </summary>
    public static readonly string[] TypeNames = { "Fire", "Ice", "Lightning", "Void" };

    /// <summary>
    /// IncludeFields is essential: TowerKind and File hold public fields, which the serializer
    /// skips by default, leaving the values at their initializers.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Mirrors the root object of the JSON; inside this class the name hides System.IO.File.
    /// </summary>
    private sealed class File
    {
        public List<TowerKind> towers = new();
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "towers", "towers.json");

    /// <summary>The type index of a type name (Fire 0, Ice 1, Lightning 2, Void 3), or -1.</summary>
    public static int TypeIndex(string? type)
    {
        for (int i = 0; i < TypeNames.Length; i++)
        {
            if (TypeNames[i] == type)
            {
                return i;
            }
        }

        return -1;
    }

    public static List<TowerKind> Load(string? path = null)
    {
        path ??= DefaultPath;
        string text;
        try
        {
            text = TextFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Tower templates could not be read from {path}: {e.Message}");
            return new List<TowerKind>();
        }

        return Parse(text, path);
    }

    public static List<TowerKind> Parse(string json, string source = "towers.json")
    {
        File? file;
        try
        {
            file = JsonSerializer.Deserialize<File>(json, Options);
        }
        catch (JsonException e)
        {
            Debug.Log($"Tower templates in {source} are not valid JSON: {e.Message.ReplaceLineEndings(" ")}");
            return new List<TowerKind>();
        }

        var kept = new List<TowerKind>();
        // A JSON text of just null gives a null file, and an explicit null for towers overwrites
        // the field's empty list.
        if (file?.towers is null)
        {
            return kept;
        }

        var seen = new HashSet<(string, int)>();
        foreach (var kind in file.towers)
        {
            var fault = kind is null ? "an empty entry" : Check(kind);
            // Check runs first, so a faulty entry does not claim its type and level: after a bad
            // Ice 2, a sound Ice 2 is still kept, while a further one is dropped as a repeat.
            if (fault is null && !seen.Add((kind!.type, kind.level)))
            {
                fault = "a repeated type and level";
            }

            if (fault is not null)
            {
                Debug.Log($"Tower template {kind?.ToString() ?? "?"} in {source} is left out: {fault}");
                continue;
            }

            kept.Add(kind!);
        }

        return kept;
    }

    /// <summary>What is wrong with a template, or null when the game can use it.</summary>
    public static string? Check(TowerKind kind)
    {
        int type = TypeIndex(kind.type);
        if (type < 0)
        {
            return $"type must be Fire, Ice, Lightning or Void, not {kind.type}";
        }

        if (kind.level is < 1 or > 3)
        {
            return "level must be 1, 2 or 3";
        }

        // The negated comparisons also turn down NaN, for which a plain "at or below 0" test would
        // be false and let the value pass.
        if (!(kind.range > 0f) || !(kind.modelScale > 0f))
        {
            return "range and modelScale must be above 0";
        }

        switch (type)
        {
            case 0:
            case 1:
                if (!(kind.fireRate > 0f) || kind.particleCount < 1 || !(kind.particleSpeed > 0f) || kind.damage < 0f)
                {
                    return "a projectile tower needs fireRate, particleCount and particleSpeed above 0 and no negative damage";
                }

                if (type == 0 && (!(kind.timePerTick > 0f) || kind.cantTick < 0 || kind.tickDamage < 0f))
                {
                    return "a fire tower needs timePerTick above 0 and no negative cantTick or tickDamage";
                }

                if (type == 1 && !(kind.slow is > 0f and <= 1f))
                {
                    return "an ice tower's slow must lie above 0 and at most 1";
                }

                break;
            case 2:
                if (!(kind.damage > 0f) || kind.boltColumns < 1 || kind.boltRows < 1 || !(kind.boltFramesPerSecond > 0f)
                    || kind.boltPoints < 2 || kind.boltDisplacement < 0f || !(kind.boltWidth > 0f))
                {
                    return "a lightning tower needs damage above 0 and a bolt of at least 1x1 frames, 2 points, a frame rate and a width";
                }

                break;
            default:
                if (!(kind.fireRate > 0f) || kind.launchPoints < 1 || kind.missileDamage < 0 || !(kind.missileSpeed > 0f))
                {
                    return "a missile tower needs fireRate, launchPoints and missileSpeed above 0 and no negative missileDamage";
                }

                break;
        }

        if (kind.price < 1)
        {
            return "price must be at least 1 coin";
        }

        return null;
    }

    /// <summary>
    /// The base prices of the templates as [type, level - 1]: build, upgrade to level 2, upgrade to
    /// level 3. A type and level with no template has no price (0), and cannot be built either.
    /// </summary>
    public static int[,] BasePrices(IReadOnlyList<TowerKind> kinds)
    {
        // The kinds must have passed Check, since an unknown type gives row -1 and throws. An Ice
        // template of level 2 priced 60 lands in prices[1, 1]; were a pair repeated, the later
        // price would win.
        var prices = new int[TypeNames.Length, 3];
        for (int i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            prices[TypeIndex(kind.type), kind.level - 1] = kind.price;
        }

        return prices;
    }
}
