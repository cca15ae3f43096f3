namespace Rockguard.Game;

/// <summary>
/// The level's tower prices: one row per tower type (Fire, Ice, Lightning, Void), columns build,
/// upgrade to level 2, upgrade to level 3. Rebuilt from the base prices in the tower data on the
/// first frame of every level, then lowered by the owned price passives, so reductions never carry
/// over between levels.
/// Readers must wait for that first frame: before it every price is 0.
/// </summary>
public class CostTorretUpdate : Behaviour, ICostEffects
{
    public const int Types = 4;
    public const int Steps = 3;

    public int[,] mascost = new int[Types, Steps];

    public override void Start()
    {
        // The base prices are the tower data's (content/towers/towers.json), like every other tower value.
        var basePrices = TowerTemplates.ShippedPrices;
        for (int type = 0; type < Types; type++)
        {
            for (int step = 0; step < Steps; step++)
            {
                mascost[type, step] = basePrices[type, step];
            }
        }

        CheckUpgrades();
    }

    /// <summary>Applies every owned price node in purchase order; a second node lowers the already lowered prices.</summary>
    public void CheckUpgrades()
    {
        OwnedPassives.Apply(ApplyNode);
    }

    private void ApplyNode(PTB.ButtonsData node)
    {
        if (node.passiveName == PassiveCodes.RCT)
        {
            ReduceCostUnlock(node.effect);
        }
        else if (node.passiveName == PassiveCodes.l)
        {
            ReduceCostUpgrade(node.effect);
        }
    }

    /// <summary>Lowers every build price (column 0) by the fraction <paramref name="effect"/>.</summary>
    public bool ReduceCostUnlock(float effect)
    {
        Reduce(0, effect);
        return true;
    }

    /// <summary>
    /// Lowers both upgrade prices (columns 1 and 2) by the fraction <paramref name="effect"/>, the way
    /// the build discount lowers the build prices, so the upgrade-price node is worth its stars.
    /// </summary>
    public bool ReduceCostUpgrade(float effect)
    {
        Reduce(1, effect);
        Reduce(2, effect);
        return true;
    }

    private void Reduce(int step, float effect)
    {
        for (int type = 0; type < Types; type++)
        {
            int price = mascost[type, step];

            // The discount is worked out in single precision and cut toward zero: 25% off 150 takes
            // 37 coins, not 37.5 or 38.
            float discount = (float)(price * effect);
            mascost[type, step] = price - (int)discount;
        }
    }
}
