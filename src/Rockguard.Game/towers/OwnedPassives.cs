namespace Rockguard.Game;

/// <summary>The passive nodes of the current save record, for the tower components that apply them when they start.</summary>
internal static class OwnedPassives
{
    /// <summary>The owned nodes in purchase order; null when no save record is loaded (a level started on its own).</summary>
    public static List<PTB.ButtonsData>? Current()
    {
        var save = SaveJSON.instance;
        return save is { IsDestroyed: false } ? save.currenData?.upgradesUnlock : null;
    }
}
