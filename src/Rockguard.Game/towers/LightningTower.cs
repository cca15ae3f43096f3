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

    /// <summary>Life taken from each enemy in range on each physics step.</summary>
    public float damage;

    /// <summary>The template's damage; damage passives add multiples of it.</summary>
    public float baseDamage;

    /// <summary>The bolt last taken down.</summary>
    internal LighteningScript? LastRemoved => test;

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

    public override void OnTriggerEnter(Collider other)
    {
        var enemy = other.GetComponent<Enemy>();
        if (enemy is null || _lighteningScript is null)
        {
            return;
        }

        // Bolts start at the tower's first child, the tip of its mast.
        var origin = Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        var bolt = Instantiate(_lighteningScript, origin).GetComponent<LighteningScript>();
        if (bolt is null)
        {
            return;
        }

        bolt.target = enemy;
        lightingList.Add(bolt);
    }

    public override void OnTriggerStay(Collider other)
    {
        var enemy = other.GetComponent<Enemy>();
        if (enemy is null)
        {
            return;
        }

        enemy.GetHit(damage);
        if (enemy.currentLife <= 0f)
        {
            RemoveEnemy(enemy);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var enemy = other.GetComponent<Enemy>();
        if (enemy is not null)
        {
            RemoveEnemy(enemy);
        }
    }

    /// <summary>Takes down the bolts that run to <paramref name="enemy"/>, and forgets bolts already gone.</summary>
    public void RemoveEnemy(Enemy enemy)
    {
        for (int i = lightingList.Count - 1; i >= 0; i--)
        {
            var bolt = lightingList[i];
            if (bolt is null || bolt.IsDestroyed)
            {
                lightingList.RemoveAt(i);
                continue;
            }

            if (bolt.target == enemy)
            {
                test = bolt;
                bolt.Destroy();
                lightingList.RemoveAt(i);
            }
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
