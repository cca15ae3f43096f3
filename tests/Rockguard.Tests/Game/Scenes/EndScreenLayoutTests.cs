using Rockguard.Game;

namespace Rockguard.Tests.Game.Scenes;

/// <summary>
/// The victory screen of a first win, which shows everything it has: the stars, how they were
/// earned, the reward and the three buttons. Nothing may cover anything else, the texts stay in
/// the box, and the coins flying from the last kills stay under the screen's dark backdrop.
/// </summary>
public sealed class EndScreenLayoutTests
{
    private static Rect ScreenRect(GameObject o) => RectTransform.Of(o).GetScreenRect();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void A_first_win_shows_stars_explanation_reward_and_buttons_apart(int width, int height)
    {
        using var p = new LevelPlayer("Level01", (int)Difficulty.Easy, width: width, height: height);
        p.CloseInstructions();
        p.Level.Mode.win = true;
        p.Host.Run(5, LevelPlayer.Frame);
        Assert.True(p.Won);

        var victory = p.Level.Ui.Victory.Transform;
        var reward = victory.Find("Reward")!.GameObject;
        Assert.True(reward.ActiveInHierarchy, "a first win shows its reward");
        var box = ScreenRect(victory.Find("Box")!.GameObject);
        var parts = new List<(string Name, Rect Rect)>
        {
            ("stars", ScreenRect(victory.Find("Box/Star1")!.GameObject)),
            ("explanation", ScreenRect(p.Level.Ui.VictoryDetails.GameObject)),
            ("reward", ScreenRect(reward)),
            ("retry", ScreenRect(p.Level.Ui.VictoryRetry.GameObject)),
            ("menu", ScreenRect(p.Level.Ui.VictoryMenu.GameObject)),
            ("next level", ScreenRect(p.Level.Ui.VictoryNext.GameObject)),
        };

        LayoutAssert.Inside(parts, box, $"the victory box at {width}x{height}");
        LayoutAssert.Apart(parts, $"{width}x{height}");

        var warning = ScreenRect(victory.Find("SaveWarning")!.GameObject);
        Assert.False(warning.Overlaps(box), $"the save warning {warning} covers the victory box {box}");
        Assert.True(warning.YMax <= height, $"the save warning {warning} leaves the {width}x{height} window");
    }

    [Fact]
    public void Flying_numbers_are_drawn_under_the_level_interface()
    {
        using var p = new LevelPlayer("Level01", (int)Difficulty.Easy);
        var numbers = GameObject.Find("DamageNumbers")!.GetComponent<Canvas>()!;
        var ui = p.Level.Ui.Canvas.GetComponent<Canvas>()!;
        Assert.True(numbers.SortingOrder < ui.SortingOrder, "a coin or damage number would show over the pause, dialog and end screens");
    }
}
