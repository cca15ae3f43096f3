namespace Rockguard.Game;

/// <summary>The price passives: what the owned cost nodes do to the level's price table.</summary>
public interface ICostEffects
{
    /// <summary>Lowers every build price by the fraction <paramref name="effect"/>.</summary>
    bool ReduceCostUnlock(float effect);

    /// <summary>The upgrade-price node; it has no effect on the prices.</summary>
    bool ReduceCostUpgrade(float effect);
}
