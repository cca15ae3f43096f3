namespace Rockguard.Game;

/// <summary>The lightning tower's passives; only the range and damage ones change anything.</summary>
public interface ILightningTorretEffect
{
    bool IncreasedTorretRadiusEffect(float effects);

    bool ReduceTorretCostUnlock(float effects);

    bool SpecialAbility();

    bool IncreasedTorretDamage(float effects);

    bool IncreasedCoinsRecoverBySell(float effects);
}
