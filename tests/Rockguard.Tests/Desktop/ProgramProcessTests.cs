namespace Rockguard.Tests.Desktop;

/// <summary>The program as a player or a script starts it: exit codes and what it prints.</summary>
public sealed class ProgramProcessTests
{
    [Theory]
    [InlineData("--nonsense")]
    [InlineData("--frames", "x")]
    [InlineData("--headless", "--scene", "NoSuchScene", "--frames", "1")]
    public void BadInvocationsPrintUsageAndExitTwo(params string[] args)
    {
        var run = DesktopProcess.Run(needsWindow: false, args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: Rockguard", run.Error);
    }

    [Fact]
    public void UnknownSceneListsThePlayersScenesOnly()
    {
        var run = DesktopProcess.Run(needsWindow: false, "--headless", "--scene", "NoSuchScene", "--frames", "1");
        Assert.Contains("NoSuchScene", run.Error);
        Assert.Contains("Level01", run.Error);
        Assert.DoesNotContain("RenderTest", run.Error);
        Assert.DoesNotContain("PictureTest", run.Error);
    }

    [Fact]
    public void HelpPrintsEveryFlagAndExitsZero()
    {
        var run = DesktopProcess.Run(needsWindow: false, "--help");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--data-dir DIR", run.Output);
        Assert.Contains("--fast", run.Output);
        Assert.Contains("ROCKGUARD_DATA_DIR", run.Output);
        Assert.DoesNotContain("RenderTest", run.Output);
    }

    [Fact]
    public void SceneNamesAreMatchedWithoutRegardToCase()
    {
        var data = DesktopProcess.TempFolder("case");
        var run = DesktopProcess.Run(needsWindow: false, "--headless", "--fast", "--scene", "level01", "--frames", "5", "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Error);
    }

    [Fact]
    public void HeadlessRunOfTheTestSceneEndsCleanly()
    {
        var data = DesktopProcess.TempFolder("headless");
        var run = DesktopProcess.Run(needsWindow: false, "--headless", "--fast", "--scene", "RenderTest", "--frames", "20", "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":4711")]
    public void WithoutADisplayTheWindowRunSaysSoInOneLineAndFails(string? display)
    {
        // The windowing library used to warn and then crash the process (exit 139) here.
        var data = DesktopProcess.TempFolder("nodisplay");
        var run = DesktopProcess.Run(needsWindow: false, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--frames", "3", "--data-dir", data);
        Assert.Equal(1, run.ExitCode);
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Assert.DoesNotContain("GLFW", run.Error);
    }

    [Fact]
    public void TheStartClearsTemporaryFilesOfInterruptedSaves()
    {
        var data = DesktopProcess.TempFolder("stale");
        var old = DateTime.UtcNow.AddHours(-1);
        var left = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            var p = Path.Combine(data, $".data{i % 3}.json.{Guid.NewGuid():N}.tmp");
            File.WriteAllText(p, "{\"gems\":");
            File.SetLastWriteTimeUtc(p, old);
            left.Add(p);
        }

        var mine = Path.Combine(data, "notes.tmp");
        File.WriteAllText(mine, "the player's");
        var run = DesktopProcess.Run(needsWindow: false, "--headless", "--fast", "--frames", "2", "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.All(left, p => Assert.False(File.Exists(p)));
        Assert.True(File.Exists(mine));
        Assert.Contains("Removed 20 temporary files", run.Error);
    }
}
