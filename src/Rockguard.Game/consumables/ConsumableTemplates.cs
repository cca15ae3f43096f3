/*
 * Builds the dynamite blast object in code and makes the consumables' sounds, each on first read
 * and then kept in a static field, so later reads get the same instance. The blast's factory hangs
 * the visible parts, particles and sound on one root and hands each to a field of
 * DynamiteExplosion. That class does the damage, then scales, fades and plays the parts, so
 * several sizes and colours set here are only starting values.
 */
namespace Rockguard.Game;

/// <summary>The dynamite's blast template and the consumables' sounds, made once in code.</summary>
public static class ConsumableTemplates
{
    /// <summary>
    /// 32 segments need 33 points, because the last point repeats the first to close the circle.
    /// </summary>
    private const int RingPoints = 33;

    /// <summary>
    /// DynamiteExplosion fades private copies of the flash, core and scorch materials and
    /// multiplies their alpha, so the alphas here are upper limits: with reduced flashes the flash
    /// starts at 0.9 * 0.35 = 0.315. The ring fades through its line colours instead.
    /// </summary>
    private static readonly Material FlashMaterial = new("DynamiteFlash", new Color(1f, 0.6f, 0.2f, 0.9f)) { Unlit = true, Transparent = true };
    private static readonly Material CoreMaterial = new("DynamiteCore", new Color(1f, 0.97f, 0.8f, 0.95f)) { Unlit = true, Transparent = true };
    private static readonly Material ScorchMaterial = new("DynamiteScorch", new Color(0.12f, 0.09f, 0.07f, 0.7f)) { Unlit = true, Transparent = true };
    private static readonly Material RingMaterial = new("DynamiteRing", Color.White) { Unlit = true, Transparent = true };

    private static Prefab? _dynamite;
    private static AudioClip? _blast;
    private static AudioClip? _heal;
    private static AudioClip? _freeze;
    private static AudioClip? _arm;

    /// <summary>
    /// The blast set off by dynamite and by the nuclear bomb: a flash, a shock ring running out to its
    /// reach, a scorch on the ground, debris thrown up, sparks and a boom. It hurts the enemies it
    /// reaches the moment it is made.
    /// </summary>
    public static Prefab Dynamite => _dynamite ??= new Prefab("explosionDinamite", () =>
    {
        var root = new GameObject("DynamiteExplosion");
        var blast = root.AddComponent<DynamiteExplosion>();

        var flash = new GameObject("Flash", root.Transform);
        flash.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        blast.flash = Shape(flash, PrimitiveType.Sphere, FlashMaterial);
        var core = new GameObject("Core", root.Transform);
        core.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        blast.core = Shape(core, PrimitiveType.Sphere, CoreMaterial);

        var scorch = new GameObject("Scorch", root.Transform);
        scorch.Transform.LocalPosition = new Vector3(0f, 0.07f, 0f);
        // Only the thin height lasts: each frame the blast overwrites X and Z with radius * 1.3
        // (6.5 at radius 5) and keeps Y.
        scorch.Transform.LocalScale = new Vector3(1f, 0.01f, 1f);
        blast.scorch = Shape(scorch, PrimitiveType.Cylinder, ScorchMaterial);

        var ringObject = new GameObject("Ring", root.Transform);
        ringObject.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        var ring = ringObject.AddComponent<LineRenderer>();
        // Points stay in local space because the blast grows the ring by scaling its transform.
        ring.UseWorldSpace = false;
        ring.Material = RingMaterial;
        ring.StartWidth = ring.EndWidth = 0.9f;
        ring.StartColor = ring.EndColor = new Color(1f, 0.78f, 0.35f, 0.95f);
        ring.PositionCount = RingPoints;
        for (int i = 0; i < RingPoints; i++)
        {
            // Radius 1 makes the transform's scale equal the ring's reach. Point 8 lies a quarter
            // turn round at (0, 0, 1), and point 32 lands back on point 0.
            float a = MathF.Tau * i / (RingPoints - 1);
            ring.SetPosition(i, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)));
        }

        blast.ring = ring;

        // Debris goes up in a wide cone and falls back; sparks spray every way, briefly.
        var debrisObject = new GameObject("Debris", root.Transform);
        debrisObject.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        var debris = debrisObject.AddComponent<ParticleSystem>();
        debris.Count = 36;
        debris.Speed = 9f;
        debris.Spread = 55f;
        // Shorter than the blast's 1.2 second lifetime, which is counted from the same frame the
        // particles start, so debris is gone before the object is removed.
        debris.Lifetime = 1.1f;
        debris.Size = 0.4f;
        debris.GravityModifier = 1.6f;
        debris.Collides = false;
        debris.StartColor = new Vector4(0.45f, 0.33f, 0.22f, 1f);
        debris.EndColor = new Vector4(0.25f, 0.22f, 0.2f, 0.6f);
        blast.debris = debris;

        var sparksObject = new GameObject("Sparks", root.Transform);
        sparksObject.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var sparks = sparksObject.AddComponent<ParticleSystem>();
        sparks.Count = 30;
        sparks.Speed = 11f;
        sparks.Spread = 180f;
        sparks.Lifetime = 0.45f;
        sparks.Size = 0.22f;
        sparks.Collides = false;
        sparks.StartColor = new Vector4(1f, 0.9f, 0.45f, 1f);
        sparks.EndColor = new Vector4(1f, 0.35f, 0.05f, 0f);
        blast.sparks = sparks;

        var sound = root.AddComponent<AudioSource>();
        sound.Clip = Blast;
        blast.sound = sound;
        return root;
    });

    /// <summary>A deep boom: a burst of noise over a falling rumble.</summary>
    public static AudioClip Blast => _blast ??= AudioClip.Concat("dynamite",
        AudioClip.Noise("crack", 0.06f, 0.55f, decay: 20f, seed: 7),
        AudioClip.Sweep("boom", 110f, 38f, 0.55f, 0.5f, Waveform.Sine, decay: 4f));

    /// <summary>
    /// The second tone has one and a half times the pitch of the first, so the sound rises, where
    /// the freeze sweep falls.
    /// </summary>
    public static AudioClip Heal => _heal ??= AudioClip.Concat("heal",
        AudioClip.Tone("h1", 660f, 0.08f, 0.3f, Waveform.Triangle), AudioClip.Tone("h2", 990f, 0.18f, 0.3f, Waveform.Triangle, decay: 6f));

    public static AudioClip Freeze => _freeze ??= AudioClip.Sweep("freeze", 2400f, 900f, 0.45f, 0.25f, Waveform.Triangle, decay: 3f);

    public static AudioClip Arm => _arm ??= AudioClip.Tone("arm", 520f, 0.08f, 0.25f, Waveform.Square, decay: 12f);

    /// <summary>
    /// The material given here is shared; the blast swaps in its own copy when it is enabled.
    /// </summary>
    private static MeshRenderer Shape(GameObject on, PrimitiveType shape, Material material)
    {
        var r = on.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
        r.CastShadows = false;
        return r;
    }
}
