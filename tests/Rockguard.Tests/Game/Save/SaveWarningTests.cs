using Rockguard.Game;
using Rockguard.Tests.Game.Scenes;

namespace Rockguard.Tests.Game.Save;

/// <summary>A data folder that cannot be written is shown to the player before and after a level, not only logged.</summary>
public sealed class SaveWarningTests
{
    // Even root cannot write into a "folder" that is a plain file, so this stays unwritable in CI.
    private static void MakeUnwritable(string dataDir)
    {
        Directory.Delete(dataDir, recursive: true);
        File.WriteAllText(dataDir, "not a folder");
    }

    private static bool Shown(string path) => GameObject.Find("Canvas")!.Transform.Find(path)!.GameObject.ActiveInHierarchy;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_and_the_result_screens_warn_while_progress_cannot_be_saved(bool writable)
    {
        Action<string>? prepare = writable ? null : MakeUnwritable;
        var leftovers = new List<string>();
        try
        {
            using (var run = new TestHost(seed: 3, prepare: prepare))
            {
                leftovers.Add(run.DataDir);
                using var log = new LogCapture();
                run.Start();
                run.Host.Run(2, LevelPlayer.Frame);
                Assert.Equal(writable, SaveJSON.instance!.CanSave);
                Assert.Equal(!writable, Shown("GameSlot/SaveWarning"));
                Assert.Equal(writable, log.Lines.All(l => !l.Contains("cannot be written", StringComparison.Ordinal)));
            }

            using var p = new LevelPlayer("Level01", (int)Difficulty.Easy, prepare: prepare);
            leftovers.Add(p.DataDir);
            p.CloseInstructions();
            p.Level.Mode.win = true;
            p.Host.Run(5, LevelPlayer.Frame);
            Assert.True(p.Won);
            Assert.Equal(!writable, Shown("VictoryImage/SaveWarning"));
            Assert.False(Shown("DefeatImage/SaveWarning"));
        }
        finally
        {
            leftovers.ForEach(File.Delete);
        }
    }
}
