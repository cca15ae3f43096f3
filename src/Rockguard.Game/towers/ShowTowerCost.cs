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

    public override void Start() =>
        _CostTorretUpdate = GameObject.Find("Manager")?.GetComponent<CostTorretUpdate>();

    public override void LateUpdate()
    {
        // Still the first frame, but after every first-frame step of the level has run, so the
        // table is filled and discounted whichever of the two was built first.
        Enabled = false;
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
