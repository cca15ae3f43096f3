/*
 * FireTorret implements these: damage and rate grow by a fraction of their base, radius by the
 * plain amount.
 */
namespace Rockguard.Game;

/// <summary>The fire tower's passives.</summary>
public interface IFireTorretEffects
{
    bool IncreasedTorretDamage(float effects);

    bool IncreasedTorretFireRate(float effects);

    bool IncreasedTorretRadiusEffect(float effects, string passiveName, string ID);

    bool SpecialAbility();
}
