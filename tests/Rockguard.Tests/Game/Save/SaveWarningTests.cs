using Rockguard.Game;
using Rockguard.Tests.Game.Scenes;

namespace Rockguard.Tests.Game.Save;

/// <summary>A data folder that cannot be written is shown to the player before and after a level, not only logged.</summary>
public sealed class SaveWarningTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("rockguard-nosave-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // Even root cannot make a folder inside a plain file, so this folder stays unwritable in CI.
    private string Unwritable()
    {
        var file = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(file, "x");
        return Path.Combine(file, "data");
    }

    private static bool Shown(string path) => GameObject.Find("Canvas")!.Transform.Find(path)!.GameObject.ActiveInHierarchy;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_and_the_result_screen_warn_while_progress_cannot_be_saved(bool writable)
    {
        using var log = new LogCapture();
        string dir = writable ? Path.Combine(_root, "data") : Unwritable();
        using (var host = new GameHost(new HostOptions { Seed = 3, DataPath = dir }))
        {
            Debug.WriteToStandardError = false;
            GameScenes.Start(host);
            host.Run(2, LevelPlayer.Frame);
            Assert.Equal(!writable, Shown("SaveWarning"));
            Assert.Equal(writable, SaveJSON.instance!.CanSave);
        }

        using var p = new LevelPlayer("Level01", (int)Difficulty.Easy, dataDir: writable ? null : dir);
        p.CloseInstructions();
        p.Level.Mode.win = true;
        p.Host.Run(5, LevelPlayer.Frame);
        Assert.True(p.Won);
        Assert.Equal(!writable, Shown("VictoryImage/SaveWarning"));
        Assert.False(Shown("DefeatImage/SaveWarning"));
        if (!writable)
        {
            Assert.Contains(log.Lines, l => l.Contains("cannot be written", StringComparison.Ordinal));
        }
    }
}
