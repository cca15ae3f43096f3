namespace Rockguard.Game;

/// <summary>
/// The blast of a dynamite (a nuclear bomb is fifteen of them): on the moment it is made it hurts
/// every enemy within <see cref="radius"/> through the enemy's own damage path, so kills pay their
/// coins and count off the round; then it shows a flash, a shock ring and flying debris, with its
/// sound, and removes itself (back to the pool it came from, when it came from one).
/// </summary>
public sealed class DynamiteExplosion : Behaviour
{
    /// <summary>Reach of the blast on the ground, in world units: about two enemies either way along a road.</summary>
    public float radius = 5f;

    /// <summary>
    /// Life taken per unit of an enemy's strength. Enemies grow stronger every round, so a fixed
    /// damage would be worthless late in a level; per unit of strength the blast kills every common
    /// enemy it reaches in any round but the armoured Ironhide, and takes about a third of a golem's life.
    /// </summary>
    public float damagePerStrength = 150f;

    /// <summary>Seconds of game time the blast is seen before it removes itself.</summary>
    public float lifetime = 1.2f;

    public MeshRenderer? flash;
    public MeshRenderer? core;
    public LineRenderer? ring;
    public MeshRenderer? scorch;
    public ParticleSystem? debris;
    public ParticleSystem? sparks;
    public AudioSource? sound;

    /// <summary>Enemies the blast reached when it went off, alive or not; for tests and tools.</summary>
    public int EnemiesHit { get; private set; }

    // One result list for every blast: fifteen going off in one frame share it one after another.
    private static readonly List<Collider> Found = new();

    private float _age;

    // The particles and the sound start with the blast's first frame: when it is made its parts are
    // not all switched on yet, and a burst played then would not show.
    private bool _showDue;
    private Look _flashLook;
    private Look _coreLook;
    private Color _ringColor;
    private Look _scorchLook;

    public override void OnEnable()
    {
        _age = 0f;
        Blast();
        _flashLook.Take(flash);
        _coreLook.Take(core);
        _ringColor = ring?.StartColor ?? Color.White;
        _scorchLook.Take(scorch);
        Animate();
        _showDue = true;
    }

    public override void Update()
    {
        if (_showDue)
        {
            _showDue = false;

            // Counted from the first frame, where a new blast's Start would be: back to its pool
            // then, or destroyed when it was made on its own.
            PrefabPool.ReturnOrDestroy(GameObject, lifetime);
            debris?.Play();
            sparks?.Play();
            PlaySound();
        }
        else
        {
            _age += Time.DeltaTime;
        }

        Animate();
    }

    // Blasts that go off together (a nuclear bomb's fifteen) are heard as a couple of booms, not
    // fifteen stacked into one distorted crack.
    private const int SoundsPerFrame = 2;
    private static int _soundFrame = -1;
    private static int _soundsThisFrame;

    private void PlaySound()
    {
        if (sound is null)
        {
            return;
        }

        if (_soundFrame != Time.FrameCount)
        {
            _soundFrame = Time.FrameCount;
            _soundsThisFrame = 0;
        }

        if (_soundsThisFrame < SoundsPerFrame)
        {
            _soundsThisFrame++;
            sound.Play();
        }
    }

    /// <summary>Damages every live enemy whose body lies within the radius of the blast's centre.</summary>
    private void Blast()
    {
        EnemiesHit = 0;
        Physics.OverlapSphere(Transform.Position, radius, Found, Layers.GetMask("Enemies"));
        for (int i = 0; i < Found.Count; i++)
        {
            var enemy = Found[i].GetComponent<Enemy>();
            if (enemy is null || !enemy.IsAliveInWave)
            {
                continue;
            }

            EnemiesHit++;
            enemy.GetHit(damagePerStrength * StrengthOf(enemy));
        }

        Found.Clear();
    }

    /// <summary>
    /// The strength the enemy was spawned with (its round's multiplier): its spawn life over its life
    /// per unit. An enemy with no life per unit counts as strength 1.
    /// </summary>
    public static float StrengthOf(Enemy enemy) =>
        enemy.maxLife > 0f && enemy.maxValueSliderBar > 0f ? enemy.maxValueSliderBar / enemy.maxLife : 1f;

    private void Animate()
    {
        // The flash swells fast and fades; the ring runs out to the edge of the blast; the scorch
        // stays dark on the ground and fades over the whole life.
        // With flashes reduced the blast swells the same at well under half the light.
        float light = PlayerSettings.Current.reducedFlashes ? 0.35f : 1f;
        float t = Math.Clamp(_age / 0.5f, 0f, 1f);
        Pose(flash, _flashLook, 1f + (radius * 1.3f * Ease(t)), light * (1f - (t * t * t)), uniform: true);
        float c = Math.Clamp(_age / 0.3f, 0f, 1f);
        Pose(core, _coreLook, 0.8f + (radius * 0.7f * Ease(c)), light * (1f - c), uniform: true);
        float r = Math.Clamp(_age / 0.5f, 0f, 1f);
        if (ring is not null)
        {
            // A unit circle drawn in its own space: the scale is its radius, the width stays.
            float reach = 0.5f + ((radius - 0.5f) * Ease(r));
            ring.Transform.LocalScale = new Vector3(reach, 1f, reach);
            ring.StartColor = ring.EndColor = _ringColor.WithAlpha(_ringColor.A * (1f - r));
            ring.Enabled = r < 1f;
        }

        float s = Math.Clamp(_age / Math.Max(0.01f, lifetime), 0f, 1f);
        Pose(scorch, _scorchLook, radius * 1.3f, 1f - (s * s), uniform: false);
    }

    private static float Ease(float t) => 1f - ((1f - t) * (1f - t));

    private static void Pose(MeshRenderer? part, in Look look, float size, float alpha, bool uniform)
    {
        if (part is null)
        {
            return;
        }

        part.Enabled = alpha > 0.01f;
        var scale = part.Transform.LocalScale;
        part.Transform.LocalScale = uniform ? new Vector3(size) : new Vector3(size, scale.Y, size);
        if (look.Own is not null)
        {
            look.Own.Color = look.Color.WithAlpha(look.Color.A * alpha);
        }
    }

    // Each blast fades its own copy of its part's look, so two blasts at different ages show apart;
    // the template's look is kept to start from again if the blast is ever shown a second time.
    private struct Look
    {
        public Material? Template;
        public Material? Own;
        public Color Color;

        public void Take(MeshRenderer? part)
        {
            if (part is null)
            {
                return;
            }

            Template ??= part.Material;
            if (Template is null)
            {
                return;
            }

            if (Own is null)
            {
                Own = new Material(Template);
                part.Material = Own;
            }
            else
            {
                Own.CopyFrom(Template);
            }

            Color = Template.Color;
        }
    }
}
