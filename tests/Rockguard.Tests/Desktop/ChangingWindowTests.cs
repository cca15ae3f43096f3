using Rockguard.Desktop.Scenes;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// The renderer keeps its notes on models up to date as they change rather than looking at every
/// renderer each frame: figures switched off, destroyed, carried off, switched back on or with a
/// part moved after they were first drawn merged must show in the real window as they now are.
/// The health bars beside them, drawn as one record each, must show their share in red, and copies
/// drawn with the unlit instanced build must leave the lit ones after them lit.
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

        // The glowing row is drawn at its own colour; the lit row, drawn after it from the same
        // mesh, is still shaded from its normals: bright toward the sun, darker away from it.
        for (int i = 0; i < ChangingTestScene.RowLength; i++)
        {
            var step = new Vector3(i * ChangingTestScene.RowStep, 0f, 0f);
            var glow = image.Average(camera.WorldToScreenPoint(ChangingTestScene.GlowRowAt + step), 2);
            Assert.True(glow.R > 200 && glow.B > 200 && glow.G < 190, $"glowing sphere {i} should show its own colour, got {glow}");

            // Across the lit sphere's face the light must vary; drawn flat, it would not.
            var lit = ChangingTestScene.LitRowAt + step;
            var centre = camera.WorldToScreenPoint(lit);
            float radius = Math.Abs(camera.WorldToScreenPoint(lit + camera.Transform.Right * (ChangingTestScene.SphereSize * 0.5f)).X - centre.X);
            int darkest = 255;
            int brightest = 0;
            for (int y = -2; y <= 2; y++)
            {
                for (int x = -2; x <= 2; x++)
                {
                    var c = image.Average(centre + new Vector3(x, y, 0f) * (radius * 0.3f), 1);
                    darkest = Math.Min(darkest, c.G);
                    brightest = Math.Max(brightest, c.G);
                }
            }

            Assert.True(brightest - darkest > 30, $"lit sphere {i} should be shaded across its face, its light ranges {darkest}..{brightest}");
        }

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
