namespace Rockguard.Game;

/// <summary>Takes life from each enemy its particles strike, once per reported strike; announces nothing.</summary>
public class DamagePerSecond : Behaviour
{
    /// <summary>Life taken per strike.</summary>
    public float projectilDamage;

    public override void OnParticleCollision(GameObject other)
    {
        other.GetComponent<Enemy>()?.GetHit(projectilDamage);
    }
}
