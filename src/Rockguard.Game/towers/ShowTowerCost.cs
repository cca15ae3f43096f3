using System.Globalization;

namespace Rockguard.Game;

/// <summary>Writes the build price of each tower type on its label, once, when the level starts.</summary>
public class ShowTowerCost : Behaviour
{
    private Text? fireCostUnlockText;
    private Text? iceCostUnlockText;
    private Text? lightningCostUnlockText;
    private Text? voidCostUnlockText;
    private CostTorretUpdate? _CostTorretUpdate;

    /// <summary>The four price labels, in type order (Fire, Ice, Lightning, Void); set by the scene.</summary>
    public void SetLabels(Text? fire, Text? ice, Text? lightning, Text? @void)
    {
        fireCostUnlockText = fire;
        iceCostUnlockText = ice;
        lightningCostUnlockText = lightning;
        voidCostUnlockText = @void;
    }

    public override void Start()
    {
        // The price table must have had its first frame already: the scene makes "Manager" first.
        _CostTorretUpdate = GameObject.Find("Manager")?.GetComponent<CostTorretUpdate>();
        if (_CostTorretUpdate is null)
        {
            return;
        }

        Write(fireCostUnlockText, 0);
        Write(iceCostUnlockText, 1);
        Write(lightningCostUnlockText, 2);
        Write(voidCostUnlockText, 3);
    }

    private void Write(Text? label, int type)
    {
        if (label is not null)
        {
            label.Value = _CostTorretUpdate!.mascost[type, 0].ToString(CultureInfo.InvariantCulture);
        }
    }
}
