namespace Rockguard.Game;

/// <summary>
/// The save record of one slot. The field order is the member order of the slot file; the names are
/// the file's member names, so neither may change without breaking existing saves.
/// </summary>
[Serializable]
public class SaveData
{
    public int gems;
    public int maxCantStars;
    public int currentCantStars;

    /// <summary>Best stars per level; entry k is the level at scene index k + 2.</summary>
    public List<int> starLevel;

    /// <summary>Kept in the file for compatibility; nothing sets or uses it.</summary>
    public int levelsComplete;

    public int indexLevel;

    /// <summary>The passive nodes owned, in purchase order.</summary>
    public List<PTB.ButtonsData> upgradesUnlock;

    public int cantLifeConsumable;
    public int cantGoldConsumable;
    public int cantLowBombConsumable;
    public int cantHighBombConsumable;
    public int cantLowFreezeConsumable;
    public int cantHighFreezeConsumable;

    public SaveData()
    {
        // Every player starts with three stars to spend in the passive tree.
        maxCantStars = 3;
        currentCantStars = 3;
        starLevel = new List<int>();
        upgradesUnlock = new List<PTB.ButtonsData>();
    }
}
