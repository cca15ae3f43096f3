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

    /// <summary>Hands every owned node to <paramref name="apply"/>, in purchase order; empty entries are skipped.</summary>
    public static void Apply(Action<PTB.ButtonsData> apply)
    {
        var upgrades = Current();
        if (upgrades is null)
        {
            return;
        }

        for (int i = 0; i < upgrades.Count; i++)
        {
            if (upgrades[i] is { } node)
            {
                apply(node);
            }
        }
    }
}
