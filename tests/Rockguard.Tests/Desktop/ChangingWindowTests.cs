using Rockguard.Desktop.Scenes;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// The renderer keeps its notes on models up to date as they change rather than looking at every
/// renderer each frame: figures switched off, destroyed, carried off, switched back on or with a
/// part moved after they were first drawn merged must show in the real window as they now are.
/// The health bars beside them, drawn as one record each, must show their share in red.
/// </summary>
[Collection("Real window")]
public sealed class ChangingWindowTests
{
    [Fact]
    public void FiguresChangedBetweenFramesAreDrawnAsTheyNowAreAndBarsShowTheirShare()
    {
        var folder = DesktopProcess.TempFolder("window-changing");
        var shot = Path.Combine(folder, "frame.png");
        const int frames = ChangingTestScene.BackOnFrame + 10;
        var run = DesktopProcess.Run(needsWindow: true, "--scene", ChangingTestScene.Name, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        using var model = new TestHost();
        model.Host.SetBuildList(new[] { ChangingTestScene.Definition });
        SceneManager.LoadScene(ChangingTestScene.Name);
        model.Host.Step(1f / 60f);
        var camera = Camera.Main!;
        using var image = new Screenshot(shot);

        var body = new Vector3(0f, ChangingTestScene.BodyMiddle, 0f);
        AssertLooks(image, camera, ChangingTestScene.SwitchedOffAt + body, Look.Ground, "the figure switched off");
        AssertLooks(image, camera, ChangingTestScene.DestroyedAt + body, Look.Ground, "the destroyed figure");
        AssertLooks(image, camera, ChangingTestScene.MovedFrom + body, Look.Ground, "where the carried figure stood");
        AssertLooks(image, camera, ChangingTestScene.MovedTo + body, Look.Body, "the carried figure where it now stands");
        AssertLooks(image, camera, ChangingTestScene.BackOnAt + body, Look.Body, "the figure switched off and on again");
        AssertLooks(image, camera, ChangingTestScene.HeadMovedAt + ChangingTestScene.HeadAfter, Look.Head, "the moved head where it now is");
        AssertLooks(image, camera, ChangingTestScene.HeadMovedAt + ChangingTestScene.HeadBefore, Look.Ground, "where the moved head was");

        // Each bar is a dark back 100 units wide with a fill inset by 2, growing from the left as the camera sees it.
        var right = camera.Transform.Right;
        foreach (var (at, value) in ChangingTestScene.Bars)
        {
            var bar = ChangingTestScene.BarObjects.Single(b => Vector3.Distance(b.Transform.Position, at) < 0.01f);
            float halfWidth = 50f * bar.Transform.LossyScale.X;
            var a = camera.WorldToScreenPoint(at - right * halfWidth);
            var b = camera.WorldToScreenPoint(at + right * halfWidth);
            var left = a.X < b.X ? a : b;
            var across = (a.X < b.X ? b : a) - left;
            Vector3 Along(float units) => left + across * (units / 100f);

            var fill = image.Average(Along(2f + (96f * value * 0.5f)), 1);
            Assert.True(fill.R > 150 && fill.G < 90 && fill.B < 90, $"the bar at {value:0.0} should be red in its filled part, got {fill}");
            if (value < 1f)
            {
                var back = image.Average(Along(2f + (96f * (value + 1f) * 0.5f)), 1);
                Assert.True(back.R < 70 && back.G < 70 && back.B < 70, $"the bar at {value:0.0} should be dark past its share, got {back}");
            }
        }
    }

    private enum Look
    {
        Ground,
        Body,
        Head,
    }

    private static void AssertLooks(Screenshot image, Camera camera, Vector3 world, Look look, string what)
    {
        var c = image.Average(camera.WorldToScreenPoint(world), 2);
        int r = c.R, g = c.G, b = c.B;
        bool ok = look switch
        {
            Look.Ground => g > r + 20 && g > b + 20,
            Look.Body => b > r + 60 && b > g + 20,
            _ => r > g + 60 && r > b + 60,
        };
        Assert.True(ok, $"{what} should show the {look.ToString().ToLowerInvariant()}, got {c}");
    }
}
