namespace Rockguard.Platform;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world space.</summary>
public struct Particle
{
    /// <summary>Where the particle is, in the world.</summary>
    public Vector3 Position;
    /// <summary>World units per second; the effect's gravity is added every step.</summary>
    public Vector3 Velocity;

    /// <summary>Red, green, blue, alpha in 0..1, blended from the start to the end colour over the lifetime.</summary>
    public Vector4 Color;

    /// <summary>Diameter in world units.</summary>
    public float Size;

    /// <summary>Seconds since emission.</summary>
    public float Age;

    /// <summary>Seconds the particle lives unless it strikes something first.</summary>
    public float Lifetime;
}
