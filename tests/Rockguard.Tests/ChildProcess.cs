using Rockguard.Game;

namespace Rockguard.Tests;

/// <summary>
/// The test assembly run as a program (dotnet Rockguard.Tests.dll NAME ...): work that a test must be
/// able to kill at any instant, which only another process allows.
/// </summary>
public static class ChildProcess
{
    public const string SaveLoop = "save-loop";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == SaveLoop)
        {
            RunSaveLoop(args[1]);
            return 0;
        }

        Console.Error.WriteLine($"usage: Rockguard.Tests {SaveLoop} DATA_DIR");
        return 2;
    }

    /// <summary>
    /// Starts the game's menu on <paramref name="dataDir"/> and saves forever: slot k of every save n
    /// is n mod 3, its gems n (counting on from the files' highest), so a reader knows what each
    /// slot file may hold.
    /// </summary>
    private static void RunSaveLoop(string dataDir)
    {
        Debug.WriteToStandardError = false;
        using var host = new GameHost(new HostOptions { Seed = 1, DataPath = dataDir });
        GameScenes.Start(host);
        var save = SaveJSON.instance!;
        // Counting on from the last run's saves, so every later save of a slot holds more gems.
        int first = 3;
        for (int k = 0; k < 3; k++)
        {
            save.ReadSlot(k);
            first = Math.Max(first, save.data[k].gems + 1);
        }

        Console.Out.WriteLine("saving");
        Console.Out.Flush();
        for (int n = first; ; n++)
        {
            save.LoadGame(n % 3);
            save.currenData.gems = n;
            save.currenData.upgradesUnlock.Clear();
            for (int i = 0; i < n % 7; i++)
            {
                save.currenData.upgradesUnlock.Add(new PTB.ButtonsData { ID = "n" + i, passiveName = "IDFT", effect = 0.1f, cost = n });
            }

            save.SaveGame();
        }
    }
}
