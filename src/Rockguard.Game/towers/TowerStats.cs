namespace Rockguard.Game;

/// <summary>
/// What a tower of a type and level does, with the owned passive nodes applied the way the towers
/// apply them when they are placed: the figures the build and upgrade dialog shows.
/// </summary>
public readonly struct TowerStats
{
    public TowerStats(float damage, float rate, float range)
    {
        Damage = damage;
        Rate = rate;
        Range = range;
    }

    /// <summary>
    /// Damage of one shot: every particle of a fire or ice burst, every missile of a Void salvo; for
    /// the lightning tower, the damage it deals each second to every enemy in its range.
    /// </summary>
    public float Damage { get; }

    /// <summary>Shots per second; 0 for the lightning tower, which strikes without pause.</summary>
    public float Rate { get; }

    /// <summary>Range radius in world units.</summary>
    public float Range { get; }

    /// <summary>Damage per second to one enemy.</summary>
    public float PerSecond => Rate > 0f ? Damage * Rate : Damage;

    private static IReadOnlyList<TowerKind>? _kinds;

    private static IReadOnlyList<TowerKind> Kinds => _kinds ??= TowerContent.Load();

    /// <summary>The figures of a type (index 0 to 3) at a level (1 to 3); null when the templates lack it.</summary>
    public static TowerStats? For(int type, int level, List<PTB.ButtonsData>? owned)
    {
        if (type < 0 || type >= TowerContent.TypeNames.Length)
        {
            return null;
        }

        string name = TowerContent.TypeNames[type];
        TowerKind? kind = null;
        foreach (var k in Kinds)
        {
            if (k.type == name && k.level == level)
            {
                kind = k;
                break;
            }
        }

        if (kind is null)
        {
            return null;
        }

        float damage = kind.damage;
        float rate = kind.fireRate;
        float range = kind.range;

        // The same nodes the towers apply on their first frame, with the same arithmetic: increases
        // are multiples of the template's value, range nodes add world units.
        string? damageCode = type switch { 0 => PassiveCodes.IDFT, 2 => PassiveCodes.IDLT, _ => null };
        string? rateCode = type switch { 0 => PassiveCodes.IFRFT, 1 => PassiveCodes.IFRIT, _ => null };
        string? rangeCode = type switch { 0 => PassiveCodes.IAEFT, 1 => PassiveCodes.IAEIT, 2 => PassiveCodes.IAELT, _ => null };
        if (owned is not null)
        {
            foreach (var node in owned)
            {
                if (node is null)
                {
                    continue;
                }

                if (node.passiveName == damageCode)
                {
                    damage += kind.damage * node.effect;
                }
                else if (node.passiveName == rateCode)
                {
                    rate += kind.fireRate * node.effect;
                }
                else if (node.passiveName == rangeCode)
                {
                    range += node.effect;
                }
            }
        }

        return type switch
        {
            0 or 1 => new TowerStats(damage * kind.particleCount, rate, range),
            2 => new TowerStats(damage / Time.FixedDeltaTime, 0f, range),
            _ => new TowerStats((float)kind.missileDamage * kind.launchPoints, rate, range),
        };
    }

    /// <summary>A figure as the dialog writes it: whole above 10, one decimal below.</summary>
    public static string Format(float value) =>
        (value >= 10f ? MathF.Round(value, MidpointRounding.AwayFromZero) : MathF.Round(value, 1, MidpointRounding.AwayFromZero)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
