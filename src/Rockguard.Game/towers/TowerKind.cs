namespace Rockguard.Game;

/// <summary>
/// One tower template as the content data gives it: a type and level, its game values and the size
/// of its model. Each type reads only the values it uses; the others stay at their defaults.
/// </summary>
public sealed class TowerKind
{
    /// <summary>"Fire", "Ice", "Lightning" or "Void".</summary>
    public string type = "";

    /// <summary>1 to 3.</summary>
    public int level = 1;

    /// <summary>Coins this level costs before passives: the build price at level 1, the upgrade to it at levels 2 and 3.</summary>
    public int price;

    /// <summary>Radius of the range volume, in world units.</summary>
    public float range;

    /// <summary>Overall size of the model; higher levels stand taller and wider.</summary>
    public float modelScale = 1f;

    // Projectile towers (fire and ice).
    public float fireRate;

    /// <summary>Fire and ice: life per particle strike. Lightning: life per physics step.</summary>
    public float damage;

    public int particleCount;
    public float particleSpeed;
    public float particleSpread;

    // Fire burn.
    public float timePerTick;
    public int cantTick;
    public float tickDamage;

    // Ice.
    public float slow;

    // Lightning bolt.
    public int boltColumns = 2;
    public int boltRows = 8;
    public float boltFramesPerSecond = 10f;
    public int boltPoints = 5;
    public float boltDisplacement = 0.1f;
    public float boltWidth = 0.25f;

    // Missile tower.
    public int launchPoints;
    public int missileDamage;
    public float missileSpeed;

    public override string ToString() => $"{type} {level}";
}
