using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

/// <summary>Gives the current save record a list of owned passive nodes, as if bought in that order.</summary>
internal static class Owned
{
    public static PTB.ButtonsData Node(string passiveName, float effect, bool unlocked = true, string id = "") =>
        new() { passiveName = passiveName, effect = effect, unlocked = unlocked, ID = id };

    public static void Set(params PTB.ButtonsData[] nodes)
    {
        if (SaveJSON.instance is null || SaveJSON.instance.IsDestroyed)
        {
            new GameObject("SaveManager").AddComponent<SaveJSON>();
        }

        SaveJSON.instance!.currenData.upgradesUnlock = new List<PTB.ButtonsData>(nodes);
    }
}
