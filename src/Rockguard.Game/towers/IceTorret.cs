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

    // With the area slow every enemy in range is slowed on every step: its enemy is found by its place in the step's range.
    private readonly StayReports _inRange;

    public IceTorret()
    {
        _inRange = new StayReports(_enemyOf);
    }

    public override void Start()
    {
        CheckUpgrades();
    }

    // The area slows of the running step: where ranges overlap, an enemy is slowed by tower after
    // tower in one step and only the last speed stands, so each enemy's agent (far in memory) is
    // given its speed once, when the step is over. Nothing reads an agent's speed before that but
    // the speed set directly (a single-target slow, a speed given back), which cancels the wait.
    private static int[] _slowedRecords = new int[256];
    private static int _slowedCount;
    private static GameHost? _watchedHost;
    private static readonly Action SetSlows = () =>
    {
        var records = EnemyRecords.All;
        for (int i = 0; i < _slowedCount; i++)
        {
            ref var r = ref records[_slowedRecords[i]];
            if (!r.SlowPending)
            {
                continue;
            }

            r.SlowPending = false;
            var agent = r.Agent is { IsDestroyed: false } known ? known : r.Owner?.Agent;
            if (agent is not null)
            {
                agent.Speed = r.SlowedSpeed;
            }
        }

        _slowedCount = 0;
    };

    private static void WatchSteps()
    {
        var host = GameHost.Current;
        if (!ReferenceEquals(host, _watchedHost))
        {
            _watchedHost = host;
            _slowedCount = 0;
            host.Physics.StepEnded += SetSlows;
        }
    }

    private static void SlowWhenStepEnds(ref EnemyRecord r, int record, float speed)
    {
        if (!r.SlowPending)
        {
            r.SlowPending = true;
            if (_slowedCount == _slowedRecords.Length)
            {
                Array.Resize(ref _slowedRecords, _slowedCount * 2);
            }

            _slowedRecords[_slowedCount++] = record;
        }

        r.SlowedSpeed = speed;
    }

    public override void OnTriggerRange(TriggerRange range)
    {
        // The aim first, as it came before the first stay report when each stay was heard alone.
        base.OnTriggerRange(range);

        // Each stay used to set the slow in turn, so where two ice towers of different levels hold
        // one enemy, the tower whose stay came last in the step's order won. The whole range is
        // slowed here, at once, with each entry's order: a slow set at a later order than this one
        // is left as it is, which leaves the same winner.
        if (specialABility)
        {
            WatchSteps();
            int aura = Enemy.AuraBit(auraName);
            bool colourBlind = PlayerSettings.Current.colourBlindSafe;
            for (int i = 0; i < range.Count; i++)
            {
                var enemy = _inRange.Get(range, i, out int record);
                if (enemy is null)
                {
                    continue;
                }

                if (record < 0)
                {
                    Slow(enemy, enemy.Agent, range.StayOrder(i));
                    continue;
                }

                // Slow's steps through the enemy's record; its object is visited only to show the
                // aura where it is not shown yet. Switching aura objects on runs no enemy's Awake,
                // the one thing that replaces the record array.
                ref var r = ref EnemyRecords.All[record];
                var agent = r.Agent ?? enemy.Agent;
                long order = range.StayOrder(i);
                if (!Enemy.AuraUp(ref r, aura, colourBlind))
                {
                    enemy.EnableAura(auraName);
                }

                if (agent is not null && Later(ref r, order))
                {
                    SlowWhenStepEnds(ref r, record, r.Velocity * slow);
                }
            }

            return;
        }

        // The single-target slow was set again at every stay heard, every one the same: the last
        // one heard stands for them all. An aim clears the flag whenever there is a target.
        for (int i = range.Count - 1; i >= 0; i--)
        {
            if (range[i] is not null)
            {
                if (FirstEnemy() is not null)
                {
                    effect = false;
                }

                ApplyEffect(range.StayOrder(i));
                return;
            }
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
    public void ApplyEffect() => ApplyEffect(long.MaxValue);

    // Sets the slow unless another ice tower's stay later in the step's order has (see OnTriggerRange).
    private void ApplyEffect(long order)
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
        if (agent is not null && !agent.IsDestroyed && Later(target, order))
        {
            target.Record.SlowPending = false;
            agent.Speed = target.velocity;
            agent.Speed *= slow;
        }

        effect = true;
    }

    /// <summary>Slows one enemy to its normal speed times the slow factor.</summary>
    public void ApplySpecialAbility(Enemy enemyDetected)
    {
        Slow(enemyDetected, enemyDetected.GetComponent<NavMeshAgent>(), long.MaxValue);
    }

    private void Slow(Enemy enemy, NavMeshAgent? agent, long order)
    {
        enemy.EnableAura(auraName);
        if (agent is not null && Later(enemy, order))
        {
            enemy.Record.SlowPending = false;
            agent.Speed = enemy.velocity * slow;
        }
    }

    // Whether a slow of this step's stay order may be set: none set at a later order in this step.
    // A call from outside a range (order long.MaxValue) always sets it and leaves the order alone.
    private static bool Later(Enemy enemy, long order) => order == long.MaxValue || Later(ref enemy.Record, order);

    private static bool Later(ref EnemyRecord r, long order)
    {
        if (order < r.SlowOrder)
        {
            return false;
        }

        r.SlowOrder = order;
        return true;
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
