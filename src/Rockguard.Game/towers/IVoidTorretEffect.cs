namespace Rockguard.Game;

/// <summary>The missile tower's passives. No passive node acts on the missile tower yet, so nothing implements it.</summary>
public interface IVoidTorretEffect
{
    bool ReduceTorretCostUnlock(float effects);

    bool IncreasedTorretRadiusEffect(float effects);

    bool ReduceTorretCostUpgrade(float effects);

    bool SpecialAbility();
}
