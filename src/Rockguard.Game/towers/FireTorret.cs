namespace Rockguard.Game;

/// <summary>
/// The fire tower: a projectile tower whose flames, with the burn passive, set every struck enemy
/// burning and mark its current target with a fire aura. Every fire tower with the burn hears every
/// fire strike; the enemy's own burn routine makes sure it burns once at a time.
/// </summary>
public class FireTorret : ProjectileTorret, IFireTorretEffects
{
    internal float timePerTick;
    internal int cantTick;
    internal float tickDamage;
    internal bool specialAbility;
    internal string auraName = Enemy.FireAura;

    // Kept for the saved layout of the tower; nothing reads it.
    internal List<Enemy> enemiesWithAbility = new();

    public override void OnEnable()
    {
        EventManager.Subscribe(EventManager.EventsType.Event_FireTorretHit, SpecialAbilityHit);
    }

    public override void OnDisable()
    {
        EventManager.Unsubscribe(EventManager.EventsType.Event_FireTorretHit, SpecialAbilityHit);
    }

    public override void Start()
    {
        CheckUpgrades();
    }

    public override void Update()
    {
        // The aura follows the current target only: an enemy that left the range, died or went back
        // to its pool is no longer this tower's target even though it was the last one aimed at.
        var target = enemyDetected;
        if (!specialAbility || target is null || target.IsDestroyed)
        {
            return;
        }

        var first = FirstEnemy();
        if (first is not null && first == target.GameObject)
        {
            target.EnableAura(auraName);
        }
    }

    /// <summary>Applies the owned fire passives, in purchase order, to this model's template values.</summary>
    public void CheckUpgrades()
    {
        OwnedPassives.Apply(ApplyNode);
    }

    private void ApplyNode(PTB.ButtonsData node)
    {
        switch (node.passiveName)
        {
            case PassiveCodes.IDFT:
                IncreasedTorretDamage(node.effect);
                break;
            case PassiveCodes.IFRFT:
                IncreasedTorretFireRate(node.effect);
                break;
            case PassiveCodes.IAEFT:
                IncreasedTorretRadiusEffect(node.effect, node.passiveName, node.ID);
                break;
            case PassiveCodes.ICpEFT:
                IncreasedCoinsRecoverBySell(node.effect);
                break;
            case PassiveCodes.SAFT:
                SpecialAbility();
                break;
        }
    }

    /// <summary>Listener of the fire strikes: starts the struck enemy's burn with this tower's ticks.</summary>
    public void SpecialAbilityHit(object[] p)
    {
        if (!specialAbility || p is null || p.Length == 0 || p[0] is not Enemy enemy)
        {
            return;
        }

        // A burn needs a live enemy to run on; a struck enemy already back in its pool has none.
        if (enemy.IsDestroyed || !enemy.IsActiveAndEnabled)
        {
            return;
        }

        // A burn started on a burning enemy ends at once without doing anything (unless it has no
        // ticks, which ends the running burn), so it is not started at all: every fire tower hears
        // every strike, and the flames strike many times a second.
        if (enemy.isAffectedByFireAbility && cantTick > 0)
        {
            return;
        }

        // The enemy's own burn routine, used again burn after burn (Ability's steps without its allocations).
        enemy.Burn(timePerTick, cantTick, tickDamage);
    }

    public bool IncreasedTorretDamage(float effects)
    {
        if (_Damage is not null)
        {
            _Damage.projectilDamage += _Damage.baseProjectilDamage * effects;
        }

        return true;
    }

    public bool IncreasedTorretFireRate(float effects)
    {
        fireRate += baseFireRate * effects;
        return true;
    }

    public bool IncreasedTorretRadiusEffect(float effects, string passiveName, string ID)
    {
        if (_CapsuleCollider is not null)
        {
            _CapsuleCollider.Radius += effects;
        }

        return true;
    }

    public bool SpecialAbility()
    {
        specialAbility = true;
        return true;
    }

    /// <summary>Coins back when a tower is sold. Towers cannot be sold, so the node has no effect.</summary>
    /// <summary>
    /// Share of its cost, on top of the usual share, that selling this tower gives back: each owned
    /// node adds its effect (0.25 gives a quarter more of the cost back).
    /// </summary>
    public float coinsRecoverBySell;

    public bool IncreasedCoinsRecoverBySell(float effects)
    {
        coinsRecoverBySell += effects;
        return true;
    }
}
