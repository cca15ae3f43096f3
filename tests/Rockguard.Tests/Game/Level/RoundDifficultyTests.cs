/*
 * Starts a classic level at each difficulty and compares the life of the first enemies with their
 * maximum; the difficulty is static, so Dispose sets it back to 0.
 */
using Rockguard.Game;
using Rockguard.Tests.Game.Enemies;

namespace Rockguard.Tests.Game.Level;

public sealed class RoundDifficultyTests : IDisposable
{
    private readonly EnemyLevel _level = new();

    public void Dispose()
    {
        _level.Dispose();
        SelectDifficulty.difficulty = 0;
    }

    [Theory]
    [InlineData(Difficulty.Easy, 1)]
    [InlineData(Difficulty.Medium, 2)]
    [InlineData(Difficulty.Hard, 4)]
    public void The_first_round_sends_enemies_as_strong_as_the_round_plus_the_difficulty(Difficulty difficulty, int multiplier)
    {
        SelectDifficulty.difficulty = (int)difficulty;
        _level.BuildClassic(normal: new[] { "Goblin" }, boss: new[] { "Golem" }, totalRounds: 2, nextEnemiesPerSpawn: 1, spawnPoints: 2);

        _level.PressStart();
        _level.Host.Step(EnemyLevel.Dt);

        // One enemy from each spawn point, at once.
        var sent = _level.Walking();
        Assert.Equal(2, sent.Count);
        // Round 1 plus offsets of 0, 1 and 3 gives the multipliers 1, 2 and 4, so a Hard enemy
        // starts with four times its maxLife.
        Assert.All(sent, e => Assert.Equal(e.maxLife * multiplier, e.currentLife));
    }
}
