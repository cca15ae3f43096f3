/*
 * Checks that static difficulty and slot values set during one host's life read 0 once it is
 * disposed and another is created, since statics outlive the host object.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Frontend;

public sealed class RunStateTests
{
    [Fact]
    public void A_new_run_starts_without_the_last_runs_difficulty_or_slot()
    {
        using (new GameHost())
        {
            MenuBuilder.SetDifficulty((int)Difficulty.Hard);
            SaveJSON.index = 2;
        }

        using var next = new GameHost();
        Assert.Equal(0, SelectDifficulty.difficulty);
        Assert.Equal(0, SelectDifficulty.difficultySelected);
        Assert.Equal(0, SaveJSON.index);
    }
}
