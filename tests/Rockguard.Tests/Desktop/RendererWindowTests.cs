using Rockguard.Desktop.Scenes;
using RlColor = Raylib_cs.Color;

namespace Rockguard.Tests.Desktop;

[CollectionDefinition("Real window", DisableParallelization = true)]
public sealed class RealWindowCollection
{
}

/// <summary>
/// Opens the real window on the test scene, saves the last frame and checks what it shows: colours
/// where the model puts each object, the label's letters, the button. On failure the picture stays
/// in the temp folder for a look.
/// </summary>
[Collection("Real window")]
public sealed class RendererWindowTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void TheTestSceneDrawsItsObjectsWhereTheModelPutsThem(int width, int height)
    {
        // At other window sizes the interface keeps its anchors and scales from the 1280×720 reference.
        float k = height / 720f;
        using var model = new TestHost(width: width, height: height);
        var folder = DesktopProcess.TempFolder($"window-{width}");
        var shot = Path.Combine(folder, "frame.png");
        var run = DesktopProcess.Run(needsWindow: true, "--scene", RenderTestScene.Name, "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--window", $"{width}x{height}");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + run.Error);

        // Where things should be: the same scene built headless, projected by its camera.
        model.Host.SetBuildList(new[] { RenderTestScene.Definition });
        SceneManager.LoadScene(RenderTestScene.Name);
        model.Host.Step(1f / 60f);
        var camera = Camera.Main!;

        using var image = new Screenshot(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 200, "the frame is (nearly) one flat colour");

        AssertDominant(image, camera, RenderTestScene.OpenGround, Channel.Green, "ground");
        AssertDominant(image, camera, RenderTestScene.CubeAt, Channel.Red, "cube");
        AssertDominant(image, camera, RenderTestScene.SphereAt, Channel.Blue, "sphere");
        // A figure of several parts is drawn as one mesh: each part still in its own colour and place.
        AssertDominant(image, camera, RenderTestScene.FigureBodyAt, Channel.Blue, "figure's body");
        AssertDominant(image, camera, RenderTestScene.FigureHeadAt, Channel.Red, "figure's head");
        var cylinder = image.Average(camera.WorldToScreenPoint(RenderTestScene.CylinderAt));
        Assert.True(cylinder.R > 140 && cylinder.G > 120 && cylinder.B < 110, $"cylinder should read yellow, got {cylinder}");

        // The line crosses the ground in front of the objects in a cyan no lit surface has.
        Assert.True(image.CountNear(new Rect(0, height * 0.6f, width, height * 0.25f), Screenshot.Opaque(RenderTestScene.LineColor), 40) > 500 * k * k, "the line is missing");

        // The label's white letters on the dark panel.
        var label = new Rect(RenderTestScene.LabelPosition * k, RenderTestScene.LabelSize * k);
        Assert.True(image.CountNear(label, new RlColor(255, 255, 255, 255), 30) > 400 * k * k, "the label's text is missing");
        Assert.True(image.CountNear(label, new RlColor(28, 36, 54, 255), 30) > 1000 * k * k, "the label's panel is missing");

        var b = RenderTestScene.ButtonSize * k;
        var m = RenderTestScene.ButtonMargin * k;
        var button = new Rect(width - m.X - b.X, height - m.Y - b.Y, b.X, b.Y);
        Assert.True(image.CountNear(button, Screenshot.Opaque(RenderTestScene.ButtonColor), 30) > b.X * b.Y * 0.5f, "the button is missing");
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        var folder = DesktopProcess.TempFolder("window-bad-shot");
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the picture's folder should be");
        var run = DesktopProcess.Run(needsWindow: true, "--scene", RenderTestScene.Name, "--frames", "3", "--window", "640x360", "--screenshot", Path.Combine(blocker, "frame.png"), "--data-dir", Path.Combine(folder, "data"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("not-a-folder", run.Error);
    }

    private enum Channel
    {
        Red,
        Green,
        Blue,
    }

    private static void AssertDominant(Screenshot image, Camera camera, Vector3 world, Channel channel, string what)
    {
        var c = image.Average(camera.WorldToScreenPoint(world));
        int r = c.R, g = c.G, b = c.B;
        bool ok = channel switch
        {
            Channel.Red => r > g + 40 && r > b + 40,
            Channel.Green => g > r + 20 && g > b + 20,
            _ => b > r + 40 && b > g + 20,
        };
        Assert.True(ok, $"{what} should read {channel.ToString().ToLowerInvariant()}, got {c}");
    }
}
