namespace Rockguard.Game;

/// <summary>What every tower model carries: its range, a trigger capsule around the tower, and the damage of its shot.</summary>
public class TorretBase : Behaviour
{
    /// <summary>The range volume; its radius is the range, and range passives add to it.</summary>
    public CapsuleCollider? _CapsuleCollider;

    /// <summary>The damage component on the tower's shot.</summary>
    public Damage? _Damage;

    /// <summary>The enemies behind the colliders the range meets, found once per collider.</summary>
    private protected readonly EnemyLookup _enemyOf = new();
}
