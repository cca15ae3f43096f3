namespace Rockguard.Game;

/// <summary>
/// Takes life from the enemies struck by the particles of the effect it sits on, or entering its own
/// trigger volume. On the fire tower's shot (tagged "FireTorret") every particle strike on an enemy
/// is also announced, for the fire towers' burn.
/// </summary>
public class Damage : Behaviour
{
    public const string FireTorretTag = "FireTorret";

    /// <summary>Life taken per hit.</summary>
    public float projectilDamage;

    /// <summary>The template's damage per hit; damage passives add multiples of it.</summary>
    public float baseProjectilDamage;

    // One array for every announcement: handlers read it before the raise returns and keep nothing.
    private readonly object[] _hit = new object[1];

    public override void Awake()
    {
        projectilDamage = baseProjectilDamage;
    }

    public override void OnParticleCollision(GameObject other)
    {
        var enemy = other.GetComponent<Enemy>();
        if (enemy is null)
        {
            return;
        }

        enemy.GetHit(projectilDamage);
        if (GameObject.Tag == FireTorretTag)
        {
            _hit[0] = enemy;
            EventManager.TriggerEvents(EventManager.EventsType.Event_FireTorretHit, _hit);
            _hit[0] = null!;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        other.GetComponent<Enemy>()?.GetHit(projectilDamage);
    }
}
