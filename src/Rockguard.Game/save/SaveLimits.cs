using System.Globalization;

namespace Rockguard.Game;

/// <summary>
/// Brings a save record that was just read into the range play can use: counts below zero, stars
/// beyond what a level gives, passive effects that are not numbers. A hand-edited or damaged slot
/// would otherwise show "-5/100" or make a level unwinnable without a word. The file itself is left
/// as it is; the next save writes the corrected record.
/// </summary>
public static class SaveLimits
{
    /// <summary>The most stars one level gives (the hard difficulty).</summary>
    public const int MaximumStarsPerLevel = 3;

    /// <summary>Level entries a reset slot gets.</summary>
    public const int LevelEntries = 25;

    /// <summary>The largest passive effect kept: a fraction for percentages, world units for ranges.</summary>
    public const float MaximumEffect = 100f;

    // More than any tree will ever sell; a longer list is a damaged file.
    public const int MaximumNodes = 1000;

    /// <summary>Corrects <paramref name="record"/> in place; returns what was corrected, empty when nothing was.</summary>
    public static List<string> Clamp(SaveData record)
    {
        var fixes = new List<string>();
        record.gems = AtLeastZero(record.gems, nameof(SaveData.gems), fixes);
        record.maxCantStars = AtLeastZero(record.maxCantStars, nameof(SaveData.maxCantStars), fixes);
        record.currentCantStars = AtLeastZero(record.currentCantStars, nameof(SaveData.currentCantStars), fixes);
        record.indexLevel = AtLeastZero(record.indexLevel, nameof(SaveData.indexLevel), fixes);
        record.cantLifeConsumable = AtLeastZero(record.cantLifeConsumable, nameof(SaveData.cantLifeConsumable), fixes);
        record.cantGoldConsumable = AtLeastZero(record.cantGoldConsumable, nameof(SaveData.cantGoldConsumable), fixes);
        record.cantLowBombConsumable = AtLeastZero(record.cantLowBombConsumable, nameof(SaveData.cantLowBombConsumable), fixes);
        record.cantHighBombConsumable = AtLeastZero(record.cantHighBombConsumable, nameof(SaveData.cantHighBombConsumable), fixes);
        record.cantLowFreezeConsumable = AtLeastZero(record.cantLowFreezeConsumable, nameof(SaveData.cantLowFreezeConsumable), fixes);
        record.cantHighFreezeConsumable = AtLeastZero(record.cantHighFreezeConsumable, nameof(SaveData.cantHighFreezeConsumable), fixes);

        if (record.starLevel is null)
        {
            record.starLevel = new List<int>();
            fixes.Add("starLevel null");
        }

        for (int i = 0; i < record.starLevel.Count; i++)
        {
            int stars = record.starLevel[i];
            if (stars is < 0 or > MaximumStarsPerLevel)
            {
                record.starLevel[i] = Math.Clamp(stars, 0, MaximumStarsPerLevel);
                fixes.Add($"starLevel[{Number(i)}] {Number(stars)}");
            }
        }

        record.upgradesUnlock ??= new List<PTB.ButtonsData>();
        if (record.upgradesUnlock.RemoveAll(n => n is null) > 0)
        {
            fixes.Add("empty entries in upgradesUnlock");
        }

        if (record.upgradesUnlock.Count > MaximumNodes)
        {
            fixes.Add($"upgradesUnlock had {Number(record.upgradesUnlock.Count)} nodes, kept {Number(MaximumNodes)}");
            record.upgradesUnlock.RemoveRange(MaximumNodes, record.upgradesUnlock.Count - MaximumNodes);
        }

        foreach (var node in record.upgradesUnlock)
        {
            node.cost = Math.Max(0, node.cost);
            if (!float.IsFinite(node.effect) || node.effect < 0f || node.effect > MaximumEffect)
            {
                fixes.Add($"effect {node.effect.ToString(CultureInfo.InvariantCulture)} of node '{node.ID}'");

                // An effect that is not a number changes nothing; one out of range is held at its end.
                node.effect = float.IsNaN(node.effect) ? 0f : Math.Clamp(node.effect, 0f, MaximumEffect);
            }

            node.description ??= "";
            node.passiveName ??= "";
            node.idTranslate ??= "";
            node.ID ??= "";
        }

        return fixes;
    }

    private static int AtLeastZero(int value, string name, List<string> fixes)
    {
        if (value >= 0)
        {
            return value;
        }

        fixes.Add($"{name} {Number(value)}");
        return 0;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
