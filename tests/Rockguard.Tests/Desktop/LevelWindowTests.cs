using Rockguard.Game;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// Starts the real program on the first level, lets it run its instructions screen for 300 frames,
/// and checks the saved frame: a varied picture with the road, the grass and the interface's own
/// colours where the level puts them.
/// </summary>
[Collection("Real window")]
public sealed class LevelWindowTests
{
    [Fact]
    public void Level01_shows_its_road_ground_and_interface()
    {
        var folder = DesktopProcess.TempFolder("level01-window");
        var shot = Path.Combine(folder, "level01.png");
        var run = DesktopProcess.Run(needsWindow: true, "--scene", "Level01", "--frames", "300", "--screenshot", shot,
            "--data-dir", Path.Combine(folder, "data"));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + run.Error);

        // Where the road and the grass are: the same level built headless, seen by its camera.
        using var model = new TestHost();
        model.Start("Level01");

        var camera = Camera.Main!;
        var level = LevelBuilder.Last!.Data;

        using var image = new Screenshot(shot);
        Assert.True(image.DistinctColours(step: 4) > 300, "the frame is (nearly) one flat colour");

        // Under the instructions overlay a road point still reads sandy: red above blue.
        var roadPoint = level.roads[0].points[1].ToVector();
        var road = image.Average(camera.WorldToScreenPoint(roadPoint), reach: 3);
        Assert.True(road.R > road.B + 8 && road.G > road.B, $"the road should read sandy, got {road}");

        // Open grass in a corner of the field: green above red and blue.
        var grassPoint = new Vector3(level.groundWidth * 0.42f, 0f, -level.groundDepth * 0.1f);
        var grass = image.Average(camera.WorldToScreenPoint(grassPoint), reach: 3);
        Assert.True(grass.G > grass.R + 6 && grass.G > grass.B + 6, $"the grass should read green, got {grass}");

        // The interface: the instructions over the level, with their gold title and frame and their button.
        Assert.True(image.CountNear(new Rect(440, 190, 400, 60), Screenshot.Opaque(GamePalette.Gold), 50) > 300, "the instructions' title is missing");
        Assert.True(image.CountNear(new Rect(300, 160, 680, 400), Screenshot.Opaque(GamePalette.PanelBorder), 40) > 800, "the instructions panel is missing");
        Assert.True(image.CountNear(new Rect(300, 160, 680, 400), Screenshot.Opaque(GamePalette.Primary), 40) > 2000, "the instructions' button is missing");
    }
}
