using Rockguard.Desktop.Rendering;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// The geometry of a model's pictures: which picture a view falls in, and that a picture is taken
/// the way the scene camera would see the model from there.
/// </summary>
public sealed class ImpostorAtlasTests : HostTest
{
    [Theory]
    // Azimuth (degrees round the model's up, 0 in front), elevation (degrees above its middle).
    [InlineData(0f, 52f)]
    [InlineData(10f, 30f)]
    [InlineData(179f, 45f)]
    [InlineData(-179f, 45f)]
    [InlineData(-95f, 0f)]
    [InlineData(200f, -40f)]
    [InlineData(355f, 74f)]
    public void AViewFallsInThePictureTakenFromNearest(float azimuth, float elevation)
    {
        var toward = Direction(azimuth, elevation);
        Assert.True(ImpostorAtlas.Cell(toward, out int direction, out int row));
        Assert.InRange(direction, 0, ImpostorAtlas.Directions - 1);

        // No other picture is taken from nearer: at most half a step off either way.
        var taken = ImpostorAtlas.DirectionOf(direction, row);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(taken, toward), -1f, 1f)) * Mathf.Rad2Deg;
        float halfSteps = MathF.Sqrt(MathF.Pow(180f / ImpostorAtlas.Directions, 2f) + MathF.Pow(ImpostorAtlas.RowDegrees * 0.5f, 2f));
        Assert.True(off <= halfSteps + 0.01f, $"the picture is taken {off:0.0}° off the view");
    }

    [Theory]
    [InlineData(0f, 80f)]
    [InlineData(120f, -89f)]
    public void AViewAlongTheModelsAxisHasNoPicture(float azimuth, float elevation)
    {
        Assert.False(ImpostorAtlas.Cell(Direction(azimuth, elevation), out _, out _));
    }

    [Theory]
    [InlineData(8f, 0)]
    [InlineData(32f, 0)]
    [InlineData(33f, 1)]
    [InlineData(128f, 2)]
    [InlineData(129f, -1)]
    public void APictureIsNeverEnlarged(float pixelsAcross, int tier)
    {
        Assert.Equal(tier, ImpostorAtlas.TierFor(pixelsAcross));
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(9, 4)]
    [InlineData(20, -3)]
    public void APictureIsTakenAsTheSceneCameraWouldSeeTheModel(int direction, int row)
    {
        // The scene's cameras mirror their view, and every picture must be mirrored the same way,
        // or a model's left would show on its right.
        var centre = new Vector3(0.2f, 1.1f, -0.3f);
        var toward = ImpostorAtlas.DirectionOf(direction, row);
        const float distance = 3f;
        var view = ImpostorAtlas.PictureView(centre, toward, distance);

        var cameraObject = new GameObject("Shot");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = centre + (toward * distance);
        ImpostorAtlas.PictureAxes(toward, Vector3.UnitY, out _, out var up);
        cameraObject.Transform.Rotation = Rotation.LookRotation(-toward, up);

        var expected = camera.ViewMatrix;
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                Assert.True(Math.Abs(expected[i, j] - view[i, j]) < 1e-4f, $"view [{i},{j}]: {view[i, j]} where the camera has {expected[i, j]}");
            }
        }
    }

    private static Vector3 Direction(float azimuth, float elevation)
    {
        float a = azimuth * Mathf.Deg2Rad;
        float e = elevation * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
    }
}
