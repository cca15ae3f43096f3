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
    public void UnknownSceneListsTheScenesThatExist()
    {
        var run = DesktopProcess.Run(needsWindow: false, "--headless", "--scene", "NoSuchScene", "--frames", "1");
        Assert.Contains("NoSuchScene", run.Error);
        Assert.Contains("RenderTest", run.Error);
    }

    [Fact]
    public void HeadlessRunOfTheTestSceneEndsCleanly()
    {
        var data = DesktopProcess.TempFolder("headless");
        var run = DesktopProcess.Run(needsWindow: false, "--headless", "--fast", "--scene", "RenderTest", "--frames", "20", "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Error);
    }
}
