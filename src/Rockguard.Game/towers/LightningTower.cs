using System.Runtime.InteropServices;

namespace Rockguard.Game;

/// <summary>
/// The lightning tower: no shot and no cool-down. Every enemy inside the range loses the tower's
/// damage on every physics step and has its own bolt drawn to it while it stays.
/// </summary>
public class LightningTower : TorretBase, ILightningTorretEffect
{
    /// <summary>The bolt template.</summary>
    public Prefab? _lighteningScript;

    /// <summary>The tower's live bolts.</summary>
    public List<LighteningScript> lightingList = new();

    private LighteningScript? test;

    // Bolts taken down wait switched off under the mast until the next enemy walks in. They are
    // children of the tower like the live ones, so they go with the tower when it is replaced.
    private PrefabPool? _bolts;

    // Readies a bolt, new or used, for the enemy that walked in, before its first frame.
    private readonly Action<GameObject> _prepareBolt;
    private Enemy? _boltEnemy;

    // Every enemy in range is struck on every physics step: its enemy is found by its place in the step's range.
    private readonly StayReports _inRange;

    /// <summary>Life taken from each enemy in range on each physics step.</summary>
    public float damage;

    /// <summary>The template's damage; damage passives add multiples of it.</summary>
    public float baseDamage;

    /// <summary>The bolt last taken down.</summary>
    internal LighteningScript? LastRemoved => test;

    public LightningTower()
    {
        _inRange = new StayReports(_enemyOf);
        _prepareBolt = PrepareBolt;
    }

    public override void Start()
    {
        damage = baseDamage;
        CheckUpgrades();
    }

    /// <summary>Applies the owned lightning passives, in purchase order, to this model's template values.</summary>
    public void CheckUpgrades()
    {
        OwnedPassives.Apply(ApplyNode);
    }

    private void ApplyNode(PTB.ButtonsData node)
    {
        switch (node.passiveName)
        {
            case PassiveCodes.IDLT:
                IncreasedTorretDamage(node.effect);
                break;
            case PassiveCodes.IAELT:
                IncreasedTorretRadiusEffect(node.effect);
                break;
            case PassiveCodes.ICpE:
            case PassiveCodes.SALT:
                // Coins per kill belong to the enemies; the lightning special has no effect yet.
                break;
        }
    }

    public override void LateUpdate()
    {
        // The bolts' animation steps, all of them at the first tower's late hook of the frame.
        BoltClock.Tick();
    }

    public override void OnTriggerEnter(Collider other)
    {
        var enemy = _enemyOf.Get(other);
        if (enemy is null || _lighteningScript is null)
        {
            return;
        }

        var bolt = TakeBolt(_lighteningScript, enemy);
        if (bolt is not null)
        {
            lightingList.Add(bolt);
        }
    }

    // A bolt from the tower's pool for the enemy. The crowd streams through the range all the time:
    // a bolt object made on every entry and destroyed on every exit was most of what a level frame
    // allocated.
    private LighteningScript? TakeBolt(Prefab template, Enemy enemy)
    {
        if (_bolts is null || _bolts.Template != template)
        {
            _bolts?.Dispose();
            _bolts = new PrefabPool(template);
        }

        // Bolts start at the tower's first child, the tip of its mast.
        var origin = Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        _boltEnemy = enemy;
        var bolt = _bolts.Rent(origin, _prepareBolt).GetComponent<LighteningScript>();
        _boltEnemy = null;
        return bolt;
    }

    private void PrepareBolt(GameObject copy)
    {
        // The template's settings taken anew (a used bolt may have been changed since); switching it
        // on next starts the animation over, as a new bolt's first frame does.
        var bolt = copy.GetComponent<LighteningScript>();
        var made = _bolts?.Template.Prototype.GetComponent<LighteningScript>();
        if (bolt is null || made is null || _boltEnemy is null)
        {
            return;
        }

        bolt.StartOver(made, _boltEnemy);
        bolt.owner = this;
    }

    /// <summary>Takes a bolt off the tower's live bolts and keeps it, switched off, for the next enemy.</summary>
    internal void PutAway(LighteningScript bolt)
    {
        Unlist(bolt);
        Park(bolt);
    }

    /// <summary>Takes a bolt off the tower's live bolts (one destroyed, or put away).</summary>
    internal void Unlist(LighteningScript bolt)
    {
        // By reference alone: Remove would call Equals on every bolt before it, each far in memory.
        var span = CollectionsMarshal.AsSpan(lightingList);
        for (int i = span.Length - 1; i >= 0; i--)
        {
            if (ReferenceEquals(span[i], bolt))
            {
                lightingList.RemoveAt(i);
                return;
            }
        }
    }

    private static void Park(LighteningScript bolt)
    {
        if (bolt.IsDestroyed)
        {
            return;
        }

        bolt.target = null;
        PrefabPool.ReturnOrDestroy(bolt.GameObject);
    }

    public override void OnTriggerRange(TriggerRange range)
    {
        for (int i = 0; i < range.Count; i++)
        {
            var enemy = _inRange.Get(range, i, out int record);
            if (enemy is null)
            {
                continue;
            }

            if (record < 0)
            {
                enemy.GetHit(damage);
                enemy.Shock();
                if (enemy.currentLife <= 0f)
                {
                    RemoveEnemy(enemy);
                }

                continue;
            }

            // The record array is replaced only in an enemy's Awake, and nothing here runs one: a
            // strike reaches the enemy's object only to wake its Update or show the shock glow.
            ref var r = ref EnemyRecords.All[record];
            Enemy.GetHit(enemy, ref r, damage, barWhenStepEnds: true);
            Enemy.Shock(enemy, ref r);
            if (r.Life <= 0f)
            {
                RemoveEnemy(enemy);
            }
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var enemy = _enemyOf.Get(other);
        if (enemy is not null)
        {
            RemoveEnemy(enemy);
        }
    }

    /// <summary>Takes down this tower's bolts that run to <paramref name="enemy"/>.</summary>
    public void RemoveEnemy(Enemy enemy)
    {
        // A dying enemy stays in range for its death and is struck, and so let go of, on every step:
        // the bolts aimed at it are found from the enemy, not by a walk over the tower's bolts. A
        // destroyed bolt has left the list by itself (LighteningScript.OnDestroy).
        var bolt = LighteningScript.FirstOn(enemy);
        while (bolt is not null)
        {
            var next = bolt.NextOnTarget;
            if (ReferenceEquals(bolt.owner, this))
            {
                test = bolt;
                Unlist(bolt);
                Park(bolt);
            }

            bolt = next;
        }
    }

    public bool IncreasedTorretRadiusEffect(float effects)
    {
        if (_CapsuleCollider is not null)
        {
            _CapsuleCollider.Radius += effects;
        }

        return true;
    }

    public bool ReduceTorretCostUnlock(float effects)
    {
        return true;
    }

    public bool SpecialAbility()
    {
        return true;
    }

    public bool IncreasedTorretDamage(float effects)
    {
        damage += baseDamage * effects;
        return true;
    }

    public bool IncreasedCoinsRecoverBySell(float effects)
    {
        return true;
    }
}
