/*
 * IceTorret calls these for its owned nodes; SpecialAbility(false) returns it to single-target
 * slowing.
 */
namespace Rockguard.Game;

/// <summary>The ice tower's passives.</summary>
public interface IIceTorretEffect
{
    bool IncreasedTorretFireRate(float effects);

    bool IncreasedTorretRadiusEffect(float effects);

    bool SpecialAbility(bool unlockSpecialAbility);
}
