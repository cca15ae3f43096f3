/*
 * Measures the top panels of a running level in screen pixels and hands the rectangles to
 * LayoutAssert. The tests set the window size or the interface scale, run two frames so the layout
 * can follow, and only then measure through AssertApart.
 */
namespace Rockguard.Tests.Game.Scenes;

/// <summary>
/// The wallet, the round or progress panel and the speed panel along the top of a level, in
/// windows of several shapes: none covers another, and all stay on the screen.
/// </summary>
public sealed class TopRowLayoutTests : IDisposable
{
    /// <summary>
    /// The interface scale is static, so a case that ran at 1.5 would otherwise pass its scale on
    /// to whichever test lays out an interface next.
    /// </summary>
    public void Dispose()
    {
        Canvas.InterfaceScale = 1f;
    }

    private static Rect ScreenRect(LevelPlayer p, string name) => RectTransform.Of(p.Level.Ui.Hud.Transform.Find(name)!.GameObject).GetScreenRect();

    /// <summary>
    /// The middle panel is named by the caller because it differs by level: RoundPanel in Level01,
    /// ProgressPanel in Level06.
    /// </summary>
    private static void AssertApart(LevelPlayer p, string middleName)
    {
        var panels = new[] { ("wallet panel", ScreenRect(p, "Wallet")), (middleName, ScreenRect(p, middleName)), ("speed panel", ScreenRect(p, "SpeedPanel")) };
        string window = $"the {Screen.Width}x{Screen.Height} window";
        LayoutAssert.Inside(panels, new Rect(0f, 0f, Screen.Width, Screen.Height), window);
        LayoutAssert.Apart(panels, window);
    }

    [Theory]
    [InlineData("Level01", "RoundPanel", 1280, 720, 1f)]
    [InlineData("Level01", "RoundPanel", 1024, 768, 1f)]
    [InlineData("Level01", "RoundPanel", 800, 900, 1f)]
    [InlineData("Level01", "RoundPanel", 1280, 720, 1.5f)]
    [InlineData("Level01", "RoundPanel", 720, 1280, 1.5f)]
    [InlineData("Level06", "ProgressPanel", 1024, 768, 1f)]
    [InlineData("Level06", "ProgressPanel", 800, 900, 1f)]
    public void The_top_panels_stay_apart(string level, string middleName, int width, int height, float interfaceScale)
    {
        using var p = new LevelPlayer(level, 0, width: width, height: height);
        // The level is already built and has run a frame at this point, so the layout must answer
        // a change of scale and not just its starting value.
        Canvas.InterfaceScale = interfaceScale;
        p.Host.Run(2, LevelPlayer.Frame);
        AssertApart(p, middleName);
    }

    [Fact]
    public void A_wide_window_keeps_one_row_and_a_resize_to_portrait_and_back_moves_the_middle_panel_and_the_banner()
    {
        using var p = new LevelPlayer("Level01", 0, width: 1280, height: 720);
        var middle = RectTransform.Of(p.Level.Ui.Hud.Transform.Find("RoundPanel")!.GameObject);
        var banner = RectTransform.Of(p.Level.Ui.Banner.GameObject);
        var row = middle.AnchoredPosition;
        var bannerPlace = banner.AnchoredPosition;

        Screen.Width = 800;
        Screen.Height = 900;
        p.Host.Run(2, LevelPlayer.Frame);
        AssertApart(p, "RoundPanel");
        // Y grows downward here: a larger anchored Y is a lower panel, and the banner is under the
        // panel when its YMin is at least the panel's YMax.
        Assert.True(middle.AnchoredPosition.Y > row.Y, "in a portrait window the round panel steps down");
        Assert.True(banner.GetScreenRect().YMin >= middle.GetScreenRect().YMax, "the banner stays under the round panel");

        Screen.Width = 1280;
        Screen.Height = 720;
        p.Host.Run(2, LevelPlayer.Frame);
        // Exact equality is meant: going to portrait and back must leave no drift in either
        // position.
        Assert.Equal(row, middle.AnchoredPosition);
        Assert.Equal(bannerPlace, banner.AnchoredPosition);
    }
}
