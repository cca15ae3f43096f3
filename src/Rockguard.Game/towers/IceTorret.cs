namespace Rockguard.Game;

/// <summary>
/// The ice tower: a projectile tower that holds its target at a share of its normal speed, or with
/// the area passive every enemy in range. An enemy gets its speed back when it leaves the range.
/// </summary>
public class IceTorret : ProjectileTorret, IIceTorretEffect
{
    /// <summary>Factor on a slowed enemy's normal speed (0.5 halves it).</summary>
    internal float slow;
    internal bool specialABility;
    internal string auraName = Enemy.IceAura;

    // The target's enemy and agent, found again only when the target changes: the single-target slow
    // is set anew on every physics step, mostly on the same target.
    private GameObject? _slowed;
    private Enemy? _slowedEnemy;
    private NavMeshAgent? _slowedAgent;

    public override void Start()
    {
        CheckUpgrades();
    }

    public override void OnTriggerStay(Collider other)
    {
        // The aim is the range's (heard just before this tower's first report); the slow stays with
        // each collider's own report, so two ice towers of different levels on one enemy leave it
        // at the factor of the tower whose report came last, as they always have. An aim clears
        // the flag whenever there is a target, so the target's slow is set at every report.
        if (specialABility)
        {
            var enemy = _enemyOf.Get(other, out var agent);
            if (enemy is not null)
            {
                Slow(enemy, agent);
            }
        }
        else
        {
            if (FirstEnemy() is not null)
            {
                effect = false;
            }

            ApplyEffect();
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var enemy = _enemyOf.Get(other);
        if (enemy is not null)
        {
            RemoveEnemy(enemy);
            DisapplySpecialAbility(enemy);
        }
    }

    public override void OnDisable()
    {
        // A tower that goes (replaced by its next level, or the level ends) reports no leave: its
        // enemies get their speed back here, or they would crawl on at the slowed speed.
        for (int i = 0; i < enemiesCreate.Count; i++)
        {
            var listed = enemiesCreate[i];
            if (listed is null || listed.IsDestroyed)
            {
                continue;
            }

            var enemy = listed.GetComponent<Enemy>();
            if (enemy is not null && !enemy.IsDestroyed)
            {
                DisapplySpecialAbility(enemy);
            }
        }
    }

    /// <summary>Applies the owned ice passives, in purchase order, to this model's template values.</summary>
    public void CheckUpgrades()
    {
        OwnedPassives.Apply(ApplyNode);
    }

    private void ApplyNode(PTB.ButtonsData node)
    {
        switch (node.passiveName)
        {
            case PassiveCodes.IFRIT:
                IncreasedTorretFireRate(node.effect);
                break;
            case PassiveCodes.IAEIT:
                IncreasedTorretRadiusEffect(node.effect);
                break;
            case PassiveCodes.SAIT:
                SpecialAbility(node.unlocked);
                break;
        }
    }

    /// <summary>The single-target slow, set again on every physics step so it never compounds.</summary>
    public void ApplyEffect()
    {
        var first = FirstEnemy();
        if (first is null)
        {
            return;
        }

        if (!ReferenceEquals(first, _slowed) || _slowedEnemy is null || _slowedEnemy.IsDestroyed)
        {
            _slowed = first;
            _slowedEnemy = first.GetComponent<Enemy>();
            _slowedAgent = _slowedEnemy?.GetComponent<NavMeshAgent>();
        }

        var target = _slowedEnemy;
        if (target is null || effect)
        {
            return;
        }

        target.EnableAura(auraName);
        var agent = _slowedAgent;
        if (agent is not null && !agent.IsDestroyed)
        {
            agent.Speed = target.velocity;
            agent.Speed *= slow;
        }

        effect = true;
    }

    /// <summary>Slows one enemy to its normal speed times the slow factor.</summary>
    public void ApplySpecialAbility(Enemy enemyDetected)
    {
        Slow(enemyDetected, enemyDetected.GetComponent<NavMeshAgent>());
    }

    private void Slow(Enemy enemy, NavMeshAgent? agent)
    {
        enemy.EnableAura(auraName);
        if (agent is not null)
        {
            agent.Speed = enemy.velocity * slow;
        }
    }

    /// <summary>Gives one enemy its normal speed back and takes the ice aura off.</summary>
    public void DisapplySpecialAbility(Enemy enemyDetected)
    {
        enemyDetected.DisableAura(auraName);
        enemyDetected.ResetVelocity();
    }

    public bool IncreasedTorretFireRate(float effects)
    {
        fireRate += baseFireRate * effects;
        return true;
    }

    public bool IncreasedTorretRadiusEffect(float effects)
    {
        if (_CapsuleCollider is not null)
        {
            _CapsuleCollider.Radius += effects;
        }

        return true;
    }

    public bool SpecialAbility(bool unlockSpecialAbility)
    {
        specialABility = unlockSpecialAbility;
        return true;
    }
}
