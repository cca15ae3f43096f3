namespace Rockguard.Game;

/// <summary>What every enemy carries for its pool: the kind ID that spawn tables name.</summary>
public class EnemyBase : Behaviour
{
    /// <summary>The kind's ID: the key of its pool in the factory.</summary>
    public string ID = "";
}
