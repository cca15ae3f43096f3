/*
 * OpenDialog starts a level at a given window size and opens the dialog by clicking a rock, and
 * AssertClear then compares screen rectangles. Window size and interface scale are static, so the
 * tests set them directly and Dispose puts the scale back.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Scenes;

/// <summary>
/// The build dialog opened on a rock, in windows of several shapes: it stays on the screen and
/// covers neither the start button nor the bag at the bottom corners.
/// </summary>
public sealed class BuildDialogLayoutTests : IDisposable
{
    public void Dispose()
    {
        Canvas.InterfaceScale = 1f;
    }

    private static Rect ScreenRect(GameObject o) => RectTransform.Of(o).GetScreenRect();

    /// <summary>
    /// Uses screen rectangles because the three objects can hang under different parents, where
    /// anchored positions would not compare.
    /// </summary>
    private static void AssertClear(LevelPlayer p)
    {
        var dialog = ScreenRect(p.Level.Ui.Dialog);
        Assert.True(dialog.XMin >= 0f && dialog.YMin >= 0f && dialog.XMax <= Screen.Width && dialog.YMax <= Screen.Height,
            $"the dialog {dialog} leaves the {Screen.Width}x{Screen.Height} window");
        var start = ScreenRect(p.Level.Ui.StartButton.GameObject);
        Assert.False(dialog.Overlaps(start), $"the dialog {dialog} covers the start button {start} at {Screen.Width}x{Screen.Height}");
        var bag = ScreenRect(p.Level.Consumables.BagButton.GameObject);
        Assert.False(dialog.Overlaps(bag), $"the dialog {dialog} covers the bag {bag} at {Screen.Width}x{Screen.Height}");
    }

    /// <summary>
    /// The caller owns the returned player and must dispose of it. Instructions are closed before
    /// the rock is clicked, and the start button must be showing, or the overlap check would prove
    /// nothing.
    /// </summary>
    private static LevelPlayer OpenDialog(int width, int height, float interfaceScale = 1f)
    {
        var p = new LevelPlayer("Level01", 0, width: width, height: height);

        // After the start, which applies the stored settings' interface size.
        Canvas.InterfaceScale = interfaceScale;
        p.CloseInstructions();
        p.ClickRock(0);
        Assert.True(p.Level.Ui.Dialog.ActiveSelf);
        Assert.True(p.StartShown);
        return p;
    }

    /// <summary>
    /// The shapes run from 16:9 through 4:3 to a window taller than wide, with one row at a larger
    /// interface scale, which leaves less room.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(800, 900, 1f)]
    [InlineData(640, 480, 1f)]
    public void The_open_dialog_covers_neither_the_start_button_nor_the_bag(int width, int height, float interfaceScale)
    {
        using var p = OpenDialog(width, height, interfaceScale);
        AssertClear(p);
    }

    [Fact]
    public void A_wide_window_keeps_the_dialog_low_in_the_middle_and_a_window_resized_while_it_is_open_moves_it_clear()
    {
        using var p = OpenDialog(1920, 1080);
        var dialog = RectTransform.Of(p.Level.Ui.Dialog);
        Assert.Equal(BuildDialogPlacement.Low, dialog.AnchoredPosition);

        Screen.Width = 1024;
        Screen.Height = 768;
        p.Host.Run(2, LevelPlayer.Frame);
        AssertClear(p);
        Assert.True(dialog.AnchoredPosition.Y < BuildDialogPlacement.Low.Y, "at 4:3 the dialog rises above the bottom row");

        Screen.Width = 1920;
        Screen.Height = 1080;
        // Two frames let the dialog follow the new size. It must return to exactly Low, so its
        // place depends on the window and not on where it was before.
        p.Host.Run(2, LevelPlayer.Frame);
        Assert.Equal(BuildDialogPlacement.Low, dialog.AnchoredPosition);
    }
}
