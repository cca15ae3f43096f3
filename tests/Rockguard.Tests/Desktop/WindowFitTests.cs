using Rockguard.Desktop.Launch;

namespace Rockguard.Tests.Desktop;

/// <summary>The default window on screens of several sizes: kept where it fits, shrunk with its shape kept where it would not.</summary>
public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(0, 0)]
    public void A_window_that_fits_or_a_screen_of_unknown_size_keeps_the_window(int screenWidth, int screenHeight)
    {
        Assert.Null(WindowFit.Fit(1280, 720, screenWidth, screenHeight));
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1366, 700)]
    [InlineData(800, 600)]
    [InlineData(640, 1136)]
    public void A_window_larger_than_the_screen_shrinks_onto_it_keeping_its_shape(int screenWidth, int screenHeight)
    {
        var (width, height) = WindowFit.Fit(1280, 720, screenWidth, screenHeight)!.Value;
        Assert.True(width <= screenWidth && height <= screenHeight, $"{width}x{height} is not on a {screenWidth}x{screenHeight} screen");
        Assert.InRange(width / (float)height, 1280f / 720f - 0.02f, 1280f / 720f + 0.02f);
        Assert.True(width >= screenWidth * 0.8f || height >= screenHeight * 0.75f, $"{width}x{height} leaves most of a {screenWidth}x{screenHeight} screen unused");
    }
}
