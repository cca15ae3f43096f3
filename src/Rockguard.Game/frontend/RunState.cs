using System.Runtime.CompilerServices;

namespace Rockguard.Game;

/// <summary>
/// The game's run-wide values start afresh with every run (every host), so one run's chosen
/// difficulty or slot never leaks into the next.
/// </summary>
internal static class RunState
{
#pragma warning disable CA2255 // The game assembly must hook the engine's run start before any of its types is used.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => GameHost.RunStarting += Reset;

    internal static void Reset()
    {
        SelectDifficulty.difficulty = 0;
        SelectDifficulty.difficultySelected = 0;
        SaveJSON.index = 0;
        LevelData.ForgetReports();
        MenuBuilder.SlotChosen = false;
        MenuBuilder.SplashShown = false;
        DebugKeys.Enabled = false;
        PlayerSettings.Forget();
    }
}
