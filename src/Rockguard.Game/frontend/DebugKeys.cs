namespace Rockguard.Game;

/// <summary>
/// Whether the developers' debug keys answer in this run (the desktop's --debug flag). Off by
/// default, so a player's key press never rewrites stored settings.
/// </summary>
public static class DebugKeys
{
    public static bool Enabled { get; set; }
}
