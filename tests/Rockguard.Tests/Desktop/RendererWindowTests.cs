using Raylib_cs;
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
public sealed class RendererWindowTests : IDisposable
{
    private GameHost? _host;

    public void Dispose() => _host?.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void TheTestSceneDrawsItsObjectsWhereTheModelPutsThem(int width, int height)
    {
        // At other window sizes the interface keeps its anchors and scales from the 1280×720 reference.
        float k = height / 720f;
        _host = new GameHost(new HostOptions { Seed = 1, DataPath = DesktopProcess.TempFolder("window-model"), ScreenWidth = width, ScreenHeight = height });
        var folder = DesktopProcess.TempFolder($"window-{width}");
        var shot = Path.Combine(folder, "frame.png");
        var run = DesktopProcess.Run(needsWindow: true, "--scene", RenderTestScene.Name, "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--window", $"{width}x{height}");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + run.Error);

        // Where things should be: the same scene built headless, projected by its camera.
        _host.SetBuildList(new[] { RenderTestScene.Definition });
        SceneManager.LoadScene(RenderTestScene.Name);
        _host.Step(1f / 60f);
        var camera = Camera.Main!;

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            Assert.True(DistinctColours(image) > 200, "the frame is (nearly) one flat colour");

            AssertDominant(image, camera, RenderTestScene.OpenGround, Channel.Green, "ground");
            AssertDominant(image, camera, RenderTestScene.CubeAt, Channel.Red, "cube");
            AssertDominant(image, camera, RenderTestScene.SphereAt, Channel.Blue, "sphere");
            // A figure of several parts is drawn as one mesh: each part still in its own colour and place.
            AssertDominant(image, camera, RenderTestScene.FigureBodyAt, Channel.Blue, "figure's body");
            AssertDominant(image, camera, RenderTestScene.FigureHeadAt, Channel.Red, "figure's head");
            var cylinder = Average(image, camera.WorldToScreenPoint(RenderTestScene.CylinderAt));
            Assert.True(cylinder.R > 140 && cylinder.G > 120 && cylinder.B < 110, $"cylinder should read yellow, got {cylinder}");

            // The line crosses the ground in front of the objects in a cyan no lit surface has.
            Assert.True(CountNear(image, new Rect(0, height * 0.6f, width, height * 0.25f), ToRl(RenderTestScene.LineColor), 40) > 500 * k * k, "the line is missing");

            // The label's white letters on the dark panel.
            var label = new Rect(RenderTestScene.LabelPosition * k, RenderTestScene.LabelSize * k);
            Assert.True(CountNear(image, label, new RlColor(255, 255, 255, 255), 30) > 400 * k * k, "the label's text is missing");
            Assert.True(CountNear(image, label, new RlColor(28, 36, 54, 255), 30) > 1000 * k * k, "the label's panel is missing");

            var b = RenderTestScene.ButtonSize * k;
            var m = RenderTestScene.ButtonMargin * k;
            var button = new Rect(width - m.X - b.X, height - m.Y - b.Y, b.X, b.Y);
            Assert.True(CountNear(image, button, ToRl(RenderTestScene.ButtonColor), 30) > b.X * b.Y * 0.5f, "the button is missing");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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

    private static void AssertDominant(Raylib_cs.Image image, Camera camera, Vector3 world, Channel channel, string what)
    {
        var c = Average(image, camera.WorldToScreenPoint(world));
        int r = c.R, g = c.G, b = c.B;
        bool ok = channel switch
        {
            Channel.Red => r > g + 40 && r > b + 40,
            Channel.Green => g > r + 20 && g > b + 20,
            _ => b > r + 40 && b > g + 20,
        };
        Assert.True(ok, $"{what} should read {channel.ToString().ToLowerInvariant()}, got {c}");
    }

    /// <summary>The mean colour of a 9×9 patch around a screen point.</summary>
    private static RlColor Average(Raylib_cs.Image image, Vector3 screen)
    {
        int cx = (int)screen.X;
        int cy = (int)screen.Y;
        int r = 0, g = 0, b = 0, n = 0;
        for (int y = cy - 4; y <= cy + 4; y++)
        {
            for (int x = cx - 4; x <= cx + 4; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                {
                    continue;
                }

                var p = Raylib.GetImageColor(image, x, y);
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        }

        Assert.True(n > 0, $"point {screen} is off the screen");
        return new RlColor(r / n, g / n, b / n, 255);
    }

    private static int CountNear(Raylib_cs.Image image, Rect area, RlColor target, int tolerance)
    {
        int count = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                var p = Raylib.GetImageColor(image, x, y);
                if (Math.Abs(p.R - target.R) <= tolerance && Math.Abs(p.G - target.G) <= tolerance && Math.Abs(p.B - target.B) <= tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static int DistinctColours(Raylib_cs.Image image)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 3)
        {
            for (int x = 0; x < image.Width; x += 3)
            {
                var p = Raylib.GetImageColor(image, x, y);
                seen.Add((p.R << 16) | (p.G << 8) | p.B);
            }
        }

        return seen.Count;
    }

    private static RlColor ToRl(Rockguard.Platform.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
