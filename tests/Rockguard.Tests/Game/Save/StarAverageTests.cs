/*
 * Checks the stars StarAverage gives for the hearts left and the chosen difficulty.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Save;

public sealed class StarAverageTests : HostTest
{
    /// <summary>
    /// The difficulty is static and would otherwise leak into later tests.
    /// </summary>
    public override void Dispose()
    {
        SelectDifficulty.difficultySelected = 0;
        base.Dispose();
    }

    /// <summary>
    /// At difficulty 3, 4 of 5 hearts (0.8) give 3 stars, but 3 of 5 (0.6) give 1.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 4, 3)]
    [InlineData(3, 5, 3, 1)]
    [InlineData(3, 5, 2, 1)]
    [InlineData(2, 5, 2, 0)]
    [InlineData(2, 5, 5, 2)]
    [InlineData(1, 5, 3, 0)]
    [InlineData(0, 5, 5, 0)]
    public void Stars_follow_the_share_of_hearts_left(int difficultyStars, int icons, int heartsLeft, int stars)
    {
        var canvas = new GameObject("Canvas");
        var hearts = canvas.AddComponent<HeartDisplayer>();
        hearts.heartIcons = new Image?[icons];
        hearts.currentLife = heartsLeft;
        var average = canvas.AddComponent<StarAverage>();
        average._HeartDisplayer = hearts;
        SelectDifficulty.difficultySelected = difficultyStars;

        Assert.Equal(stars, average.StarsAverage());
        Assert.Equal(stars, average.cantStars);
        // Without the cast, 4 / 5 would be integer division and give 0.
        Assert.Equal((float)heartsLeft / icons, average.average);
    }
}
