namespace Rockguard.Game;

/// <summary>The passive upgrades an enemy applies to itself when it is made; each returns true.</summary>
public interface IEnemyEffects
{
    bool IncreasedMoneyGainedPerEnemy(float effect);

    bool ReduceBossEnemiesLife(float effect);

    bool ReduceNormalEnemiesLife(float effect);

    bool ReduceMovementSpeedEnemies(float effect);
}
