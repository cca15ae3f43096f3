/*
 * Plain string constants that tie a tree node to the code applying it, so each value must equal
 * the node's text exactly, case included; PassiveTreeContent.Check rejects only a blank code, so a
 * misspelt one loads unreported.
 */
namespace Rockguard.Game;

/// <summary>The passive codes the applying components compare, kept in one place so a typo cannot hide.</summary>
public static class PassiveCodes
{
    /// <summary>
    /// Changing a value cuts off nodes already bought, since PTManager.LoadUpgrade refreshes a
    /// saved entry's effect but not its passiveName.
    /// </summary>
    public const string RBEL = "RBEL";
    public const string RNEL = "RNEL";
    public const string RMSE = "RMSE";
    public const string ICpE = "ICpE";
    public const string IDFT = "IDFT";
    public const string IFRFT = "IFRFT";
    public const string IAEFT = "IAEFT";
    public const string ICpEFT = "ICpEFT";
    public const string SAFT = "SAFT";
    public const string IFRIT = "IFRIT";
    public const string IAEIT = "IAEIT";
    public const string SAIT = "SAIT";
    public const string IDLT = "IDLT";
    public const string IAELT = "IAELT";
    public const string SALT = "SALT";
    public const string RCT = "RCT";
    public const string l = "l";
    public const string FireTorret = "FireTorret";
    public const string IceTorret = "IceTorret";
    public const string LightningTorret = "LightningTorret";
    public const string VoidTorret = "VoidTorret";
    /// <summary>
    /// The Unlock values are matched against a node's ID, not its passiveName.
    /// </summary>
    public const string UnlockFireTorret = "UnlockFireTorret";
    public const string UnlockIceTorret = "UnlockIceTorret";
    public const string UnlockLightningTorret = "UnlockLightningTorret";
    public const string UnlockVoidTorret = "UnlockVoidTorret";
}
