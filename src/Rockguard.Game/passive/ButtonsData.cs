namespace Rockguard.Game;

public partial class PTB
{
    /// <summary>
    /// One passive-tree node: what the tree sells and what a save slot keeps for every node owned.
    /// The field order is the member order of the slot file, so it must not change.
    /// </summary>
    /// <remarks>
    /// Components apply owned nodes by <see cref="passiveName"/> when they start: "RBEL", "RNEL", "RMSE",
    /// "ICpE" (enemies); "IDFT", "IFRFT", "IAEFT", "ICpEFT", "SAFT" (fire tower); "IFRIT", "IAEIT", "SAIT"
    /// (ice tower); "IDLT", "IAELT", "SALT" (lightning tower); "RCT", "l" (tower costs); "FireTorret",
    /// "IceTorret", "LightningTorret", "VoidTorret" (tower unlocks). Build sites compare <see cref="ID"/>
    /// with "UnlockFireTorret", "UnlockIceTorret", "UnlockLightningTorret", "UnlockVoidTorret".
    /// A code no component knows is kept, saved and paid for, and changes nothing.
    /// </remarks>
    [Serializable]
    public class ButtonsData
    {
        public string description = "";
        public int cost;
        public float effect;
        public bool canBeUnlock;
        public bool unlocked;
        public string passiveName = "";
        public string idTranslate = "";
        public bool initialNode;
        public string ID = "";
    }
}
